/*
 * Parses the arguments and runs the player headless or windowed, returning the exit code. The
 * action runs only inside Invoke, after a parse without errors; a PlayerStartException from either
 * mode becomes a message and code 1.
 */
using Engine.Diagnostics;
using Player;

var commandLine = new PlayerCommandLine();
commandLine.Command.SetAction(parse =>
{
    PlayerOptions options = commandLine.Read(parse, PlayerFolders.ForThisProcess());
    if (!options.Headless && !Engine.Window.GameWindow.DisplayAvailable)
    {
        int? code = DisplayFallback.RunUnderXvfb(args, out string? message);
        // A code means the fallback ran and its exit code is passed on; null means it did not, and
        // message says why.
        if (code is int exit)
        {
            return exit;
        }
        Console.Error.WriteLine("player: " + message);
        return 1;
    }
    try
    {
        if (!options.Headless)
        {
            return WindowedRunner.Run(options);
        }
        using PlayerHost player = PlayerHost.Create(options);
        return HeadlessRunner.Run(player);
    }
    catch (PlayerStartException e)
    {
        Log.Error(e.Message);
        Console.Error.WriteLine("player: " + e.Message);
        return 1;
    }
});
return commandLine.Command.Parse(args).Invoke();
