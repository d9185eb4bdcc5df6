using Engine.Bridge;
using Engine.Diagnostics;
using Engine.UI;
using Platform.Desktop;
using Shell.Platform;
using Shell.Services;
using Shell.Tests.TestSupport;

namespace Shell.Tests.Services;

public sealed class DeviceServicesTests : IDisposable
{
    private readonly BridgeHost bridge = BridgeHost.Current;
    /// <summary>
    /// Filled by the bridge method that UseVibrator registers; a vibration that fails is not added.
    /// </summary>
    private readonly List<(long[] Pattern, int Repeat)> vibrations = new();
    private readonly LogRecorder log = new();
    /// <summary>
    /// Not readonly, because StartScheduler swaps in another engine and Dispose must release
    /// whichever one is current.
    /// </summary>
    private ShellEngine engine = new(startScheduler: false);

    public void Dispose()
    {
        log.Dispose();
        BridgeHost.Current = bridge;
        Sdks.Reset();
        engine.Dispose();
    }

    /// <summary>
    /// The first call comes at 0.2 seconds, late enough to vibrate. A second one 0.05 later is
    /// dropped, while exactly 0.1 later is already enough.
    /// </summary>
    [Theory]
    [InlineData(0.05, 1)]
    [InlineData(0.1, 2)]
    [InlineData(0.15, 2)]
    public void Short_vibrates_at_most_once_per_tenth_of_a_second_of_scaled_time(double gap, int expected)
    {
        UseVibrator();
        engine.Host.Step(0.2);
        VibrateManager.Short();
        engine.Host.Step(gap);
        VibrateManager.Short();

        Assert.Equal(expected, vibrations.Count);
        Assert.All(vibrations, v =>
        {
            // The pattern waits 0 and then vibrates for 40 milliseconds; a repeat of -1 means play
            // once.
            Assert.Equal([0, 40], v.Pattern);
            Assert.Equal(-1, v.Repeat);
        });
        Assert.True(VibrateManager.enabled);
    }

    /// <summary>
    /// The limit counts from time zero, so a call at 0.05 is too early. After the vibration at 0.25
    /// the scale is set to 0, so half a real second adds nothing, and only the last 0.15 of scaled
    /// time allows another.
    /// </summary>
    [Fact]
    public void Short_does_not_vibrate_in_the_first_tenth_of_a_second_nor_while_time_stands_still()
    {
        UseVibrator();
        engine.Host.Step(0.05);
        VibrateManager.Short();
        Assert.Empty(vibrations);

        engine.Host.Step(0.2);
        VibrateManager.Short();
        engine.Host.Clock.TimeScale = 0;
        engine.Host.Step(0.5);
        VibrateManager.Short();
        Assert.Single(vibrations);

        engine.Host.Clock.TimeScale = 1;
        engine.Host.Step(0.15);
        VibrateManager.Short();
        Assert.Equal(2, vibrations.Count);
    }

    [Fact]
    public void Switched_off_Short_still_keeps_its_times_but_never_vibrates()
    {
        UseVibrator();
        VibrateManager.enabled = false;
        engine.Host.Step(0.25);

        VibrateManager.Short();

        Assert.Empty(vibrations);
        // 0.25 is exact in binary floating point, so the times can be compared without a
        // tolerance.
        Assert.Equal(0.25f, VibrateManager.lastVibrateTime);
        Assert.Equal(0.25f, VibrateManager.curVibrateTime);
    }

