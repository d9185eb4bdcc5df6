using Engine.Routines;

namespace Shell.Services;

/// <summary>The scheduler's component and callbacks behind <see cref="CoroutineManager"/>.</summary>
internal sealed class SchedulerState
{
    public CoroutineManager? instance;

    public WaitSeconds? waitSecondTime;

    public readonly List<Action> secondTimerAcitonList = new();

    public readonly List<ResLoadedHandler> pauseHandlerList = new();
}
