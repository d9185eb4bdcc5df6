/*
 * Runs the built player as a child process and judges it from outside, by its exit code, its log
 * and the pixels of its window. Most tests copy the package so that it names a loopback server,
 * start the player, wait for a log line or a picture, and then click, signal or let it time out.
 * Pixel positions assume a 360 x 640 window, where one canvas unit is half a pixel. Log and exit
 * code are checked for good only after WaitForExit, which also drains the output. Each test works
 * in its own temporary folder, while the screenshot folder is shared and outlives the run.
 */
using TestServers;

namespace Engine.Window.Tests;

/// <summary>
/// The player as a desktop program: its window on the test display, in the languages of the loading
/// screen, and its retry prompt. In the window collection, because a new window takes the keyboard
/// focus and the tests share the display's one pointer.
/// </summary>
[Collection("Window")]
public sealed class PlayerWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Static because xUnit builds a new instance for each theory case: the pictures must outlive
    /// one case to be compared with the next. Whichever locale runs first finds it empty and has
    /// nothing to differ from.
    /// </summary>
    private static readonly Dictionary<string, byte[]> TitleRegions = new();
    /// <summary>
    /// Holds the package copy and the player's data. The player is a using local in each test, so
    /// it is stopped before Dispose deletes this folder.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("player-window-").FullName;

    public PlayerWindowTests()
    {
        VirtualDisplay.Ensure();
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("en_US")]
    [InlineData("zh_CN")]
    [InlineData("zh_TW")]
    [InlineData("ru_RU")]
    [InlineData("de_DE")]
    [InlineData("pt_BR")]
    public void The_loading_screen_shows_its_title_and_tip_in_the_language_of_the_locale(string locale)
    {
        int port = FreePorts.Tcp();
        string package = PlayerProcess.PackagePointingAt(root, $"http://127.0.0.1:{port}");
        string screenshot = Path.Combine(WindowScene.ScreenshotFolder, $"player-{locale}.png");
        // A picture left by an earlier run would otherwise be loaded as this run's result if the
        // player wrote none.
        File.Delete(screenshot);

        using PlayerProcess player = PlayerProcess.Start("--package", package, "--data", Path.Combine(root, "data"),
            "--serve-content", Path.Combine(PlayerProcess.OutputFolder, "server"),
            "--window", "360x640", "--locale", locale, "--quit-after", "2.5", "--screenshot", screenshot);

        // The wait must come first: ExitCode throws while the process is running, and the log is
        // complete only after it has ended.
        Assert.True(player.WaitForExit(Patience), "the player did not quit after its time");
        Assert.True(player.ExitCode == 0, $"exit code {player.ExitCode}\n{player.Log}");
        var row = LanguageTexts.Row(locale);
        Assert.Contains($": {row.Title} / {row.Tip}", player.Log);
        Assert.DoesNotContain("No installed font has glyphs", player.Log);
        Assert.DoesNotContain("[error]", player.Log);

        Screenshot shot = Screenshot.Load(screenshot);
        // The boxes below are fixed pixel positions, so a picture of another size would make their
        // counts meaningless.
        Assert.Equal((360, 640), (shot.Width, shot.Height));
        // The title is white over the dark middle of the background; the tip is pale lilac lower down.
        int title = TitleInk(shot);
        int tip = TipInk(shot);
        // Ink is the box's area minus the pixels that differ from the text colour. For the title
        // that is 51 x 320 = 16320 minus those more than 50 away from white in some channel, so
        // 16100 differing pixels would leave 220 and pass.
        Assert.True(title > 150, $"{locale}: the title has {title} white pixels");
        Assert.True(tip > 100, $"{locale}: the tip has {tip} pixels of its colour");
        // Each language's title is a picture of its own text.
        byte[] region = shot.Region(20, 345, 340, 396);
        // The lock spans both the comparison and the store, so two cases could not each miss the
        // other's picture.
        lock (TitleRegions)
        {
            foreach ((string other, byte[] pixels) in TitleRegions)
            {
                Assert.False(pixels.AsSpan().SequenceEqual(region), $"{locale} draws the same title as {other}");
            }
            TitleRegions[locale] = region;
        }
    }

    [Fact]
    public void The_retry_prompt_appears_while_the_server_refuses_and_a_click_on_the_button_hides_it_and_queues_again()
    {
        // Nothing listens on the package's server until the test starts one after the prompt appeared. A
        // development build (app id ending in ".v_1") asks again after a tap instead of falling back to the
        // built-in version.
        int port = FreePorts.Tcp();
        // The port is kept for later: the server started after the prompt must listen on the very
        // port already written into the package.
        string package = PlayerProcess.PackagePointingAt(root, $"http://127.0.0.1:{port}");
        string screenshot = Path.Combine(WindowScene.ScreenshotFolder, "player-retry-after.png");
        File.Delete(screenshot);
        using PlayerProcess player = PlayerProcess.Start("--package", package, "--data", Path.Combine(root, "data"),
            "--window", "360x640", "--locale", "en_US", "--quit-after", "50", "--screenshot", screenshot, "--app-id", "com.musicshell.game.v_1");
        WindowCapture window = WindowCapture.Find("Music Shell", Patience);

        // The button: 280 x 96 canvas units, 300 above the bottom, so pixels 110..250 x 466..514 of the window.
        Screenshot prompt = WaitForPicture(window, "player-retry-prompt", shot => IsButton(shot.Pixel(140, 490)), Patience);
        // The box has 56 rows of 320 pixels, 17920 in all; taking away those far from the pink of
        // the error text leaves the text's own pixels.
        int errorInk = 56 * 320 - prompt.CountDiffering(20, 402, 340, 458, (255, 194, 194), tolerance: 60);
        Assert.True(errorInk > 200, "the error text is not drawn");
        Assert.True(TipInk(prompt) < 20, "the tip shows during the prompt");
        // WaitForLog searches the whole log from its start, so this line must be absent now for
        // its later appearance to prove that the click caused the download.
        Assert.DoesNotContain("Loading screen done", player.Log);

        using var server = new ContentServer.ContentServer();
        server.Start(Path.Combine(PlayerProcess.OutputFolder, "server"), new ContentServer.ServeOptions { Port = port });
        // The server is already listening at this point, so the request that follows the click can
        // succeed.
        window.Click(180, 490);

        Assert.True(player.WaitForLog("Loading screen done", Patience), "no download after the click\n" + player.Log);
        Screenshot after = WaitForPicture(window, "player-retry-hidden", shot => !IsButton(shot.Pixel(140, 490)), TimeSpan.FromSeconds(5));
        Assert.True(TipInk(after) > 100, "the tip is back in place of the prompt");
        // Ends the player well before its 50 seconds are over; a stop of this kind still writes
        // the screenshot checked below.
        player.Interrupt();
        Assert.True(player.WaitForExit(Patience));
        Assert.True(player.ExitCode == 0, player.Log);
        Assert.True(File.Exists(screenshot));
    }

    [Fact]
    public void After_the_loading_screen_the_game_logic_shows_its_title_and_its_play_button_reacts_to_a_click()
    {
        int port = FreePorts.Tcp();
        string package = PlayerProcess.PackagePointingAt(root, $"http://127.0.0.1:{port}");
        using PlayerProcess player = PlayerProcess.Start("--package", package, "--data", Path.Combine(root, "data"),
            "--serve-content", Path.Combine(PlayerProcess.OutputFolder, "server"),
            "--window", "360x640", "--locale", "en_US", "--quit-after", "50");
        WindowCapture window = WindowCapture.Find("Music Shell", Patience);

        Assert.True(player.WaitForLog("GameLogic: TitleScreen started", Patience), "the game logic did not start\n" + player.Log);
        // The title screen's play button: 320 x 110 canvas units 300 below the middle, so pixels 100..260 x 443..497.
        Screenshot title = WaitForPicture(window, "player-title", shot => IsButton(shot.Pixel(110, 470)) && IsButton(shot.Pixel(250, 470)), Patience);
        // "Music Shell" in white, 380 units above the middle: rows 100..140.
        int titleInk = 41 * 320 - title.CountDiffering(20, 100, 340, 141, (255, 255, 255), tolerance: 50);
        Assert.True(titleInk > 300, $"the title has {titleInk} white pixels");
        // The area under the button as it looks before the click. The wait below accepts any
        // change in these bytes, so this must be taken before clicking.
        byte[] status = title.Region(20, 515, 340, 545);

        window.Click(180, 470);

        Assert.True(player.WaitForLog("GameLogic: Play tapped (1)", TimeSpan.FromSeconds(10)), "the click did not reach the game logic\n" + player.Log);
        Screenshot after = WaitForPicture(window, "player-title-tapped",
            shot => !shot.Region(20, 515, 340, 545).AsSpan().SequenceEqual(status), TimeSpan.FromSeconds(5));
        Assert.True(File.Exists(after.Path));
        player.Interrupt();
        Assert.True(player.WaitForExit(Patience));
        Assert.True(player.ExitCode == 0, player.Log);
        Assert.DoesNotContain("[error]", player.Log);
    }

    /// <summary>
    /// Removing both display variables and pointing PATH at a missing folder leaves the player
    /// neither a display nor a way to find Xvfb. It still starts, because the test resolves the
    /// full path of dotnet from its own PATH.
    /// </summary>
    [Fact]
    public void Without_a_display_or_Xvfb_the_player_says_how_to_get_one_and_exits_1()
    {
        using PlayerProcess player = PlayerProcess.Start(
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["PATH"] = "/nonexistent" },
            "--data", Path.Combine(root, "data"), "--quit-after", "1");

        Assert.True(player.WaitForExit(Patience));
        Assert.Equal(1, player.ExitCode);
        Assert.Contains("apt-get install xvfb", player.Log);
        Assert.Contains("--headless", player.Log);
    }

    /// <summary>
    /// The player leads its own session here, so the signal reaches its whole process group without
    /// hitting the test runner, as Ctrl+C at a terminal would.
    /// </summary>
    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void On_its_own_virtual_display_a_stop_signal_to_the_whole_group_still_writes_the_screenshot_and_exits_0(string signal)
    {
        string screenshot = Path.Combine(WindowScene.ScreenshotFolder, $"player-virtual-display-{signal}.png");
        File.Delete(screenshot);
        using PlayerProcess player = PlayerProcess.StartInOwnSession(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--data", Path.Combine(root, "data"), "--package", PlayerProcess.PackagePointingAt(root, "http://127.0.0.1:9"),
            "--screenshot", screenshot, "--quit-after", "60");
        // Signalling only after the first frame means there is a picture to save and the log
        // already names the display.
        Assert.True(player.WaitForLog("First frame drawn", Patience), player.Log);
        // From "virtual display (Xvfb :99)" this takes "99", which gives the socket name X99
        // below. Without a match the group is empty, and the next assertion stops the test before
        // it checks a meaningless path.
        string display = System.Text.RegularExpressions.Regex.Match(player.Log, @"virtual display \(Xvfb :(\d+)\)").Groups[1].Value;
        Assert.NotEmpty(display);

        player.SignalGroup(signal);

        Assert.True(player.WaitForExit(Patience), player.Log);
        Assert.True(player.ExitCode == 0, $"exit code {player.ExitCode}\n{player.Log}");
        Assert.True(File.Exists(screenshot), player.Log);
        Assert.DoesNotContain("fatal IO error", player.Log);
        // The virtual display goes with the player.
        string socket = $"/tmp/.X11-unix/X{display}";
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The socket may disappear a little after the player itself has ended, so its removal is
        // polled for up to 10 seconds.
        while (File.Exists(socket) && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(100);
        }
        Assert.False(File.Exists(socket), $"Xvfb :{display} is still running");
    }

    /// <summary>
    /// One size lacks its height, one has a width of zero, and the bandwidth is zero. The exact
    /// exit code is left open, but the message must name the offending option.
    /// </summary>
    [Theory]
    [InlineData("--window", "720")]
    [InlineData("--window", "0x100")]
    [InlineData("--bandwidth", "0")]
    public void Malformed_window_options_are_refused_with_a_clear_error(string option, string value)
    {
        using PlayerProcess player = PlayerProcess.Start("--data", Path.Combine(root, "data"), "--quit-after", "1", option, value);

        Assert.True(player.WaitForExit(Patience));
        Assert.NotEqual(0, player.ExitCode);
        Assert.Contains(option, player.Log);
    }

    // The title is white over the dark middle of the background (rows 345..395 of the 360 x 640 window).
    private static int TitleInk(Screenshot shot) => 51 * 320 - shot.CountDiffering(20, 345, 340, 396, (255, 255, 255), tolerance: 50);

    // The tip is pale lilac near the bottom (rows 555..585).
    private static int TipInk(Screenshot shot) => 31 * 320 - shot.CountDiffering(20, 555, 340, 586, (216, 212, 240), tolerance: 50);

    // The button's sprite is tinted #8F7BFF, a blue-violet no other part of the screen has.
    private static bool IsButton((byte R, byte G, byte B) p) => p.B > 200 && p.R is > 100 and < 180 && p.G is > 90 and < 160;

    /// <summary>
    /// Takes a picture about every 200 ms until the condition holds. The time is checked after the
    /// picture, so even a zero timeout gets one try. Each try writes to the same path, leaving the
    /// accepted or the last failing picture there to look at.
    /// </summary>
    private static Screenshot WaitForPicture(WindowCapture window, string name, Func<Screenshot, bool> done, TimeSpan timeout)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        string path = Path.Combine(WindowScene.ScreenshotFolder, name + ".png");
        while (true)
        {
            Screenshot shot = window.Take(path);
            if (done(shot))
            {
                return shot;
            }
            if (watch.Elapsed > timeout)
            {
                throw new TimeoutException($"The window did not show what {name} waits for within {timeout.TotalSeconds} s (last picture: {path})");
            }
            Thread.Sleep(200);
        }
    }
}
