/*
 * Drives tweens by stepping a headless engine by hand, so elapsed time is an exact sum of frame
 * deltas and each expected value can be worked out. A test creates tweens through the host's
 * runner with a getter, a setter, an end value and a duration, steps some frames, then reads the
 * captured local that the setter wrote. Covered are easing, completion, stopping by tag or target,
 * time scale, value types and a failing setter. The shared collection keeps the class from running
 * beside others in it.
 */
using Engine.Mathematics;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

[Collection(ProcessWideState.Name)]
public sealed class TweenTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    private TweenRunner Tweens => engine.Host.Tweens;

    [Fact]
    public void An_in_out_sine_tween_runs_from_the_current_value_and_is_at_the_formula_at_zero_half_and_full_time()
    {
        float value = 2f;
        int steps = 0;
        int completions = 0;
        Tween<float> tween = Tweens.To(() => value, v => value = v, 10f, 2f);
        tween.SetEase(Ease.InOutSine).OnStep(() => steps++).OnComplete(() => completions++);
        // Changing the value after creation but before the first frame shows that the start was
        // read when the tween was made: the zero-length step writes 2 back over the 5.
        value = 5f;

        engine.Step(delta: 0);
        Assert.Equal(2f, value);
        Assert.Equal(2f, tween.Start);

        engine.Step(frames: 2, delta: 0.25);
        // After 0.5 of 2 seconds a quarter of the time has passed, so the value is 2 + 8 × 0.1464,
        // about 3.17.
        Assert.Equal(2f + 8f * (1f - MathF.Cos(MathF.PI * 0.5f / 2f)) / 2f, value, 4);

        engine.Step(frames: 2, delta: 0.25);
        Assert.Equal(6f, value, 4);

        engine.Step(frames: 4, delta: 0.25);
        // The end value is compared without a tolerance, so the last step must land on exactly 10.
        Assert.Equal(10f, value);
        Assert.True(tween.IsCompleted);
        Assert.Equal(1, completions);
        // Frames so far are 1 + 2 + 2 + 4 = 9, so the zero-length frame and the completing one
        // both call OnStep.
        Assert.Equal(9, steps);

        engine.Step(frames: 3);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// Expected progress at t = 0.25, worked out by hand: OutQuad is 1 − 0.75² = 0.4375, and
    /// InOutCubic is 4 × 0.25³ = 0.0625.
    /// </summary>
    public static TheoryData<Ease, float> Quarter => new()
    {
        { Ease.Linear, 0.25f },
        { Ease.InOutSine, (1f - MathF.Cos(MathF.PI / 4f)) / 2f },
        { Ease.InSine, 1f - MathF.Cos(MathF.PI / 8f) },
        { Ease.OutSine, MathF.Sin(MathF.PI / 8f) },
        { Ease.InQuad, 0.0625f },
        { Ease.OutQuad, 0.4375f },
        { Ease.InOutQuad, 0.125f },
        { Ease.InCubic, 0.015625f },
        { Ease.OutCubic, 0.578125f },
        { Ease.InOutCubic, 0.0625f },
    };

    [Theory]
    [MemberData(nameof(Quarter))]
    public void Eases_at_a_quarter_of_the_time_and_at_both_ends(Ease ease, float atQuarter)
    {
        Assert.Equal(atQuarter, Eases.Evaluate(ease, 0.25f), 5);
        Assert.Equal(0f, Eases.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void Stopping_by_tag_leaves_the_value_where_it_is_and_skips_the_completion()
    {
        float value = 0f;
        bool completed = false;
        var owner = new object();
        Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetTag(owner).OnComplete(() => completed = true);
        engine.Step(frames: 2, delta: 0.25);

        // The count returned is the number of tweens stopped; a second call with the same tag
        // finds none and returns 0.
        Assert.Equal(1, Tweens.StopByTag(owner));
        engine.Step(frames: 4, delta: 0.25);

        Assert.Equal(0.5f, value, 5);
        Assert.False(completed);
        Assert.Equal(0, Tweens.StopByTag(owner));
    }

    [Fact]
    public void Stopping_by_target_stops_only_the_tweens_of_that_target_whatever_their_tag()
    {
        var spinner = new object();
        var bar = new object();
        var tag = new object();
        float a = 0f, b = 0f, c = 0f;
        Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).SetTag(tag).SetTarget(spinner);
        Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).SetTag(tag).SetTarget(bar);
        Tweens.To(() => c, v => c = v, 1f, 1f).SetEase(Ease.Linear).SetTarget(spinner);
        // One frame brings all three values to 0.25, so a stopped tween can be told from one that
        // runs on to 0.5.
        engine.Step(delta: 0.25);

        Assert.Equal(2, Tweens.StopByTarget(spinner));
        engine.Step(delta: 0.25);

        Assert.Equal(0.25f, a, 5);
        Assert.Equal(0.5f, b, 5);
        Assert.Equal(0.25f, c, 5);
        // The first tween carries this tag too but was already stopped through its target, so only
        // the second is left to count.
        Assert.Equal(1, Tweens.StopByTag(tag));
    }

    [Fact]
    public void Scaled_tweens_freeze_at_time_scale_zero_and_unscaled_ones_run_on()
    {
        float scaled = 0f, unscaled = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();
        // The scale is set after both tweens exist, so it has to act on running tweens and not
        // just on new ones.
        engine.Host.Clock.TimeScale = 0f;

        engine.Step(frames: 2, delta: 0.25);

        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 5);
    }

    [Fact]
    public void Integer_colour_and_vector_tweens_interpolate_their_values()
    {
        int count = 0;
        Color colour = Color.Black;
        Vector3 position = Vector3.Zero;
        Tweens.To(() => count, v => count = v, 10, 1f).SetEase(Ease.Linear);
        Tweens.To(() => colour, v => colour = v, Color.White, 1f).SetEase(Ease.Linear);
        Tweens.To(() => position, v => position = v, new Vector3(4f, 8f, 0f), 1f).SetEase(Ease.Linear);

        engine.Step(delta: 0.25);

        // A quarter of 10 is 2.5 and must become 3, so neither truncation nor rounding halves to
        // even would pass.
        Assert.Equal(3, count);
        Assert.True(colour == new Color(0.25f, 0.25f, 0.25f, 1f));
        Assert.True(position == new Vector3(1f, 2f, 0f));
    }

    [Fact]
    public void A_tween_whose_setter_throws_is_stopped_and_the_others_go_on()
    {
        float value = 0f;
        // The exception must stay inside the runner: if it escaped, the Step call below would
        // throw and the test would fail there.
        Tween broken = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter fault"), 1f, 1f);
        Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);

        engine.Step(frames: 2, delta: 0.25);

        Assert.False(broken.IsActive);
        Assert.Equal(0.5f, value, 5);
    }
}
