using System.Diagnostics;
using System.Globalization;
using Engine.Diagnostics;
using Engine.Window;
using Shell.Boot;

namespace Player;

/// <summary>
/// Runs the player in a desktop window: the engine's frames in real time with the loading screen
/// drawn, pointer input and sound, until the window is closed, the quit time has passed or a stop
/// signal arrives; then, when asked, the last frame goes to a PNG.
/// </summary>
public static class WindowedRunner
{
    public const string Title = "Music Shell";

    /// <summary>0 after a normal end; 1 when the boot stopped on an error or the window could not open.</summary>
    public static int Run(PlayerOptions options)
    {
        var watch = Stopwatch.StartNew();
        // The engine is composed and the start scene loaded on a worker while this thread opens the
        // window (which keeps the GL context); the engine is used from this thread only once it is ready.
        Task<PlayerHost> composing = Task.Run(() =>
        {
            PlayerHost created = PlayerHost.Create(options);
            try
            {
                created.Start();
            }
            catch
            {
                created.Dispose();
                throw;
            }
            return created;
        });
        GameWindow window;
        try
        {
            window = GameWindow.Open(new WindowOptions
            {
                Title = Title,
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                TextLanguage = FontLanguage(options.Locale),
            });
        }
        catch (InvalidOperationException e)
        {
            DisposeWhenComposed(composing);
            throw new PlayerStartException(e.Message);
        }
        PlayerHost player;
        try
        {
            player = composing.GetAwaiter().GetResult();
        }
        catch
        {
            window.Dispose();
            throw;
        }
        using (player)
        using (window)
        {
            window.FirstFrameDrawn += () => Log.Info(FormattableString.Invariant(
                $"First frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:0.000} s after the process started"));
            window.Attach(player.Engine);
            player.Sdks.Review.WindowAttached = true;
            using var stop = new StopSignal(player.Engine.Application.Quit);
            double? quitAfter = options.QuitAfterSeconds;
            window.Run(() => quitAfter == null || watch.Elapsed.TotalSeconds < quitAfter);
            if (options.ScreenshotPath is string screenshot)
            {
                window.SaveScreenshot(screenshot);
                Log.Info($"Screenshot of the last frame: {Path.GetFullPath(screenshot)}");
            }
            FrameStatistics frames = window.Frames;
            Log.Info(FormattableString.Invariant(
                $"Window: {player.Engine.Clock.FrameCount} frames in {watch.Elapsed.TotalSeconds:0.0} s, {window.FramesDrawn} drawn; last {frames.Count} frames: interval median {frames.Interval(0.5) * 1000:0.00} ms, 99th percentile {frames.Interval(0.99) * 1000:0.00} ms; work median {frames.Work(0.5) * 1000:0.000} ms, 99th percentile {frames.Work(0.99) * 1000:0.000} ms"));
        }
        if (Main.BootError != null)
        {
            Log.Error("The player stops: the boot could not go on: " + Main.BootError);
            return 1;
        }
        return 0;
    }

    private static void DisposeWhenComposed(Task<PlayerHost> composing)
    {
        try
        {
            composing.GetAwaiter().GetResult().Dispose();
        }
        catch (PlayerStartException)
        {
            // The window's error is the one reported.
        }
    }

    /// <summary>The language fontconfig orders fonts by: the locale's ("zh_TW" gives "zh-tw"), else the system's.</summary>
    internal static string FontLanguage(string? locale)
    {
        string name = string.IsNullOrWhiteSpace(locale) ? CultureInfo.CurrentUICulture.Name : locale;
        name = name.Split('.', '@')[0].Replace('_', '-').ToLowerInvariant();
        return name.Length == 0 ? "en" : name;
    }
}
