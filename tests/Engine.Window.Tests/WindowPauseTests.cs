/*
 * Moves the X keyboard focus between the scene's window and the root window with the xdotool
 * program, then checks the host's pause state and the callbacks a component received. Settle
 * follows each move, because window events have to be polled and frames stepped before the state
 * is read. VirtualDisplay supplies the display name, so xdotool and the window meet on the same X
 * server.
 */
using System.Diagnostics;
using Engine.Core;

namespace Engine.Window.Tests;

/// <summary>The real window under Xvfb: the X server's keyboard focus moved with xdotool pauses and resumes the engine.</summary>
[Collection("Window")]
public sealed class WindowPauseTests : IDisposable
{
    private readonly WindowScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void Focus_moved_away_from_the_window_pauses_the_application_and_focus_regained_resumes_it()
    {
        var listener = new SceneObject("listener").AddComponent<PauseListener>();
        Settle();
        string window = Xdotool("search", "--onlyvisible", "--name", "^window test$").Split('\n')[0].Trim();
        string root = Xdotool("search", "--maxdepth", "0", "--name", "").Split('\n')[0].Trim();

        Xdotool("windowfocus", "--sync", window);
        Settle();
        Assert.False(scene.Host.IsPaused);

        Xdotool("windowfocus", root);
        Settle();
        Assert.True(scene.Host.IsPaused);

        Xdotool("windowfocus", "--sync", window);
        Settle();
        Assert.False(scene.Host.IsPaused);
        // The listener is added before the first focus call, so this also demands that gaining
        // focus at the start raised no callback.
        Assert.Equal([true, false], listener.Flags);
    }

    private void Settle()
    {
        // Six rounds leave the X server about 90 ms to deliver the focus event while the engine
        // advances 0.1 s.
        for (int i = 0; i < 6; i++)
        {
            Thread.Sleep(15);
            scene.Window.PollEvents();
            scene.Host.Step(1 / 60.0);
        }
    }

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = VirtualDisplay.Ensure();
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(start)!;
        // Reading to the end before waiting keeps xdotool from stalling on a full standard output
        // pipe.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + process.StandardError.ReadToEnd());
        return output;
    }

    public sealed class PauseListener : Component
    {
        public List<bool> Flags { get; } = new();

        protected override void OnApplicationPause(bool paused) => Flags.Add(paused);
    }
}
