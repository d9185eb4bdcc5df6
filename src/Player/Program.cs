using Engine.Diagnostics;
using Player;

var commandLine = new PlayerCommandLine();
commandLine.Command.SetAction(parse =>
{
    PlayerOptions options = commandLine.Read(parse, PlayerFolders.ForThisProcess());
    if (!options.Headless)
    {
        Console.Error.WriteLine("Only --headless is available in this build");
        return 1;
    }
    try
    {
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
