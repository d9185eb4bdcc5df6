/*
 * Parses the arguments, then either prints each parse error with the help hint and returns 1, or
 * invokes the command, whose action returns PlayerRun's exit code.
 */
using System.CommandLine;
using Player;

var commandLine = new PlayerCommandLine();
commandLine.Command.SetAction(parse => PlayerRun.Run(commandLine.Read(parse, PlayerFolders.ForThisProcess())));
ParseResult parsed = commandLine.Parse(args);
if (parsed.Errors.Count > 0)
{
    foreach (var error in parsed.Errors)
    {
        Console.Error.WriteLine("player: " + error.Message);
    }
    Console.Error.WriteLine(PlayerCommandLine.HelpHint);
    return 1;
}
return parsed.Invoke();
