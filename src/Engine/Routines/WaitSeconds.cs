namespace Engine.Routines;

/// <summary>
/// Yielded by a routine: resume at the first frame at which this many seconds of scaled time have
/// passed. The deadline is kept by the routine, so one instance can be yielded again and again.
/// </summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
