using System.Collections;
using Engine.Core;
using Engine.Hosting;
using Engine.Routines;

namespace Engine.Tests.Hosting;

/// <summary>
/// Waits end at the frame their time says: frames that begin on schedule advance the clock by
/// their scheduled length, and a wait's seconds count at their decimal value.
/// </summary>
public sealed class FrameClockTimingTests
{
    /// <summary>
    /// Frames of a 60 per second loop beginning at these offsets (milliseconds after they were
    /// due): up to a quarter of a frame late they advance the clock by 1/60 s; later, by what was
    /// measured, and the schedule starts again from there.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.0, 0.0, 0.0 }, new[] { 1000 / 60.0, 1000 / 60.0, 1000 / 60.0 })]
    [InlineData(new[] { 1.0, 4.0, 0.5 }, new[] { 1000 / 60.0, 1000 / 60.0, 1000 / 60.0 })]
    [InlineData(new[] { 0.0, 10.0, 0.0 }, new[] { 1000 / 60.0, 1000 / 60.0 + 10, 1000 / 60.0 })]
    [InlineData(new[] { 50.0, 0.0 }, new[] { 1000 / 60.0 + 50, 1000 / 60.0 })]
    public void A_frame_less_than_a_quarter_late_advances_the_clock_by_its_scheduled_length(double[] lateMs, double[] expectedMs)
    {
        var schedule = new FrameSchedule();
        schedule.Begin(0, 60);
        for (int i = 0; i < lateMs.Length; i++)
        {
            double delta = schedule.Begin(schedule.NextDue + lateMs[i] / 1000, 60);
            Assert.Equal(expectedMs[i], delta * 1000, 9);
        }
    }

    [Theory]
    [InlineData(0.1f, 6)]
    [InlineData(0.05f, 3)]
    [InlineData(0.2f, 12)]
    [InlineData(0.7f, 42)]
    [InlineData(1f, 60)]
    [InlineData(3f, 180)]
    public void A_wait_of_decimal_seconds_ends_after_that_many_frames_of_a_sixtieth(float seconds, int frames)
    {
        using var engine = new TestEngine();
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Wait(seconds));
        int stepped = 0;
        while (waiter.EndedAtFrame == 0 && stepped < frames + 10)
        {
            engine.Host.Step(1.0 / 60);
            stepped++;
        }

        Assert.Equal(frames, waiter.EndedAtFrame);
    }

    [Fact]
    public void The_realtime_loop_ends_a_tenth_of_a_second_wait_after_six_frames_at_60_per_second()
    {
        using var engine = new TestEngine();
        engine.Host.Application.TargetFrameRate = 60;
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Waits(0.1f, 20));

        engine.Host.RunRealtime(() => waiter.Ends.Count < 20);

        // Each wait starts in the frame the previous one ended: six frames each, whatever the sleeps did.
        // A frame the loaded machine delays by more than a quarter may add one.
        Assert.True(waiter.Ends.Zip(waiter.Ends.Skip(1), (a, b) => b - a).Count(d => d != 6) <= 2,
            string.Join(", ", waiter.Ends));
    }

    private sealed class Waiter : Behaviour
    {
        public long EndedAtFrame { get; private set; }

        public List<long> Ends { get; } = new();

        public IEnumerator Wait(float seconds)
        {
            long start = SceneObject.Host.Clock.FrameCount;
            yield return new WaitSeconds(seconds);
            EndedAtFrame = SceneObject.Host.Clock.FrameCount - start;
        }

        public IEnumerator Waits(float seconds, int count)
        {
            var wait = new WaitSeconds(seconds);
            for (int i = 0; i < count; i++)
            {
                yield return wait;
                Ends.Add(SceneObject.Host.Clock.FrameCount);
            }
        }
    }
}
