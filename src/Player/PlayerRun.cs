using Engine.Diagnostics;
using Engine.Window;

namespace Player;

/// <summary>
/// One run of the player from its options: the folders checked first, then the virtual display
/// where there is none, the embedded content server, and the headless or windowed loop.
/// </summary>
public static class PlayerRun
{
    /// <summary>The exit code: 0 after a normal end, 1 when the player could not start or the boot stopped on an error.</summary>
    public static int Run(PlayerOptions options)
    {
        try
        {
            PlayerHost.CheckFolders(options);
            Log.MinimumLevel = options.LogLevel;
            using VirtualDisplay? display = options.Headless || GameWindow.DisplayAvailable ? null : VirtualDisplay.Start();
            using EmbeddedContentServer? server = options.ServeContentPath is string folder
                ? EmbeddedContentServer.Start(folder, options.PackagePath, options.ServeBandwidth, options.ContentPort)
                : null;
            return options.Headless ? HeadlessRunner.Run(options) : WindowedRunner.Run(options);
        }
        catch (PlayerStartException e)
        {
            Console.Error.WriteLine("player: " + e.Message);
            return 1;
        }
    }
}
