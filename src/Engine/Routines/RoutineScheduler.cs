using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Timing;

namespace Engine.Routines;

/// <summary>
/// Steps every running routine once per frame, after the per-frame callbacks. A routine whose wait
/// has not ended is only checked; nothing is allocated per step.
/// </summary>
internal sealed class RoutineScheduler(FrameClock clock)
{
    // A wait ends when its deadline has been reached; the tolerance absorbs the rounding of
    // accumulated frame times (ten frames of 0.1 s make 0.9999999999999999 s).
    private const double DeadlineTolerance = 1e-9;

    private readonly List<Routine> routines = new();

    /// <summary>Routines started and not yet swept out; a stopped one counts until the next frame.</summary>
    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        (owner.Routines ??= new List<Routine>()).Add(routine);
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Resumes every routine whose wait has ended, in the order they were started.</summary>
    public void Step()
    {
        int count = routines.Count;
        bool anyFinished = false;
        for (int i = 0; i < count; i++)
        {
            Routine routine = routines[i];
            if (!routine.IsFinished && IsReady(routine))
            {
                Advance(routine);
            }
            anyFinished |= routine.IsFinished;
        }
        if (anyFinished)
        {
            routines.RemoveAll(static r => r.IsFinished);
        }
    }

    private bool IsReady(Routine routine)
    {
        if (clock.FrameCount < routine.MinFrame)
        {
            return false;
        }
        return routine.Wait switch
        {
            WaitKind.ScaledSeconds => clock.Time + DeadlineTolerance >= routine.ResumeAt,
            WaitKind.UnscaledSeconds => clock.UnscaledTime + DeadlineTolerance >= routine.ResumeAt,
            WaitKind.Routine => ((Routine)routine.WaitTarget!).IsFinished,
            WaitKind.Operation => ((IAsyncOperation)routine.WaitTarget!).IsDone,
            _ => true,
        };
    }

    /// <summary>Runs the routine until it yields a wait or ends; a nested routine's first step runs at once.</summary>
    private void Advance(Routine routine)
    {
        routine.Running = true;
        try
        {
            while (!routine.IsFinished)
            {
                IEnumerator top = routine.Top;
                bool more;
                try
                {
                    more = top.MoveNext();
                }
                catch (Exception e)
                {
                    Log.Error($"Routine on {routine.Owner.GetType().Name} failed: {e}");
                    routine.Finish();
                    break;
                }
                if (routine.IsFinished)
                {
                    break;
                }
                if (!more)
                {
                    routine.Pop();
                    if (routine.Depth == 0)
                    {
                        routine.Finish();
                    }
                    continue;
                }
                if (SetWait(routine, top.Current))
                {
                    break;
                }
            }
        }
        finally
        {
            routine.Running = false;
            if (routine.IsFinished)
            {
                routine.DisposeAll();
            }
        }
    }

    /// <summary>Records what the routine waits for; false when it is a nested routine to run now.</summary>
    private bool SetWait(Routine routine, object? yielded)
    {
        routine.MinFrame = clock.FrameCount + 1;
        routine.WaitTarget = null;
        switch (yielded)
        {
            case null:
                routine.Wait = WaitKind.NextFrame;
                return true;
            case WaitSeconds wait:
                routine.Wait = WaitKind.ScaledSeconds;
                routine.ResumeAt = clock.Time + FrameClock.DecimalSeconds(wait.Seconds);
                return true;
            case WaitUnscaledSeconds wait:
                routine.Wait = WaitKind.UnscaledSeconds;
                routine.ResumeAt = clock.UnscaledTime + FrameClock.DecimalSeconds(wait.Seconds);
                return true;
            case Routine other:
                routine.Wait = WaitKind.Routine;
                routine.WaitTarget = other;
                return true;
            case IAsyncOperation operation:
                routine.Wait = WaitKind.Operation;
                routine.WaitTarget = operation;
                return true;
            case IEnumerator nested:
                routine.Push(nested);
                return false;
            default:
                routine.Wait = WaitKind.NextFrame;
                return true;
        }
    }
}
