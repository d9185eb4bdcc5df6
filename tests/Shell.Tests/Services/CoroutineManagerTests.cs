/*
 * Pins down when CoroutineManager runs its routines, second timers, timeouts, deferred calls and
 * pause handlers, frame by frame. Callbacks append to the shared calls list, often with the frame
 * number, and the tests compare that list after stepping the engine. Four steps make one second of
 * scaled time, and a new engine with its scheduler started stands at frame 1. CoroutineManager is
 * used through static methods, so the tests depend on the engine built for each of them.
 */
using System.Collections;
using Engine.Routines;
using Shell.Services;
using Shell.Tests.TestSupport;

namespace Shell.Tests.Services;

public sealed class CoroutineManagerTests : IDisposable
{
    private readonly ShellEngine engine = new();
    private readonly List<string> calls = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_routine_runs_its_first_step_inside_the_call_and_stops_by_handle()
    {
        Routine handle = CoroutineManager.AddCoroutine(Counting());
        // The first step runs before AddCoroutine returns, while the engine is still at frame 1;
        // the next step comes with frame 2.
        Assert.Equal(["step@1"], calls);
        engine.Step();
        Assert.Equal(["step@1", "step@2"], calls);

        CoroutineManager.RemoveCoroutine(handle);
        engine.Step(3);
        Assert.Equal(2, calls.Count);
        // Removing a finished handle again, or null, must do nothing.
        CoroutineManager.RemoveCoroutine(handle);
        CoroutineManager.RemoveCoroutine(null);

        IEnumerator Counting()
        {
            while (true)
            {
                calls.Add("step@" + engine.Frame);
                yield return null;
            }
        }
    }

    [Fact]
    public void A_second_timer_added_twice_is_listed_once_and_called_once_per_second()
    {
        Assert.True(CoroutineManager.AddSecondTimer(Tick));
        Assert.False(CoroutineManager.AddSecondTimer(Tick));

        // Three steps are 0.75 seconds, so nothing is due; the fourth completes the second, and
        // eight more add two further ticks.
        engine.Step(3);
        Assert.Empty(calls);
        engine.Step();
        Assert.Equal(["tick"], calls);
        engine.Step(8);
        Assert.Equal(3, calls.Count);

        // A local function rather than a lambda, because two delegates made from the same method
        // and target are equal. Two lambdas with the same text would count as different callbacks.
        void Tick() => calls.Add("tick");
    }

    [Fact]
    public void A_second_timer_added_before_the_component_starts_is_first_called_a_second_after_the_start()
    {
        using var late = new ShellEngine(startScheduler: false);
        // Listing a second timer works without a started component, whereas CallLater throws in
        // that state.
        CoroutineManager.AddSecondTimer(() => calls.Add("tick@" + late.Frame));
        late.Step(2);
        late.BootObject.AddComponent<CoroutineManager>();
        late.Step(4);
        Assert.Empty(calls);
        late.Step();
        // Two frames pass before the component is added. It starts in frame 3, and a full second
        // of four frames later is frame 7; the earlier waiting does not count.
        Assert.Equal(["tick@7"], calls);
    }

    [Fact]
    public void A_callback_added_in_a_pass_runs_in_that_pass_and_a_removal_waits_for_the_next_frame()
    {
        CoroutineManager.AddSecondTimer(First);
        CoroutineManager.AddSecondTimer(Second);

        // The pass walks a list that grows under it, so Added is reached in the same second in
        // which First adds it.
        engine.Step(4);
        Assert.Equal(["first", "second", "added"], calls);

        calls.Clear();
        engine.Step(4);
        Assert.Equal(["added"], calls);

        void First()
        {
            calls.Add("first");
            // Removing itself and a later callback: both still run in this pass, neither in the next.
            CoroutineManager.RemoveSecondTimer(First);
            CoroutineManager.RemoveSecondTimer(Second);
            CoroutineManager.AddSecondTimer(Added);
        }

        void Second() => calls.Add("second");

        void Added() => calls.Add("added");
    }

    [Fact]
    public void Removing_then_adding_in_one_frame_leaves_the_callback_absent()
    {
        CoroutineManager.AddSecondTimer(Tick);
        CoroutineManager.RemoveSecondTimer(Tick);
        // The removal is only pending at this point, so the callback is still listed and the add
        // is refused; the removal then takes effect with the next frame.
        Assert.False(CoroutineManager.AddSecondTimer(Tick));
        engine.Step();
        Assert.True(CoroutineManager.AddSecondTimer(Tick));
        CoroutineManager.RemoveSecondTimer(Tick);
        engine.Step(8);
        Assert.Empty(calls);

        // Removing a callback that is not listed schedules nothing.
        CoroutineManager.RemoveSecondTimer(Tick);
        Assert.True(CoroutineManager.AddSecondTimer(Tick));
        engine.Step(4);
        Assert.Equal(["tick"], calls);

        void Tick() => calls.Add("tick");
    }

