using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Mathematics;

namespace Engine.Tweens;

/// <summary>
/// Runs the host's tweens: each frame, after the routines, advances every active tween by the frame's scaled (or
/// unscaled) delta, in the order they were made. A tween made during a step first moves in the next frame.
/// </summary>
public sealed class TweenRunner
{
    private readonly EngineHost host;
    private readonly List<Tween> running = new();
    private readonly List<Tween> added = new();

    internal TweenRunner(EngineHost host)
    {
        this.host = host;
    }

    /// <summary>The tweens not yet completed or stopped.</summary>
    public int Count => running.Count(t => t.IsActive) + added.Count(t => t.IsActive);

    /// <summary>
    /// Animates a value from what <paramref name="getter"/> returns now to <paramref name="end"/> over
    /// <paramref name="duration"/> seconds, passing each step to <paramref name="setter"/>.
    /// </summary>
    public Tween<T> To<T>(TweenGetter<T> getter, TweenSetter<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(lerp);
        var tween = new Tween<T>(getter, setter, end, duration, lerp);
        added.Add(tween);
        return tween;
    }

    public Tween<float> To(TweenGetter<float> getter, TweenSetter<float> setter, float end, float duration) =>
        To(getter, setter, end, duration, static (a, b, s) => a + (b - a) * s);

    /// <summary>An integer tween; each step rounds to the nearest integer, halves away from zero.</summary>
    public Tween<int> To(TweenGetter<int> getter, TweenSetter<int> setter, int end, float duration) =>
        To(getter, setter, end, duration, static (a, b, s) => (int)MathF.Round(a + (b - a) * s, MidpointRounding.AwayFromZero));

    public Tween<Color> To(TweenGetter<Color> getter, TweenSetter<Color> setter, Color end, float duration) =>
        To(getter, setter, end, duration, static (a, b, s) => a + (b - a) * s);

    public Tween<Vector2> To(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 end, float duration) =>
        To(getter, setter, end, duration, Vector2.LerpUnclamped);

    public Tween<Vector3> To(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 end, float duration) =>
        To(getter, setter, end, duration, Vector3.LerpUnclamped);

    /// <summary>Stops, where they are, the active tweens with this tag; returns how many.</summary>
    public int StopByTag(object tag) => StopWhere(t => Equals(t.Tag, tag));

    /// <summary>Stops, where they are, the active tweens with this target; returns how many.</summary>
    public int StopByTarget(object target) => StopWhere(t => Equals(t.Target, target));

    public void StopAll() => StopWhere(_ => true);

    private int StopWhere(Func<Tween, bool> match)
    {
        int count = 0;
        foreach (Tween tween in running.Concat(added))
        {
            if (tween.IsActive && match(tween))
            {
                tween.Stop();
                count++;
            }
        }
        return count;
    }

    /// <summary>Advances the tweens by one frame (the host calls this after the routines).</summary>
    internal void Step()
    {
        if (added.Count > 0)
        {
            running.AddRange(added);
            added.Clear();
        }
        if (running.Count == 0)
        {
            return;
        }
        float scaled = host.Clock.DeltaTime;
        float unscaled = host.Clock.UnscaledDeltaTime;
        // Only tweens present at the start of the step move; those made in callbacks wait in `added`.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            Tween tween = running[i];
            if (!tween.IsActive)
            {
                continue;
            }
            try
            {
                bool finished = tween.Advance(tween.IsUnscaled ? unscaled : scaled);
                if (tween.IsActive || finished)
                {
                    tween.StepCallback?.Invoke();
                }
                if (finished)
                {
                    tween.CompleteCallback?.Invoke();
                }
            }
            catch (Exception e)
            {
                tween.Stop();
                Log.Error($"A tween failed and was stopped: {e}");
            }
        }
        running.RemoveAll(t => !t.IsActive);
    }
}
