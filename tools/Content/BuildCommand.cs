/*
 * Wires the `build` command line to ContentBuilder. Create declares the options and an action that
 * turns the parsed values into one BuildRequest, runs the build synchronously and maps its outcome
 * to an exit code: 0 for success, 1 for a reported layout or file error. Checks on the content,
 * including that at least one output folder is given, are left to the builder.
 */
using System.CommandLine;
using Content.Building;
using Content.Layout;

namespace Content;

/// <summary>`content build`: bundles, manifests, version files and the player's package from a layout.</summary>
internal static class BuildCommand
{
    public static Command Create()
    {
        var layout = new Argument<FileInfo>("layout") { Description = "Layout file (JSON; see docs/content.md)." };
        var assets = new Option<DirectoryInfo?>("--assets") { Description = "Asset folder; default: the Assets folder beside the layout file." };
        var packageOut = new Option<DirectoryInfo?>("--package-out") { Description = "Folder to write the player's package into (replaced whole)." };
        var serverOut = new Option<DirectoryInfo?>("--server-out") { Description = "Folder to write the content server's files into (replaced whole)." };
        var servers = new Option<string[]>("--server")
        {
            Description = "Content server URL for http.dat, in place of the layout's; repeat for several.",
            AllowMultipleArgumentsPerToken = false,
        };
        var quiet = new Option<bool>("--quiet") { Description = "No progress lines on standard error." };

        var command = new Command("build", "Builds bundles, manifests, version files and the player's package from an asset folder and a layout.")
        {
            layout, assets, packageOut, serverOut, servers, quiet,
        };
        command.SetAction(result =>
        {
            var layoutFile = result.GetValue(layout)!.FullName;
            // Without the option, a layout at /game/layout.json takes its assets from
            // /game/Assets, whatever the working directory is.
            var assetFolder = result.GetValue(assets)?.FullName ?? Path.Combine(Path.GetDirectoryName(layoutFile)!, "Assets");
            // An absent or empty option becomes null below, because the builder takes any non-null
            // list, even an empty one, in place of the layout's servers.
            var overrides = result.GetValue(servers);
            var request = new BuildRequest(layoutFile, assetFolder, result.GetValue(packageOut)?.FullName, result.GetValue(serverOut)?.FullName)
            {
                Servers = overrides is { Length: > 0 } ? overrides : null,
            };
            // A null callback silences the builder's warnings about unused bundles too; the error
            // line in the catch is still printed.
            Action<string>? progress = result.GetValue(quiet) ? null : line => Console.Error.WriteLine(line);
            try
            {
                ContentBuilder.Build(request, progress);
                return 0;
            }
            catch (Exception error) when (error is LayoutException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: {layoutFile}: {error.Message}");
                return 1;
            }
        });
        return command;
    }
}
