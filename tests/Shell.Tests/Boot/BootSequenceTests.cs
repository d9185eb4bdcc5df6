/*
 * Runs the boot frame by frame in a headless rig against loopback servers and checks what it
 * leaves behind: log lines, analytics events, requests, files in the data folder and what the
 * screen shows. A test writes the package and server content first, loads the start scene, then
 * steps until the boot finishes, stores an error or shows the retry prompt. The outcomes covered
 * are a server's version winning, the fall-back to the built-in version, the retry prompt, the
 * development path and a stop with an error. Main and ResManager hold their state in static
 * members, so results are read from there as well as from the rig.
 */
using Engine.Diagnostics;
using Shell.Assets;
using Shell.Boot;
using Shell.Tests.TestSupport;
using ContentServer;

namespace Shell.Tests.Boot;

/// <summary>The whole boot in the headless engine, from the start scene to the end of the loading screen, against content servers on loopback.</summary>
public sealed class BootSequenceTests
{
    private const string App = BootRig.AppVersion;

    /// <summary>
    /// The last two numbers are the bundle's size in bytes, matched by the 1000 bytes written to
    /// the package, and its load stage. Stages 0 and 1 are fetched during the boot in these tests,
    /// and stage 3 is left for later.
    /// </summary>
    private static readonly ManifestGroup Shipped = new("res/shipped.ab", "Assets/Resources/ui/shipped.png", 1000, 0);

    /// <summary>
    /// Package with built-in version 10 (one shipped bundle and the shipped game logic); server
    /// version 11 with two start bundles, a later one and the same game logic.
    /// </summary>
    private static void WriteContent(BootRig rig, IEnumerable<string> servers, bool serverManifest = true)
    {
        // The first line is a header and never a server. The server addresses follow, then the
        // files that ship inside the package, which is how the boot knows that res/shipped.ab
        // needs no download.
        rig.WritePackage("http.dat", "servers\n" + string.Join("\n", servers) + "\nres/shipped.ab\n" + BootRig.GameLogicFile + "\n");
        // The space and the line break around the number are deliberate input: the boot must still
        // read this as version 10 and open res/manifest_10.dat.
        rig.WritePackage("manifest_version.dat", " 10\n");
        rig.WritePackage("res/manifest_10.dat", BootRig.Manifest(Shipped, rig.WriteGameLogic()));
        rig.WritePackage("res/shipped.ab", BootRig.BundleBytes(1000));
        // The answer has two lines, the version and the server's name, here with Windows line
        // ends. The log line "Content version 11 from ... (server us2)" shows both after parsing.
        rig.WriteServerVersion("11\r\nus2\r\n");
        // Without the manifest the server still announces version 11, so the version check
        // succeeds and the boot fails one step later, at the manifest download.
        if (serverManifest)
        {
            WriteServerManifest(rig);
        }
        // The lengths equal the sizes in the server manifest: 3000, 2000 and 1500 bytes.
        rig.WriteServer("res/a.ab", BootRig.BundleBytes(3000));
        rig.WriteServer("res/b.ab", BootRig.BundleBytes(2000));
        rig.WriteServer("res/later.ab", BootRig.BundleBytes(1500));
    }

