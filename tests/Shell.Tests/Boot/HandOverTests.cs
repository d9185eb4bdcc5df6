/*
 * Covers the last step of the boot, where the module with the game logic is found in the catalogue
 * and its MainManager.Init is run by the interpreter. WriteContent sets up a version that needs no
 * update, so the boot goes straight to this step. The tests then check the three ways it can end:
 * Init returns, the module is not in the catalogue, or Init throws.
 */
using Engine.Diagnostics;
using Shell.Boot;
using Shell.Tests.TestSupport;

namespace Shell.Tests.Boot;

/// <summary>The boot's last step: the hand-off to the game logic in the script host, and how it fails.</summary>
public sealed class HandOverTests
{
    /// <summary>A package whose built-in version 5 is the only one; the server confirms it.</summary>
    private static void WriteContent(BootRig rig, string url, ManifestGroup? logic)
    {
        rig.WritePackage("http.dat", $"servers\n{url}\n{BootRig.GameLogicFile}\n");
        rig.WritePackage("manifest_version.dat", "5\n");
        // Without game logic the manifest still needs a bundle, because an empty one is refused
        // earlier. Stage 3 keeps that bundle out of the start downloads, so its missing file does
        // not stop the boot before the hand-off.
        string manifest = logic == null ? BootRig.Manifest(new ManifestGroup("res/other.ab", "Assets/Resources/ui/other.png", 10, 3)) : BootRig.Manifest(logic);
        rig.WritePackage("res/manifest_5.dat", manifest);
        // The same version and the same manifest as in the package, so the server's answer changes
        // nothing.
        rig.WriteServerVersion("5\n");
        rig.WriteServer("res/manifest_5.dat", manifest);
    }

    [Fact]
    public void The_boot_ends_by_running_the_game_logic_in_the_interpreter_and_removes_its_driver()
    {
        using var rig = new BootRig(release: true);
        WriteContent(rig, rig.StartServer(), rig.WriteGameLogic());

        rig.LoadStartScene();
        // Also ends on an error, so a failed hand-off shows its message in the next assertion and
        // not as a timeout.
        rig.StepUntil(() => Main.BootFinished || Main.BootError != null);

        Assert.Null(Main.BootError);
        Assert.Equal(1, rig.CountLog(LogLevel.Info, BootRig.GameLogicStarted));
        Assert.Equal(1, rig.CountLog(LogLevel.Info, "Boot finished: the game logic's MainManager.Init has returned"));
        Assert.Null(rig.Main);
    }

    [Fact]
    public void Without_the_modules_catalogue_entry_the_boot_stops_with_the_step_and_the_error_text()
    {
        using var rig = new BootRig(release: true);
        WriteContent(rig, rig.StartServer(), logic: null);

        rig.LoadStartScene();
        rig.StepUntil(() => Main.BootError != null);

        // The boot itself got through; the failure is the catalogue lookup, and the message names
        // the step and the missing entry.
        Assert.Equal("script host start-up step 1: the catalogue has no entry \"Assets/Resources/dll.bytes\"", Main.BootError);
        Assert.Equal(1, rig.CountLog(LogLevel.Error, "The boot cannot go on: script host start-up step 1"));
        Assert.True(rig.Loading.textError!.SceneObject.ActiveSelf);
        Assert.False(Main.BootFinished);
    }

    [Fact]
    public void A_start_function_that_throws_is_logged_with_its_interpreted_stack_and_the_screen_stays()
    {
        using var rig = new BootRig(release: true);
        // This source replaces the default game logic. It logs a line before it throws, which
        // proves that Init was really entered.
        WriteContent(rig, rig.StartServer(), rig.WriteGameLogic(
            "public static class MainManager { public static void Init() { Log.Info(\"drawing the title\"); throw new InvalidOperationException(\"no title\"); } }"));

        rig.LoadStartScene();
        rig.StepUntil(() => Main.BootError != null);
        rig.Step(5);

        Assert.Equal(1, rig.CountLog(LogLevel.Info, "drawing the title"));
        LogEntry error = Assert.Single(rig.LogEntries, e => e.Level == LogLevel.Error);
        Assert.Contains("MainManager.Init threw System.InvalidOperationException: no title", error.Message);
        // The stack must name the interpreted method with its offset as four hexadecimal digits,
        // such as [IL_001A].
        Assert.Matches(@"at MainManager\.Init\(.*?\) \[IL_[0-9A-F]{4}\]", error.Message);
        // Differs from a missing module: the game logic had already started, so the error is
        // stored and logged but the screen's error text stays hidden.
        Assert.False(rig.Loading.textError!.SceneObject.ActiveSelf);
        Assert.False(Main.BootFinished);
    }
}
