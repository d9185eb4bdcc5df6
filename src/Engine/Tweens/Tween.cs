namespace Engine.Tweens;

/// <summary>
/// A running animation of one value. Configure it right after creating it (the methods return the
/// tween); it runs from the next late phase on. Stopping it leaves the value where it is.
/// </summary>
public abstract class Tween
{
    internal Tween(float duration)
    {
        Duration = MathF.Max(duration, 0f);
    }

    public float Duration { get; }

    /// <summary>Seconds of the tween's clock that have passed.</summary>
    public float Elapsed { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Any object that groups tweens for <see cref="TweenRunner.StopByTag"/>.</summary>
    public object? Tag { get; private set; }

    /// <summary>The object the tween animates, for <see cref="TweenRunner.StopByTarget"/>.</summary>
    public object? Target { get; private set; }

    /// <summary>Whether the tween follows unscaled time (it keeps running at time scale 0).</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>True until the tween has completed or been stopped.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsCompleted { get; private set; }

    internal TweenCallback? StepCallback { get; private set; }

    internal TweenCallback? CompleteCallback { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetTag(object? tag)
    {
        Tag = tag;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Called after every step that set the value.</summary>
    public Tween OnStep(TweenCallback callback)
    {
        StepCallback = callback;
        return this;
    }

    /// <summary>Called once when the tween reaches its end (not when it is stopped).</summary>
    public Tween OnComplete(TweenCallback callback)
    {
        CompleteCallback = callback;
        return this;
    }

    /// <summary>Stops the tween where it is: the value keeps its last step, no completion callback runs.</summary>
    public void Stop() => IsActive = false;

    /// <summary>Advances by <paramref name="delta"/> seconds and sets the value; true when the end is reached.</summary>
    internal bool Advance(float delta)
    {
        Elapsed = MathF.Min(Elapsed + delta, Duration);
        float progress = Duration > 0f ? Elapsed / Duration : 1f;
        Apply(Eases.Evaluate(Ease, progress));
        if (Elapsed < Duration)
        {
            return false;
        }
        IsActive = false;
        IsCompleted = true;
        return true;
    }

    /// <summary>Sets the value at <paramref name="share"/> of the way from the start to the end.</summary>
    protected abstract void Apply(float share);
}

/// <summary>A tween of a value of type <typeparamref name="T"/>, interpolated by a lerp function.</summary>
public sealed class Tween<T> : Tween
{
    private readonly TweenSetter<T> setter;
    private readonly Func<T, T, float, T> lerp;

    internal Tween(TweenGetter<T> getter, TweenSetter<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        this.setter = setter;
        this.lerp = lerp;
        Start = getter();
        End = end;
    }

    /// <summary>The value read through the getter when the tween was made.</summary>
    public T Start { get; }

    public T End { get; }

    protected override void Apply(float share) => setter(lerp(Start, End, share));
}