    /// <summary>
    /// A missing service is an ordinary case on the desktop: it turns the switch off and must not
    /// log an error.
    /// </summary>
    [Fact]
    public void On_the_desktop_without_a_vibrator_service_the_first_vibration_switches_vibration_off()
    {
        BridgeHost.Current = new DesktopBridgeHost();
        engine.Host.Step(0.25);

        VibrateManager.Short();

        Assert.False(VibrateManager.enabled);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_vibrator_that_fails_switches_vibration_off_silently()
    {
        UseVibrator(fail: true);
        engine.Host.Step(0.25);

        VibrateManager.Short();

        Assert.False(VibrateManager.enabled);
        VibrateManager.enabled = true;
        // Moves past the tenth-of-a-second limit; otherwise the second call would be dropped and
        // the switch would stay on without a retry.
        engine.Host.Step(0.25);
        VibrateManager.Short();
        // The service was found, so the next call tries again.
        Assert.False(VibrateManager.enabled);
    }

    /// <summary>
    /// A null result is remembered as well. The counter belongs to the first bridge and stays at 1
    /// after the second bridge is installed, so the null is not looked up again.
    /// </summary>
    [Fact]
    public void The_current_activity_is_looked_up_once_and_a_missing_one_stays_missing()
    {
        int reads = 0;
        var host = new BridgeHost();
        host.Register(new BridgeClassDefinition(BridgeNames.PlayerClass).StaticField(BridgeNames.CurrentActivityField, () =>
        {
            reads++;
            return null;
        }));
        BridgeHost.Current = host;

        Assert.Null(AndroidUtils.currentActivity);
        BridgeHost.Current = new DesktopBridgeHost();
        Assert.Null(AndroidUtils.currentActivity);
        Assert.Equal(1, reads);
    }

    /// <summary>
    /// Show is called with and without a callback. Both requests fail and log, only the first has
    /// something to call, and the null callback must not throw.
    /// </summary>
    [Fact]
    public void Without_a_window_the_review_request_fails_at_once_logs_the_code_and_calls_back()
    {
        StartScheduler();
        var sdk = new DesktopReviewSdk(new MemoryEventRecorder());
        Sdks.Review = sdk;
        int failures = 0;

        GameReviewManager.Show(() => failures++);
        GameReviewManager.Show();
        engine.Step(2);

        Assert.Equal(1, failures);
        Assert.Equal(2, log.Entries.Count(e => e.Message == "OpenAndroidReview Start!"));
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Info && e.Message == "requestFlowOperation Error:ReviewUnavailable"));
        Assert.DoesNotContain(log.Entries, e => e.Message == "OpenAndroidReview End!");
        Assert.Null(sdk.Dialog);
    }

    /// <summary>
    /// The failure callback stands for errors only: "later" is a normal end of the flow, just like
    /// "rate". The end line may appear only after a button was tapped.
    /// </summary>
    [Theory]
    [InlineData(ReviewChoice.Rate, "rate")]
    [InlineData(ReviewChoice.Later, "later")]
    public void With_a_window_the_review_dialog_shows_and_either_button_ends_the_flow_without_the_callback(ReviewChoice choice, string recorded)
    {
        StartScheduler();
        var events = new MemoryEventRecorder();
        var sdk = new DesktopReviewSdk(events) { WindowAttached = true };
        Sdks.Review = sdk;
        int failures = 0;

        GameReviewManager.Show(() => failures++);
        engine.Step(2);
        ReviewDialog dialog = Assert.IsType<ReviewDialog>(sdk.Dialog);
        Assert.True(dialog.IsOpen);
        Assert.DoesNotContain(log.Entries, e => e.Message == "OpenAndroidReview End!");

        Tap(choice == ReviewChoice.Rate ? dialog.RateButton : dialog.LaterButton);
        engine.Step(2);

        Assert.False(dialog.IsOpen);
        Assert.Contains(log.Entries, e => e.Message == "OpenAndroidReview End!");
        Assert.Equal(0, failures);
        SdkEvent flow = Assert.Single(events.Events, e => e.Sdk == "review");
        Assert.Equal(recorded, flow["choice"]);
    }

    /// <summary>
    /// The request succeeds here and the launch is refused, so the error comes from the second
    /// stage. It is logged at error level, whereas a failed request is logged as information.
    /// </summary>
    [Fact]
    public void A_failed_launch_is_logged_as_an_error_and_calls_back()
    {
        StartScheduler();
        var foreign = new DesktopReviewSdk(new MemoryEventRecorder()) { WindowAttached = true };
        Sdks.Review = new ForeignInfoSdk(foreign.CreateManager(), foreign.CreateManager());
        int failures = 0;

        GameReviewManager.Show(() => failures++);
        engine.Step(3);

        Assert.Equal(1, failures);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "requestFlowOperation Error:InvalidRequest");
    }

    /// <summary>
    /// Review tests call this before anything else, since it throws away the engine made by the
    /// field initialiser. The old engine is disposed before the new one is built.
    /// </summary>
    private void StartScheduler()
    {
        engine.Dispose();
        engine = new ShellEngine();
    }

    /// <summary>
    /// Presses and releases at the same point, the centre of the button on screen, so that the pair
    /// counts as one click. Callers step the engine afterwards before checking the result.
    /// </summary>
    private void Tap(Button button)
    {
        Engine.Mathematics.Vector2 centre = button.RectTransform.ScreenRect.Center;
        engine.Host.EventSystem.InjectPointerDown(centre);
        engine.Host.EventSystem.InjectPointerUp(centre);
    }

    /// <summary>
    /// The service is handed out only for the name "vibrator", and other names give null. With fail
    /// set, the service is still found but vibrate throws before anything is noted, which separates
    /// a failing vibrator from a missing one.
    /// </summary>
    private void UseVibrator(bool fail = false)
    {
        var host = new DesktopBridgeHost();
        var vibratorService = new object();
        host.Register(new BridgeClassDefinition("android.app.Activity")
            .Method("getSystemService", 1, (_, args) => (string?)args[0] == "vibrator" ? new HostObject("android.os.Vibrator", vibratorService) : null));
        host.Register(new BridgeClassDefinition("android.os.Vibrator").Method("vibrate", 2, (_, args) =>
        {
            if (fail)
            {
                throw new InvalidOperationException("no permission to vibrate");
            }
            vibrations.Add(((long[])args[0]!, (int)args[1]!));
            return null;
        }));
        BridgeHost.Current = host;
    }

    /// <summary>Requests through one manager and launches through another, so the launch is refused.</summary>
    private sealed class ForeignInfoSdk(IReviewManager requester, IReviewManager launcher) : IReviewSdk
    {
        public IReviewManager CreateManager() => new Mixed(requester, launcher);

        /// <summary>
        /// Every CreateManager call wraps the same two managers, so the info from the requester
        /// reaches a launcher that did not issue it.
        /// </summary>
        private sealed class Mixed(IReviewManager requester, IReviewManager launcher) : IReviewManager
        {
            public ReviewOperation RequestReviewFlow() => requester.RequestReviewFlow();

            public ReviewOperation LaunchReviewFlow(ReviewInfo info) => launcher.LaunchReviewFlow(info);
        }
    }
}
