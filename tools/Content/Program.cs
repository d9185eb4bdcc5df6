/*
 * Hands the command line to the build or serve subcommand and returns its exit code.
 */
using System.CommandLine;
using Content;

var root = new RootCommand("Builds and serves the game's content: bundles, manifests, the player's package and a content server's folder.");
root.Subcommands.Add(BuildCommand.Create());
root.Subcommands.Add(ServeCommand.Create());
return await root.Parse(args).InvokeAsync();
