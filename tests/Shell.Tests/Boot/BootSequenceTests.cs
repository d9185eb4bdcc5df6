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

    private static readonly ManifestGroup Shipped = new("res/shipped.ab", "Assets/Resources/ui/shipped.png", 100, 0);

    /// <summary>
    /// Package with built-in version 10 (one shipped bundle and the shipped game logic); server
    /// version 11 with two start bundles, a later one and the same game logic.
    /// </summary>
    private static void WriteContent(BootRig rig, IEnumerable<string> servers, bool serverManifest = true)
    {
        rig.WritePackage("http.dat", "servers\n" + string.Join("\n", servers) + "\nres/shipped.ab\n" + BootRig.GameLogicFile + "\n");
        rig.WritePackage("manifest_version.dat", " 10\n");
        rig.WritePackage("res/manifest_10.dat", BootRig.Manifest(Shipped, rig.WriteGameLogic()));
        rig.WritePackage("res/shipped.ab", BootRig.BundleBytes(100));
        rig.WriteServerVersion("11\r\nus2\r\n");
        if (serverManifest)
        {
            WriteServerManifest(rig);
        }
        rig.WriteServer("res/a.ab", BootRig.BundleBytes(300));
        rig.WriteServer("res/b.ab", BootRig.BundleBytes(200));
        rig.WriteServer("res/later.ab", BootRig.BundleBytes(50));
    }

    private static void WriteServerManifest(BootRig rig) =>
        rig.WriteServer("res/manifest_11.dat", BootRig.Manifest(
            new ManifestGroup("res/a.ab", "Assets/Resources/ui/a.png", 300, 0),
            new ManifestGroup("res/b.ab", "Assets/Resources/ui/b.png", 200, 1, "0"),
            new ManifestGroup("res/later.ab", "Assets/Resources/ui/later.png", 50, 3),
            rig.WriteGameLogic()));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Boot_takes_the_servers_version_fetches_its_manifest_and_downloads_the_start_bundles(bool release)
    {
        using var rig = new BootRig(release);
        string url = rig.StartServer();
        WriteContent(rig, [url]);

        rig.LoadStartScene();
        rig.StepUntil(() => Main.BootFinished);

        Assert.Null(Main.BootError);
        Assert.Null(rig.Main);
        Assert.Equal(1, rig.CountLog(LogLevel.Info, BootRig.GameLogicStarted));
        Assert.Equal(EnumPLATFORM.android, Main.platform);
        Assert.True(File.Exists(Path.Combine(rig.DataPath, "res", "manifest_11.dat")));
        Assert.True(File.Exists(Path.Combine(rig.DataPath, "res", "a.ab")));
        Assert.True(File.Exists(Path.Combine(rig.DataPath, "res", "b.ab")));
        Assert.False(File.Exists(Path.Combine(rig.DataPath, "res", "later.ab")));
        Assert.Equal(1, rig.CountLog(LogLevel.Info, $"Content version 11 from {url} (server us2)"));
        Assert.True(ResManager.isAbMode);
        Assert.Equal(url, ResManager.GetHttpUrl());
        Assert.True(rig.Loading.scrollbar!.Size >= 0.99f);
        Assert.Equal(
            ["EnterProgress:Loading", "LoadVersion:Start:" + App, "LoadVersion:Success:" + App + ":127"],
            rig.Events.DesignEvents.Where(e => !e.StartsWith("FBTurorial", StringComparison.Ordinal)));
        Assert.Single(rig.Requests, r => r.Contains("/rs_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_first_server_is_dropped_and_the_second_servers_answer_wins()
    {
        using var rig = new BootRig(release: true);
        string failing = rig.StartServer(new FaultOptions { ErrorStatus = 500 });
        string answering = rig.StartServer(host: "localhost");
        WriteContent(rig, [failing, answering]);

        rig.LoadStartScene();
        rig.StepUntil(() => Main.BootFinished);

        Assert.Equal(answering, ResManager.GetHttpUrl());
        Assert.Contains("LoadVersion:Success:" + App + ":localhost", rig.Events.DesignEvents);
        string answeringPort = new Uri(answering).Port.ToString();
        Assert.Contains(rig.Requests, r => r.StartsWith(answeringPort, StringComparison.Ordinal) && r.Contains("/res/manifest_11.dat", StringComparison.Ordinal));
        Assert.Equal(0, rig.CountLog(LogLevel.Warning, Main.TimeoutWarning));
    }

    [Fact]
    public void Release_build_gives_up_on_silent_servers_after_the_limit_and_keeps_the_built_in_version()
    {
        using var rig = new BootRig(release: true);
        string silent = rig.StartServer(new FaultOptions { DelayMilliseconds = 10_000 });
        WriteContent(rig, [silent]);
        var watch = System.Diagnostics.Stopwatch.StartNew();

        rig.LoadStartScene();
        rig.StepUntil(() => Main.BootFinished, timeoutSeconds: 15);

        // The whole-second clock has moved on by more than 2: between 2 and 3 seconds after sending.
        Assert.InRange(watch.Elapsed.TotalSeconds, 2.0, 8.0);
        Assert.Equal(1, rig.CountLog(LogLevel.Warning, Main.TimeoutWarning));
        Assert.Single(rig.Events.DesignEvents, e => e == "LoadVersion:DownLoadFail:" + App);
        Assert.DoesNotContain(rig.Events.DesignEvents, e => e.StartsWith("LoadVersion:Success:", StringComparison.Ordinal));
        // The built-in manifest came from the package; its one bundle ships there, so nothing was downloaded.
        Assert.False(File.Exists(Path.Combine(rig.DataPath, "res", "manifest_11.dat")));
        Assert.Equal(silent, ResManager.GetHttpUrl());
        Assert.True(ResManager.GetResItem("ui/shipped.png")!.abFileExists);
        Assert.Null(Main.BootError);
    }

    [Fact]
    public void Release_build_with_every_server_failing_keeps_the_built_in_version_without_the_warning()
    {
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
        Assert.False(rig.Loading.textTips!.SceneObject.ActiveSelf);

        rig.TapRetry();
        Assert.False(rig.RetryShown);
        rig.StepUntil(() => rig.RetryShown);

        string[] rounds = VersionPaths(rig);
        Assert.Equal(2, rounds.Length);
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
        rig.WritePackage("http.dat", "header only\n");

        rig.LoadStartScene();
        rig.StepUntil(() => Main.BootError != null);

        Assert.NotNull(Main.BootError);
        Assert.Equal(1, rig.CountLog(LogLevel.Error, "no built-in game logic has a class MainManager with a static Init()"));
        Assert.True(rig.Loading.textError!.SceneObject.ActiveSelf);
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
        Assert.Equal(ResManager.maxRetryNum, failedAttempts);

        WriteServerManifest(rig);
        rig.TapRetry();
        rig.StepUntil(() => Main.BootFinished);

        Assert.Equal(failedAttempts + 1, rig.CountRequests("/res/manifest_11.dat"));
        Assert.True(File.Exists(Path.Combine(rig.DataPath, "res", "manifest_11.dat")));
        Assert.Equal(4, ResManager.resItemList.Count);
        Assert.True(File.Exists(Path.Combine(rig.DataPath, "res", "b.ab")));
    }

    public static TheoryData<string, string> BrokenPackages => new()
    {
        { "manifest_version.dat", "the package file \"manifest_version.dat\" could not be read" },
        { "res/manifest_10.dat", "the package's manifest \"res/manifest_10.dat\" could not be read" },
    };

    [Theory]
    [MemberData(nameof(BrokenPackages))]
    public void A_package_without_its_version_or_manifest_stops_the_boot_with_an_error(string missing, string error)
    {
        using var rig = new BootRig(release: true);
        string url = rig.StartServer(new FaultOptions { ErrorStatus = 503 });
        WriteContent(rig, [url]);
        File.Delete(Path.Combine(rig.PackagePath, missing));

        rig.LoadStartScene();
        rig.StepUntil(() => Main.BootError != null);
        rig.Step(5);

        Assert.Equal(1, rig.CountLog(LogLevel.Error, error));
        Assert.True(rig.Loading.textError!.SceneObject.ActiveSelf);
        Assert.False(rig.Loading.button!.SceneObject.ActiveSelf);
        Assert.False(Main.BootFinished);
    }

    [Fact]
    public void A_server_manifest_that_does_not_parse_stops_the_boot_with_an_error()
    {
        using var rig = new BootRig(release: true);
        string url = rig.StartServer();
        WriteContent(rig, [url]);
        rig.WriteServer("res/manifest_11.dat", "res/a.ab\nAssets/Resources/ui/a.png\nnot a size\n0\n\n");

        rig.LoadStartScene();
        rig.StepUntil(() => Main.BootError != null);

        Assert.Contains("the manifest of version 11 does not parse", Main.BootError);
        Assert.True(rig.Loading.textError!.SceneObject.ActiveSelf);
        Assert.False(ResManager.isAbMode);
    }

    private static string[] VersionPaths(BootRig rig) =>
        rig.Requests.Where(r => r.Contains("/rs_", StringComparison.Ordinal)).ToArray();
}
