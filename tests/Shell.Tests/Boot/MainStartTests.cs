/*
 * Boots the program in a BootRig and checks what Main leaves behind: the active scene, the music
 * volume, host settings, log lines and the events recorded by the desktop SDKs. A rig-based boot
 * test writes its package files and settings first, then loads a scene and, where the work spreads
 * over frames, steps the rig by a fixed count or until a condition holds. The seed and clock tests
 * call static helpers of Main without a rig, and the package reader test runs its routines on a
 * component made for it. Stored state passes from one rig to another by copying the data folder.
 */
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Scenes;
using Platform.Desktop;
using Shell.Boot;

namespace Shell.Tests.Boot;

/// <summary>What the boot driver does when it starts: start scene, seed, music volume, frame rate and the SDK starts.</summary>
public sealed class MainStartTests
{
    [Fact]
    public void Seed_reads_as_the_digits_of_the_local_time()
    {
        // The digits are hour, minute, second and three of milliseconds: 13:05:07.250 reads 13 05
        // 07 250, so 130507250. The last millisecond of a day gives 235959999, which still fits an
        // int.
        Assert.Equal(130_507_250, Main.RandomSeed(new DateTime(2026, 1, 2, 13, 5, 7, 250)));
        Assert.Equal(235_959_999, Main.RandomSeed(new DateTime(2026, 1, 2, 23, 59, 59, 999)));
    }

    [Fact]
    public void Current_time_is_whole_seconds_since_1970()
    {
        // The clock is read before the call, so a second may end in between; the range therefore
        // allows one second more but nothing earlier.
        long expected = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(Main.GetCurrentTime(), expected, expected + 1);
    }

    [Fact]
    public void Another_first_scene_leads_to_the_start_scene()
    {
        using var rig = new BootRig();
        rig.WritePackage("http.dat", "");
        // This test goes through Scenes.Load instead of LoadStartScene, so it registers the start
        // scene itself to give the redirect a target.
        rig.Host.Scenes.Register(rig.StartScene);
        rig.Host.Scenes.Register(new SceneDefinition("Splash", []));

        rig.Host.Scenes.Load("Splash");

        // No step runs after Load, so the change of scene must be complete when Load returns. The
        // count of 1 also rules out a second load of the start scene.
        Assert.Equal(Main.startSceneName, rig.Host.Scenes.ActiveSceneName);
        Assert.Equal(1, rig.CountLog(LogLevel.Info, "Scene 'LoadingScene' loaded"));
    }

