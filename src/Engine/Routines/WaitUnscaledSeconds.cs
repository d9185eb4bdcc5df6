namespace Engine.Routines;

/// <summary>Like <see cref="WaitSeconds"/> but in unscaled time, which the time scale does not stop.</summary>
public sealed class WaitUnscaledSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