    /// <summary>
    /// Kept apart from WriteContent so that a test can add the manifest while the server is already
    /// running. It lists four groups: stages 0 and 1 make the two start bundles, stage 3 is the
    /// later one, and the game logic is the fourth.
    /// </summary>
    private static void WriteServerManifest(BootRig rig) =>
        rig.WriteServer("res/manifest_11.dat", BootRig.Manifest(
            new ManifestGroup("res/a.ab", "Assets/Resources/ui/a.png", 3000, 0),
            new ManifestGroup("res/b.ab", "Assets/Resources/ui/b.png", 2000, 1, "0"),
            new ManifestGroup("res/later.ab", "Assets/Resources/ui/later.png", 1500, 3),
            rig.WriteGameLogic()));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Boot_takes_the_servers_version_fetches_its_manifest_and_downloads_the_start_bundles(bool release)
    {
        // Both build kinds must give the same result when a server answers; they differ only in
        // how they handle a failed version check.
        using var rig = new BootRig(release);
        string url = rig.StartServer();
        WriteContent(rig, [url]);

        rig.LoadStartScene();
        rig.StepUntil(() => Main.BootFinished);

        Assert.Null(Main.BootError);
        // The driver object is gone once the boot has finished, while the loading screen can still
        // be read below.
        Assert.Null(rig.Main);
        Assert.Equal(1, rig.CountLog(LogLevel.Info, BootRig.GameLogicStarted));
        Assert.Equal(EnumPLATFORM.android, Main.platform);
        Assert.True(File.Exists(Path.Combine(rig.DataPath, "res", "manifest_11.dat")));
        Assert.True(File.Exists(Path.Combine(rig.DataPath, "res", "a.ab")));
        Assert.True(File.Exists(Path.Combine(rig.DataPath, "res", "b.ab")));
        // Stage 3 lies beyond the start bundles, so the boot ends without fetching this one.
        Assert.False(File.Exists(Path.Combine(rig.DataPath, "res", "later.ab")));
        Assert.Equal(1, rig.CountLog(LogLevel.Info, $"Content version 11 from {url} (server us2)"));
        Assert.True(ResManager.isAbMode);
        Assert.Equal(url, ResManager.GetHttpUrl());
        Assert.True(rig.Loading.scrollbar!.Size >= 0.99f);
        // The list is compared in order and in full, so an extra or repeated event fails the test.
        // The success event ends with the server's host up to its first dot: 127 for a numeric
        // loopback address, and localhost in the test that uses that name.
        Assert.Equal(
            ["EnterProgress:Loading", "LoadVersion:Start:" + App, "LoadVersion:Success:" + App + ":127"],
            rig.Events.DesignEvents.Where(e => !e.StartsWith("FBTurorial", StringComparison.Ordinal)));
        // Version requests are recognised by "/rs_" in their path. One server and one round must
        // give exactly one.
        Assert.Single(rig.Requests, r => r.Contains("/rs_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_first_server_is_dropped_and_the_second_servers_answer_wins()
    {
        using var rig = new BootRig(release: true);
        string failing = rig.StartServer(new FaultOptions { ErrorStatus = 500 });
        // A different host name lets the success event tell which of the two servers won.
        string answering = rig.StartServer(host: "localhost");
        WriteContent(rig, [failing, answering]);

        rig.LoadStartScene();
        rig.StepUntil(() => Main.BootFinished);

        Assert.Equal(answering, ResManager.GetHttpUrl());
        Assert.Contains("LoadVersion:Success:" + App + ":localhost", rig.Events.DesignEvents);
        // Entries in the request record begin with the server's port, so the port shows which
        // server was asked for the manifest.
        string answeringPort = new Uri(answering).Port.ToString();
        Assert.Contains(rig.Requests, r => r.StartsWith(answeringPort, StringComparison.Ordinal) && r.Contains("/res/manifest_11.dat", StringComparison.Ordinal));
        Assert.Equal(0, rig.CountLog(LogLevel.Warning, Main.TimeoutWarning));
    }

    [Fact]
    public void Release_build_gives_up_on_silent_servers_after_the_limit_and_keeps_the_built_in_version()
    {
        using var rig = new BootRig(release: true);
        // Ten seconds is well beyond the version check's limit of at most three, so no answer can
        // arrive before the check gives up.
        string silent = rig.StartServer(new FaultOptions { DelayMilliseconds = 10_000 });
        WriteContent(rig, [silent]);

        rig.LoadStartScene();
        rig.StepUntil(() => Main.BootFinished, timeoutSeconds: 15);

        // The check gives up in the first frame at which the whole-second clock has moved on by
        // more than 2 since the round was sent: at the start of the third whole second after it.
        DateTime sent = rig.LogEntries.Single(e => e.Message.StartsWith("Version check: asking", StringComparison.Ordinal)).Timestamp.ToUniversalTime();
        DateTime gaveUp = rig.LogEntries.Single(e => e.Message == Main.TimeoutWarning).Timestamp.ToUniversalTime();
        // The sending time is cut to its whole second and three are added. Sent at 5.7 s, the
        // limit is 8.0 s, a wait of 2.3 s; sent at 5.0 s, the wait is the full 3 s. The giving up
        // may come up to 0.05 s later, because it is noticed only when a frame runs.
        DateTime limit = new DateTime(sent.Ticks - sent.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc).AddSeconds(3);
        Assert.InRange((gaveUp - limit).TotalSeconds, 0, 0.05);
        Assert.Equal(1, rig.CountLog(LogLevel.Warning, Main.TimeoutWarning));
        Assert.Single(rig.Events.DesignEvents, e => e == "LoadVersion:DownLoadFail:" + App);
        Assert.DoesNotContain(rig.Events.DesignEvents, e => e.StartsWith("LoadVersion:Success:", StringComparison.Ordinal));
        // The built-in manifest came from the package; its one bundle ships there, so nothing was downloaded.
        Assert.False(File.Exists(Path.Combine(rig.DataPath, "res", "manifest_11.dat")));
        // The listed server stays the download address although it never answered; only the
        // version falls back.
        Assert.Equal(silent, ResManager.GetHttpUrl());
        Assert.True(ResManager.GetResItem("ui/shipped.png")!.abFileExists);
        Assert.Null(Main.BootError);
    }

    [Fact]
    public void Release_build_with_every_server_failing_keeps_the_built_in_version_without_the_warning()
    {
        // Unlike silence, an error status ends the round by itself. The time limit is never
        // reached, so neither its warning nor its event may appear.
        using var rig = new BootRig(release: true);
        string failing = rig.StartServer(new FaultOptions { ErrorStatus = 503 });
        WriteContent(rig, [failing]);

        rig.LoadStartScene();
        rig.StepUntil(() => Main.BootFinished);

        Assert.Equal(0, rig.CountLog(LogLevel.Warning, Main.TimeoutWarning));
        Assert.DoesNotContain(rig.Events.DesignEvents, e => e.StartsWith("LoadVersion:DownLoadFail:", StringComparison.Ordinal));
        Assert.True(ResManager.GetResItem("ui/shipped.png")!.abFileExists);
    }

    [Fact]
    public void Development_build_with_every_server_failing_shows_the_retry_prompt_and_a_tap_sends_a_new_round()
    {
        using var rig = new BootRig(release: false);
        string failing = rig.StartServer(new FaultOptions { ErrorStatus = 503 });
        WriteContent(rig, [failing]);

        rig.LoadStartScene();
        rig.StepUntil(() => rig.RetryShown);
        string[] firstRound = VersionPaths(rig);
        Assert.Single(firstRound);
        // The tip text gives way to the retry prompt while that is shown.
        Assert.False(rig.Loading.textTips!.SceneObject.ActiveSelf);

        rig.TapRetry();
        // The prompt must vanish in the tap itself, before another frame runs. Otherwise the wait
        // below would end at once on the old prompt and no second round would be seen.
        Assert.False(rig.RetryShown);
        rig.StepUntil(() => rig.RetryShown);

        string[] rounds = VersionPaths(rig);
        Assert.Equal(2, rounds.Length);
        // Each round asks under a different path, so two equal entries would mean that the first
        // request was merely repeated.
        Assert.NotEqual(rounds[0], rounds[1]);
        Assert.False(Main.BootFinished);
        Assert.Null(Main.BootError);
    }

    [Fact]
    public void Empty_server_list_takes_the_development_path_to_the_built_in_game_logic()
    {
        using var rig = new BootRig(builtInGameLogic: true);
        string url = rig.StartServer();
        WriteContent(rig, [url]);
        // Overwrites the list written just above. The running server and the complete content stay
        // in place, so the empty request record proves that the boot ignored them and not that
        // there was nothing to ask.
        rig.WritePackage("http.dat", "");

        rig.LoadStartScene();
        rig.StepUntil(() => Main.BootFinished);

        Assert.Equal(1, BuiltInGameLogicProbe.Calls);
        Assert.Null(rig.Main);
        Assert.False(ResManager.isAbMode);
        Assert.Empty(rig.Requests);
        Assert.DoesNotContain(rig.Events.DesignEvents, e => e.StartsWith("LoadVersion:", StringComparison.Ordinal));
    }

    [Fact]
    public void Development_path_without_built_in_game_logic_stops_with_an_error_and_the_error_text()
    {
        using var rig = new BootRig(builtInGameLogic: false);
        // The only line is the header, so the list holds no server and the boot takes the
        // development path, just as with an empty file.
        rig.WritePackage("http.dat", "header only\n");

        rig.LoadStartScene();
        rig.StepUntil(() => Main.BootError != null);

        Assert.NotNull(Main.BootError);
        Assert.Equal(1, rig.CountLog(LogLevel.Error, "no built-in game logic has a class MainManager with a static Init()"));
        Assert.True(rig.Loading.textError!.SceneObject.ActiveSelf);
        // Another try could not help here, so the error text appears without the retry button.
        Assert.False(rig.Loading.button!.SceneObject.ActiveSelf);
        Assert.Null(rig.Main);
    }

    [Fact]
    public void Failed_manifest_download_shows_the_retry_prompt_and_the_tap_fetches_the_same_url_again()
    {
        using var rig = new BootRig(release: true);
        string url = rig.StartServer();
        WriteContent(rig, [url], serverManifest: false);

        rig.LoadStartScene();
        rig.StepUntil(() => rig.RetryShown);
        int failedAttempts = rig.CountRequests("/res/manifest_11.dat");
        // The download is repeated by itself up to maxRetryNum times before the player is asked.
        // The tap then adds one request, which succeeds because the manifest has been written in
        // the meantime.
        Assert.Equal(ResManager.maxRetryNum, failedAttempts);

        WriteServerManifest(rig);
        rig.TapRetry();
        rig.StepUntil(() => Main.BootFinished);

        Assert.Equal(failedAttempts + 1, rig.CountRequests("/res/manifest_11.dat"));
        Assert.True(File.Exists(Path.Combine(rig.DataPath, "res", "manifest_11.dat")));
        // Two start bundles, the later bundle and the game logic: the catalogue comes from the
        // server's manifest, not from the package's two entries.
        Assert.Equal(4, ResManager.resItemList.Count);
        Assert.True(File.Exists(Path.Combine(rig.DataPath, "res", "b.ab")));
    }

    /// <summary>
    /// Each row gives a package file, its new content and a part of the expected error. Null
    /// deletes the file, while an empty string leaves it there with nothing in it, which leads to a
    /// different error. The version becomes part of a file name, so "../10" must be refused before
    /// it is used.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenPackages => new()
    {
        { "manifest_version.dat", null, "the package file \"manifest_version.dat\" could not be read" },
        { "res/manifest_10.dat", null, "the package's manifest \"res/manifest_10.dat\" could not be read" },
        { "manifest_version.dat", "../10", "the package file \"manifest_version.dat\" holds no valid content version" },
        { "res/manifest_10.dat", "", "the package's manifest of version 10 does not parse: Manifest lists no bundle" },
        { "res/manifest_10.dat", "res/shipped.ab\nx\n1\n", "the package's manifest of version 10 does not parse" },
    };

    [Theory]
    [MemberData(nameof(BrokenPackages))]
    public void A_package_whose_version_or_manifest_is_missing_or_broken_stops_the_boot_with_an_error(string file, string? content, string error)
    {
        using var rig = new BootRig(release: true);
        // The refusing server makes the release build fall back to the built-in version, so the
        // damaged package file is really needed.
        string url = rig.StartServer(new FaultOptions { ErrorStatus = 503 });
        WriteContent(rig, [url]);
        if (content == null)
        {
            File.Delete(Path.Combine(rig.PackagePath, file));
        }
        else
        {
            rig.WritePackage(file, content);
        }

        rig.LoadStartScene();
        rig.StepUntil(() => Main.BootError != null);
        // A few more frames show that the stop is final: the error is not logged again and the
        // boot does not finish after all.
        rig.Step(5);

        Assert.Equal(1, rig.CountLog(LogLevel.Error, error));
        Assert.True(rig.Loading.textError!.SceneObject.ActiveSelf);
        Assert.False(rig.Loading.button!.SceneObject.ActiveSelf);
        Assert.False(Main.BootFinished);
    }

    /// <summary>A boot that meets a fault: the lines and events it must leave, each as often as given.</summary>
    public sealed record SaidCase(
        string Name,
        bool Release,
        FaultOptions? Faults,
        Action<BootRig> Arrange,
        bool TapOnce,
        (LogLevel Level, string Text, int Count)[] Lines,
        (string Event, int Count)[] Events)
    {
        /// <summary>
        /// The test runner shows this text for each case, so the name replaces the record's long
        /// generated listing.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A count of 0 states that a line or event must not appear. In the first case the counts are 2
    /// because the first round and the tapped one both fail, while the tap itself is logged once.
    /// In the last case the backslash makes the name a refused one, which ends in an error and not
    /// in a retry prompt.
    /// </summary>
    public static TheoryData<SaidCase> SaidCases => new()
    {
        new SaidCase("development build, every server refusing", false, new FaultOptions { RefuseShare = 1 }, _ => { }, TapOnce: true,
            [(LogLevel.Warning, "failed: ConnectionError", 2), (LogLevel.Warning, "Retry prompt shown: the version check failed", 2),
             (LogLevel.Info, "Retry tapped: the version check is tried again", 1)],
            [("Loading:RetryPrompt", 2), ("LoadVersion:Fallback:" + App, 0)]),
        new SaidCase("a start bundle missing on the server", true, null, r => File.Delete(Path.Combine(r.ContentPath, "res", "b.ab")), TapOnce: false,
            [(LogLevel.Error, "Download failed for good after 3 attempts: ", 1), (LogLevel.Error, "/res/b.ab: ProtocolError", 1),
             (LogLevel.Warning, "Retry prompt shown: the start bundles failed", 1)],
            [("Loading:RetryPrompt", 1)]),
        new SaidCase("release build, silent servers", true, new FaultOptions { DelayMilliseconds = 10_000 }, _ => { }, TapOnce: false,
            [(LogLevel.Warning, Main.TimeoutWarning, 1), (LogLevel.Warning, "Using the built-in content version 10: no content server gave a version", 1)],
            [("LoadVersion:DownLoadFail:" + App, 1), ("LoadVersion:Fallback:" + App, 1), ("Loading:RetryPrompt", 0)]),
        new SaidCase("a start bundle whose name is refused", true, null,
            r => r.WriteServer("res/manifest_11.dat", BootRig.Manifest(new ManifestGroup("res\\b.ab", "Assets/Resources/ui/b.png", 2000, 1))), TapOnce: false,
            [(LogLevel.Error, "Bundle file name refused, it is not a plain path below res/: res\\b.ab", 1),
             (LogLevel.Error, "The boot cannot go on: start bundles with refused file names: res\\b.ab", 1), (LogLevel.Warning, "Retry prompt shown", 0)],
            [("Loading:RetryPrompt", 0)]),
    };

    [Theory]
    [MemberData(nameof(SaidCases))]
    public void Every_fault_of_the_boot_is_said_once_in_the_log_and_to_analytics(SaidCase test)
    {
        using var rig = new BootRig(test.Release);
        string url = rig.StartServer(test.Faults);
        WriteContent(rig, [url]);
        // Must follow WriteContent, since some cases delete or replace what it has just written.
        test.Arrange(rig);

        rig.LoadStartScene();
        // Waits for whichever end comes first, so a case that ends differently fails on its counts
        // with the log printed, not on a timeout.
        rig.StepUntil(() => rig.RetryShown || Main.BootFinished || Main.BootError != null);
        if (test.TapOnce)
        {
            rig.TapRetry();
            rig.StepUntil(() => rig.RetryShown);
        }
        // Gives a line or event that is wrongly repeated in each frame the time to show up in the
        // counts.
        rig.Step(10);

        foreach ((LogLevel level, string text, int count) in test.Lines)
        {
            Assert.True(count == rig.CountLog(level, text), $"{count} x {level} \"{text}\"; log:\n" + string.Join("\n", rig.LogEntries.Select(e => e.Format())));
        }
        foreach ((string id, int count) in test.Events)
        {
            // Events are compared as whole strings, whereas the log lines above are looked up by a
            // part of their text.
            Assert.Equal(count, rig.Events.DesignEvents.Count(e => e == id));
        }
        // An error that ends the boot and the retry prompt exclude each other.
        if (Main.BootError != null)
        {
            Assert.True(rig.Loading.textError!.SceneObject.ActiveSelf);
            Assert.False(rig.RetryShown);
        }
    }

    /// <summary>
    /// Gives one entry per server asked and round, in the order of the requests.
    /// </summary>
    private static string[] VersionPaths(BootRig rig) =>
        rig.Requests.Where(r => r.Contains("/rs_", StringComparison.Ordinal)).ToArray();
}
