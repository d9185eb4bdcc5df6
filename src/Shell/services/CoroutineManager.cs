using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Routines;

namespace Shell.Services;

/// <summary>
/// The shell's scheduler: routines, delayed and next-frame calls, once-a-second timers and pause
/// handlers, all as static operations on the one component that sits on the boot object. Waits run
/// in scaled game time, so a time scale of 0 stops timers and timeouts.
/// </summary>
public sealed class CoroutineManager : Behaviour
{
    private static CoroutineManager? instance;

    private static WaitSeconds? waitSecondTime;

    private static readonly List<Action> secondTimerAcitonList = new();

    private static readonly List<ResLoadedHandler> pauseHandlerList = new();

    /// <summary>Starts <paramref name="routine"/>; its first step runs inside this call.</summary>
    public static Routine AddCoroutine(IEnumerator routine) => Instance.StartRoutine(routine);

    /// <summary>Stops a routine; null or an already finished routine is ignored.</summary>
    public static void RemoveCoroutine(Routine? coroutine)
    {
        if (coroutine == null)
        {
            return;
        }
        Instance.StopRoutine(coroutine);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="waitSeconds"/> of scaled time.</summary>
    public static Routine SetTimeout(float waitSeconds, Action callback) =>
        AddCoroutine(Timeout(waitSeconds, callback));

    /// <summary>Cancels a pending timeout; its callback is never called.</summary>
    public static void ClearTimeout(Routine? target) => RemoveCoroutine(target);

    /// <summary>Calls <paramref name="callback"/> on the next frame, never within the current one.</summary>
    public static void CallLater(Action callback) => AddCoroutine(NextFrame(callback));

    /// <summary>Adds a once-a-second callback; false when it is already listed.</summary>
    public static bool AddSecondTimer(Action callback)
    {
        if (secondTimerAcitonList.Contains(callback))
        {
            return false;
        }
        secondTimerAcitonList.Add(callback);
        return true;
    }

    /// <summary>
    /// Removes a once-a-second callback on the next frame, so a pass that is walking the list never
    /// sees it shrink.
    /// </summary>
    public static void RemoveSecondTimer(Action callback)
    {
        if (!secondTimerAcitonList.Contains(callback))
        {
            return;
        }
        CallLater(() => secondTimerAcitonList.Remove(callback));
    }

    /// <summary>Adds a handler told of pause (boxed true) and resume (boxed false); duplicates allowed.</summary>
    public static void AddApplicationPauseHandler(ResLoadedHandler handler) => pauseHandlerList.Add(handler);

    public static void RemoveApplicationPauseHandler(ResLoadedHandler handler) => pauseHandlerList.Remove(handler);

    /// <summary>Forgets the component and every callback, so the next engine starts from a clean scheduler.</summary>
    internal static void Reset()
    {
        instance = null;
        waitSecondTime = null;
        secondTimerAcitonList.Clear();
        pauseHandlerList.Clear();
    }

    protected override void OnStart()
    {
        instance = this;
        waitSecondTime = new WaitSeconds(1f);
        AddCoroutine(SecondsUpdate());
    }

    protected override void OnApplicationPause(bool paused)
    {
        object flag = paused;
        // The length is read again before each call: a handler added during the dispatch is told too.
        for (int i = 0; i < pauseHandlerList.Count; i++)
        {
            pauseHandlerList[i](flag);
        }
    }

    private static CoroutineManager Instance =>
        instance ?? throw new InvalidOperationException("The scheduler component has not started yet");

    private static IEnumerator SecondsUpdate()
    {
        while (true)
        {
            yield return waitSecondTime;
            CheckSecondTimer();
        }
    }

    private static void CheckSecondTimer()
    {
        // Callbacks added during the pass are appended and called in the same pass; removals are
        // deferred, so the list never shrinks under the walk. A callback that throws is logged and
        // the pass goes on, so one fault does not stop every timer for the rest of the process.
        for (int i = 0; i < secondTimerAcitonList.Count; i++)
        {
            try
            {
                secondTimerAcitonList[i]();
            }
            catch (Exception e)
            {
                Log.Error($"Second timer {secondTimerAcitonList[i].Method.Name} failed: {e}");
            }
        }
    }

    private static IEnumerator Timeout(float waitSeconds, Action callback)
    {
        yield return new WaitSeconds(waitSeconds);
        callback();
    }

    private static IEnumerator NextFrame(Action callback)
    {
        yield return null;
        callback();
    }
}
