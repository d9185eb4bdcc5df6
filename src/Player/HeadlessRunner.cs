using System.Diagnostics;
using Engine.Diagnostics;
using Shell.Boot;

namespace Player;

/// <summary>Runs a player without a window: frames in real time until the quit time or a stop signal.</summary>
public static class HeadlessRunner
{
    /// <summary>
    /// 0 after the time (or a stop signal); 1 when the boot stopped on an error; 3 when the run
    /// ended while the loading screen's retry prompt still waited for a tap.
    /// </summary>
    public static int Run(PlayerOptions options)
    {
        var watch = Stopwatch.StartNew();
        using PlayerHost player = PlayerHost.Create(options);
        double? quitAfter = player.Options.QuitAfterSeconds;
        using var stop = new StopSignal(player.Engine.Application.Quit);
        player.Start();
        player.Engine.RunRealtime(() => quitAfter == null || watch.Elapsed.TotalSeconds < quitAfter);
        if (Main.BootError != null)
        {
            Log.Error("The player stops: the boot could not go on: " + Main.BootError);
            return 1;
        }
        if (player.Engine.Scenes.FindComponent<Loading>()?.IsOnRetryPrompt == true)
        {
            Log.Error("The player stops: the run ended on the retry prompt, the boot did not get its content");
            return 3;
        }
        return 0;
    }
}