    [Fact]
    public void Starting_in_the_start_scene_loads_nothing_more()
    {
        using var rig = new BootRig();
        rig.WritePackage("http.dat", "");
        // Another scene the start-scene check could load, were it to load anything.
        rig.Host.Scenes.Register(new SceneDefinition("Splash", []));

        rig.LoadStartScene();
        rig.Step(3);

        // The shorter text matches a load of whatever scene, the longer one only LoadingScene.
        // Both counts being 1 means the single load was the start scene's.
        Assert.Equal(1, rig.CountLog(LogLevel.Info, "Scene '"));
        Assert.Equal(1, rig.CountLog(LogLevel.Info, "Scene 'LoadingScene' loaded"));
        Assert.Equal(Main.startSceneName, rig.Host.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Null means the setting was never stored and must give full volume. The row with 2 tells a
    /// comparison with 1 from a test for non-zero: 2 has to be silent, just like 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(1, 1f)]
    [InlineData(0, 0f)]
    [InlineData(2, 0f)]
    public void Background_music_follows_the_stored_setting(int? stored, float volume)
    {
        using var rig = new BootRig();
        rig.WritePackage("http.dat", "");
        if (stored is int value)
        {
            // The setting has to be in place before the start scene loads, since the volume is
            // checked after a single step.
            rig.Host.Settings.SetInt("SETTING_BGMUSIC", value);
        }

        rig.LoadStartScene();
        rig.Step();

        Engine.Core.SceneObject bgm = Engine.Core.SceneObject.Find("BgmAudioSource")!;
        Assert.Equal(volume, bgm.GetComponent<AudioSource>()!.Volume);
        Assert.Equal(rig.Host.Scenes.KeptScene, bgm.Scene);
        Assert.Equal(rig.Host.Scenes.KeptScene, Engine.Core.SceneObject.Find(DesktopProductAnalytics.SettingsObject)!.Scene);
        Assert.Equal(60, rig.Host.Application.TargetFrameRate);
        Assert.Equal(ApplicationInfo.NeverSleep, rig.Host.Application.SleepTimeout);
        // First takes the earliest entry that begins with six dashes, so other dashed lines may
        // follow the start line but not come before it.
        Assert.Equal("------start------", rig.LogEntries.First(e => e.Message.StartsWith("------", StringComparison.Ordinal)).Message);
    }

    [Fact]
    public void Sdks_start_with_the_boot_and_the_tutorial_event_goes_out_once_per_installation()
    {
        // This folder outlives the first rig and carries its data into the second, which makes the
        // second boot a later start of the same installation.
        string kept = Directory.CreateTempSubdirectory("boot-kept-").FullName;
        using (var first = new BootRig())
        {
            first.WritePackage("http.dat", "");
            first.LoadStartScene();
            first.Step(3);
            // The app-platform event need not arrive within the three fixed steps, so the test
            // waits for it before looking at the list.
            first.StepUntil(() => first.Events.Events.Any(e => e.Sdk == DesktopAppPlatformSdk.SdkName));

            // Single throws on no match and on two, so it also checks that the attribution SDK was
            // initialised exactly once.
            SdkEvent attribution = first.Events.Events.Single(e => e is { Sdk: DesktopAttributionSdk.SdkName, Name: "init" });
            Assert.Equal(BootRig.DevelopmentId, attribution["android_app_id"]);
            Assert.Equal(Shell.Platform.Sdks.AttributionAppId, attribution["android_attribution_id"]);
            Assert.Equal("", attribution["ios_app_id"]);
            Assert.Contains(first.Events.Events, e => e is { Sdk: DesktopSocialSdk.SdkName, Name: "activate_app" });
            SdkEvent tutorial = first.Events.Events.Single(e => e is { Sdk: DesktopSocialSdk.SdkName, Name: "app_event" });
            Assert.Equal("fb_mobile_tutorial_completion", tutorial["log_event"]);
            var parameters = (IDictionary<string, object>)tutorial["parameters"]!;
            Assert.Equal("tutorial_step_3", parameters["fb_content_id"]);
            Assert.Equal("First step in the tutorial, clicking the first button!", parameters["fb_description"]);
            Assert.Equal("2", parameters["fb_success"]);
            Assert.Contains("FBTurorialEvent", first.Events.DesignEvents);
            // The default of -1 differs from the expected 1, so the check passes only if the boot
            // stored the mark.
            Assert.Equal(1, first.Host.Settings.GetInt("fb_turorial_event", -1));
            first.StepUntil(() => first.CountLog(LogLevel.Info, "App-platform default app") == 1);
            Assert.Equal(1, first.CountLog(LogLevel.Info, "Attribution SDK initialised: success=True"));
            // Settings are flushed before the copy; without the stored mark in the copied folder,
            // the second boot would send the tutorial event again.
            first.Host.Settings.Flush();
            CopyFolder(first.DataPath, kept);
        }

        using var second = new BootRig();
        CopyFolder(kept, second.DataPath);
        second.WritePackage("http.dat", "");
        second.LoadStartScene();
        second.Step(3);

        // Activation must appear in the second boot too. It shows that the social SDK started, so
        // the missing tutorial event below is not down to an SDK that never ran.
        Assert.Contains(second.Events.Events, e => e is { Sdk: DesktopSocialSdk.SdkName, Name: "activate_app" });
        Assert.DoesNotContain(second.Events.Events, e => e.Name == "app_event");
        Assert.DoesNotContain("FBTurorialEvent", second.Events.DesignEvents);
        Directory.Delete(kept, true);
    }

    [Fact]
    public void A_failing_dependency_check_is_logged_as_an_error_and_the_boot_goes_on()
    {
        using var rig = new BootRig(builtInGameLogic: true);
        // The failing platform has to be installed before the start scene loads, because the boot
        // runs the dependency check.
        Shell.Platform.Sdks.AppPlatform = new DesktopAppPlatformSdk(rig.Events, BootRig.DevelopmentId, Shell.Platform.DependencyStatus.UnavailableMissing);
        rig.WritePackage("http.dat", "");

        rig.LoadStartScene();
        // One wait covers both conditions, so the error may be logged before or after the boot
        // finishes.
        rig.StepUntil(() => Main.BootFinished && rig.CountLog(LogLevel.Error, "UnavailableMissing") == 1);

        // MainManager.Init raises this static count, so 1 means the built-in game logic was still
        // started, and only once.
        Assert.Equal(1, BuiltInGameLogicProbe.Calls);
    }

    [Fact]
    public void Package_reader_gives_the_text_or_stays_null_for_a_missing_file()
    {
        using var rig = new BootRig();
        rig.WritePackage("res/notes.txt", "first\nsecond");
        var present = new Main.StreamingAssetsData("res/notes.txt");
        var missing = new Main.StreamingAssetsData("res/absent.txt");

        Assert.Equal(Path.Combine(rig.PackagePath, "res", "notes.txt"), present.streamingAssetsPath);
        // Get returns a routine that does nothing until a component runs it, so both readers are
        // started on one owner and advance as the rig steps.
        var owner = new Engine.Core.SceneObject("reader").AddComponent<RoutineOwner>();
        Engine.Routines.Routine a = owner.StartRoutine(present.Get());
        Engine.Routines.Routine b = owner.StartRoutine(missing.Get());
        rig.StepUntil(() => a.IsFinished && b.IsFinished);

        Assert.Equal("first\nsecond", present.text);
        // The routine for the absent file must still finish, or the wait above would not end; null
        // is how a caller tells a missing file from an empty one.
        Assert.Null(missing.text);
    }

    private sealed class RoutineOwner : Engine.Core.Behaviour;

    /// <summary>
    /// Copies files at every depth under their relative paths and overwrites those already there.
    /// Folders without files are not recreated.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the target's parent must exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