    /// <summary>
    /// The 1.5 second timeout needs six steps from frame 1, hence frame 7. The 60 second one is
    /// cleared after 10 steps, and the 300 that follow go well past the 240 it would have needed.
    /// </summary>
    [Fact]
    public void A_cleared_timeout_is_never_called_and_an_uncleared_one_fires_once_at_its_time()
    {
        Routine cleared = CoroutineManager.SetTimeout(60, () => calls.Add("cleared"));
        CoroutineManager.SetTimeout(1.5f, () => calls.Add("fired@" + engine.Frame));
        engine.Step(10);
        CoroutineManager.ClearTimeout(cleared);
        CoroutineManager.ClearTimeout(null);
        engine.Step(300);
        Assert.Equal(["fired@7"], calls);
    }

    [Fact]
    public void Call_later_runs_on_the_next_frame_even_from_inside_a_frame()
    {
        // The routine's first step only reaches the yield, so CallLater is issued from inside
        // frame 2, and its callback must wait for frame 3.
        CoroutineManager.AddCoroutine(Outer());
        engine.Step();
        Assert.Equal(["outer@2"], calls);
        engine.Step();
        Assert.Equal(["outer@2", "later@3"], calls);
        engine.Step(4);
        Assert.Equal(2, calls.Count);

        IEnumerator Outer()
        {
            yield return null;
            calls.Add("outer@" + engine.Frame);
            CoroutineManager.CallLater(() => calls.Add("later@" + engine.Frame));
        }
    }

    /// <summary>
    /// The 40 steps would be ten seconds at normal scale. Once the scale is 1 again, the timeout is
    /// due after two steps and the tick after four, which fixes their order.
    /// </summary>
    [Fact]
    public void Time_scale_zero_stops_timers_and_timeouts_but_not_call_later()
    {
        CoroutineManager.AddSecondTimer(() => calls.Add("tick"));
        CoroutineManager.SetTimeout(0.5f, () => calls.Add("timeout"));
        engine.Host.Clock.TimeScale = 0;
        CoroutineManager.CallLater(() => calls.Add("later"));
        engine.Step(40);
        Assert.Equal(["later"], calls);

        engine.Host.Clock.TimeScale = 1;
        engine.Step(4);
        Assert.Equal(["later", "timeout", "tick"], calls);
    }

    /// <summary>
    /// Unlike second timers, pause handlers are not checked for duplicates: each change is told
    /// twice, and one removal takes away only one of the two entries.
    /// </summary>
    [Fact]
    public void A_pause_handler_added_twice_is_told_twice_with_a_boxed_flag()
    {
        var flags = new List<object?>();
        ResLoadedHandler handler = flags.Add;
        CoroutineManager.AddApplicationPauseHandler(handler);
        CoroutineManager.AddApplicationPauseHandler(handler);

        engine.Host.SetPaused(true);
        engine.Host.SetPaused(false);
        Assert.Equal([true, true, false, false], flags);

        CoroutineManager.RemoveApplicationPauseHandler(handler);
        engine.Host.SetPaused(true);
        Assert.Equal([true, true, false, false, true], flags);
    }

    /// <summary>
    /// The dispatch also reaches handlers appended while it runs, so a handler that adds another
    /// must not do so endlessly.
    /// </summary>
    [Fact]
    public void A_pause_handler_added_during_a_dispatch_is_told_in_the_same_dispatch()
    {
        var flags = new List<string>();
        CoroutineManager.AddApplicationPauseHandler(First);
        engine.Host.SetPaused(true);
        Assert.Equal(["first:True", "added:True"], flags);

        void First(object? flag)
        {
            flags.Add("first:" + flag);
            CoroutineManager.AddApplicationPauseHandler(value => flags.Add("added:" + value));
        }
    }

    [Fact]
    public void A_second_timer_that_throws_is_logged_and_every_timer_keeps_running()
    {
        using var log = new LogRecorder();
        int failures = 0;
        CoroutineManager.AddSecondTimer(() => calls.Add("before"));
        CoroutineManager.AddSecondTimer(Faulty);
        CoroutineManager.AddSecondTimer(() => calls.Add("after"));

        // Two separate passes show that the faulty timer stays listed after its first exception
        // and that the timer behind it is still reached.
        engine.Step(4);
        engine.Step(4);

        Assert.Equal(["before", "after", "before", "after"], calls);
        Assert.Equal(2, failures);
        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("Second timer ", StringComparison.Ordinal) && e.Contains("Faulty") && e.Contains("timer fault")));

        // Named so that the log line has a name to show, which the assertion looks for.
        void Faulty()
        {
            failures++;
            throw new InvalidOperationException("timer fault");
        }
    }

    [Fact]
    public void Starting_a_routine_before_the_component_has_started_fails_clearly()
    {
        using var late = new ShellEngine(startScheduler: false);
        var error = Assert.Throws<InvalidOperationException>(() => CoroutineManager.CallLater(() => { }));
        Assert.Contains("scheduler", error.Message);
    }
}
