/*
 * Intro is an iterator that a coroutine runner advances: it starts the fade as a separate tween,
 * then yields for one frame and for one second.
 */
using System.Collections;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Routines;

namespace GameLogic;

/// <summary>The title's opening: the screen fades in, then the routine reports it is done.</summary>
public static class TitleRoutine
{
    public static IEnumerator Intro(TitleScreen screen)
    {
        Log.Info("GameLogic: intro routine started");
        // Without a canvas group the fade is skipped, but the waits still run.
        if (screen.Group != null)
        {
            screen.Group.Alpha = 0f;
            EngineHost.Current.Tweens.To(() => screen.Group.Alpha, a => screen.Group.Alpha = a, 1f, 0.6f)
                .OnComplete(() => Log.Info("GameLogic: title faded in"));
        }
        yield return null;
        Log.Info("GameLogic: intro routine resumed the next frame");
        yield return new WaitSeconds(1f);
        Log.Info("GameLogic: intro routine done after its one-second wait");
    }
}
