/*
 * Each frame advances an angle by the frame's duration, so the speed does not depend on the frame
 * rate, and writes it as the object's local rotation, replacing any earlier one.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Mathematics;

namespace GameLogic;

/// <summary>Turns its object about the screen's axis, a quarter turn per second.</summary>
public sealed class Spinner : Behaviour
{
    private const float DegreesPerSecond = 90f;

    private float angle;
    private int frames;

    protected override void OnCreate() => Log.Info($"GameLogic: Spinner created on {SceneObject.Name}");

    protected override void OnStart() => Log.Info("GameLogic: Spinner started");

    protected override void OnFrame()
    {
        // The remainder keeps the float small and precise: 359 plus 1.5 degrees becomes 0.5.
        angle = (angle + DegreesPerSecond * EngineHost.Current.Clock.DeltaTime) % 360f;
        Quaternion turn = Quaternion.Euler(0f, 0f, angle);
        SceneObject.Transform.LocalRotation = turn;
        frames++;
        // Logging two frames shows progress without flooding the log.
        if (frames == 1 || frames == 60)
        {
            Vector3 tip = turn * Vector3.Right;
            Log.Info(FormattableString.Invariant($"GameLogic: Spinner frame {frames}: {angle:0.0} degrees, tip at ({tip.X:0.00}, {tip.Y:0.00})"));
        }
    }
}
