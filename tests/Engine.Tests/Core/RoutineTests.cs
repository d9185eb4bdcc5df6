/*
 * Tests routines, which are iterators that a behaviour starts and the engine resumes as frames
 * pass. The constructor makes one host behaviour; tests start local iterators on it, step the
 * engine and check the trace or the frame number at which an iterator went on. What an iterator
 * yields decides the wait: null, a timed wait, another iterator, a routine handle or an operation.
 * The engine is process-wide, so the class shares a collection and disposes its engine after a
 * test.
 */
using System.Collections;
using Engine.Core;
using Engine.Routines;

namespace Engine.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class RoutineTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly List<string> trace = new();
    private readonly Host host;

    public RoutineTests()
    {
        // Field initializers run before the constructor body, so the engine is already running
        // when this object is created.
        host = new SceneObject("host").AddComponent<Host>();
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void First_step_runs_inside_the_call_and_a_bare_yield_resumes_next_frame()
    {
        host.StartRoutine(Steps());
        // StartRoutine runs the iterator up to its first yield before it returns, so the trace has
        // an entry without any step.
        Assert.Equal(["a"], trace);
        engine.Step();
        Assert.Equal(["a", "b@1"], trace);
        engine.Step();
        Assert.Equal(["a", "b@1", "c@2"], trace);

        IEnumerator Steps()
        {
            trace.Add("a");
            yield return null;
            trace.Add("b@" + engine.Host.Clock.FrameCount);
            yield return null;
            trace.Add("c@" + engine.Host.Clock.FrameCount);
        }
    }

    /// <summary>
    /// A wait ends at the first frame whose elapsed time reaches it: 0.3 s at 0.25 per frame ends
    /// at frame 2, since 0.25 is short and 0.5 is not. Adding 0.1 ten times in double arithmetic
    /// gives slightly less than 1, yet frame 10 is expected. A zero wait still takes one frame.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.25, 4)]
    [InlineData(1.0, 0.1, 10)]
    [InlineData(0.3, 0.25, 2)]
    [InlineData(0.0, 0.25, 1)]
    public void A_scaled_wait_ends_at_the_first_frame_past_its_time(float seconds, double delta, long expectedFrame)
    {
        // Minus one stays if the routine does not resume. Twenty steps are twice what the longest
        // row needs.
        long resumedAt = -1;
        host.StartRoutine(Wait());
        engine.Step(20, delta);
        Assert.Equal(expectedFrame, resumedAt);

        IEnumerator Wait()
        {
            yield return new WaitSeconds(seconds);
            resumedAt = engine.Host.Clock.FrameCount;
        }
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_but_not_unscaled_waits_or_frames()
    {
        bool scaled = false, unscaled = false, nextFrame = false;
        engine.Host.Clock.TimeScale = 0;
        host.StartRoutine(Scaled());
        host.StartRoutine(Unscaled());
        host.StartRoutine(NextFrame());
        engine.Step(10);
        Assert.False(scaled);
        Assert.True(unscaled);
        Assert.True(nextFrame);
        // The ten frozen frames count for nothing, so the scaled wait still needs its full second,
        // which these four steps supply.
        engine.Host.Clock.TimeScale = 1;
        engine.Step(4);
        Assert.True(scaled);

        IEnumerator Scaled() { yield return new WaitSeconds(1); scaled = true; }
        IEnumerator Unscaled() { yield return new WaitUnscaledSeconds(1); unscaled = true; }
        IEnumerator NextFrame() { yield return null; nextFrame = true; }
    }

    [Fact]
    public void One_wait_instance_can_be_yielded_repeatedly()
    {
        var oneSecond = new WaitSeconds(1);
        var ticks = new List<long>();
        host.StartRoutine(Loop());
        engine.Step(12);
        // Reusing the instance begins a fresh second at each yield, so the ticks are four frames
        // apart.
        Assert.Equal([4L, 8, 12], ticks);

        IEnumerator Loop()
        {
            while (true)
            {
                yield return oneSecond;
                ticks.Add(engine.Host.Clock.FrameCount);
            }
        }
    }

    [Fact]
    public void A_nested_routine_starts_at_once_and_its_parent_resumes_when_it_ends()
    {
        host.StartRoutine(Outer());
        Assert.Equal(["outer", "inner"], trace);
        engine.Step();
        // The parent goes on in the same frame in which the inner routine ends, without losing a
        // frame.
        Assert.Equal(["outer", "inner", "inner done@1", "outer done@1"], trace);

        IEnumerator Outer()
        {
            trace.Add("outer");
            yield return Inner();
            trace.Add("outer done@" + engine.Host.Clock.FrameCount);
        }

        IEnumerator Inner()
        {
            trace.Add("inner");
            yield return null;
            trace.Add("inner done@" + engine.Host.Clock.FrameCount);
        }
    }

    [Fact]
    public void Yielding_a_routine_handle_or_an_operation_waits_for_it()
    {
        var operation = new ManualOperation();
        Routine child = host.StartRoutine(Child());
        host.StartRoutine(WaitFor(child, "child"));
        host.StartRoutine(WaitFor(operation, "operation"));
        // The child yields twice and so ends within these steps, which releases its waiter; the
        // operation is not done and holds the other.
        engine.Step(3);
        Assert.Equal(["child"], trace);
        operation.IsDone = true;
        engine.Step();
        Assert.Equal(["child", "operation"], trace);

        IEnumerator Child() { yield return null; yield return null; }
        IEnumerator WaitFor(object target, string name) { yield return target; trace.Add(name); }
    }

    [Fact]
    public void Stop_ends_a_routine_and_runs_its_finally_and_stopping_again_does_nothing()
    {
        Routine routine = host.StartRoutine(Forever());
        engine.Step(2);
        routine.Stop();
        Assert.True(routine.IsFinished);
        // Stop disposes of the iterator at once, so its finally block has run before the next
        // step.
        Assert.Contains("finally", trace);
        int count = trace.Count;
        engine.Step(2);
        routine.Stop();
        // Stopping a finished routine and passing null are both accepted and leave the trace
        // unchanged.
        host.StopRoutine(null);
        Assert.Equal(count, trace.Count);

        IEnumerator Forever()
        {
            try
            {
                while (true)
                {
                    trace.Add("tick");
                    yield return null;
                }
            }
            finally
            {
                trace.Add("finally");
            }
        }
    }

    [Fact]
    public void A_routine_that_stops_itself_ends_at_once()
    {
        Routine? self = null;
        self = host.StartRoutine(StopsItself());
        engine.Step(3);
        Assert.Equal(["before"], trace);
        Assert.True(self.IsFinished);

        IEnumerator StopsItself()
        {
            // This yield lets StartRoutine return and self be assigned; without it, Stop would be
            // called on null.
            yield return null;
            trace.Add("before");
            // Stop does not interrupt the running code, which continues to the next yield; the
            // routine is not resumed after that.
            self!.Stop();
            yield return null;
            trace.Add("after");
        }
    }

    [Fact]
    public void Routines_end_with_their_component_and_an_error_ends_only_that_routine()
    {
        Routine doomed = host.StartRoutine(Ticks("doomed"));
        var other = new SceneObject("other").AddComponent<Host>();
        other.StartRoutine(Throws());
        other.StartRoutine(Ticks("survivor"));
        engine.Step();
        host.SceneObject.Destroy();
        engine.Step(2);
        Assert.True(doomed.IsFinished);
        // One entry comes from the start and one from the first step, before the host is
        // destroyed. The survivor gets one from the start and three from steps, although a routine
        // on its own component threw.
        Assert.Equal(2, trace.Count(t => t == "doomed"));
        Assert.Equal(4, trace.Count(t => t == "survivor"));

        IEnumerator Ticks(string name) { while (true) { trace.Add(name); yield return null; } }
        IEnumerator Throws() { yield return null; throw new InvalidOperationException("boom"); }
    }

    private sealed class Host : Behaviour;

    private sealed class ManualOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }
}
