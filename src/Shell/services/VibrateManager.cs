using Engine.Bridge;
using Engine.Hosting;

namespace Shell.Services;

/// <summary>
/// One short vibration on request, at most one per tenth of a second of scaled game time. The
/// device's vibrator service is looked up once; without one, vibration switches itself off.
/// </summary>
public static class VibrateManager
{
    private static VibrateState State => ShellContext.Current.Vibrate;

    /// <summary>The master switch; the game logic may set it, and the service clears it when the device cannot vibrate.</summary>
    public static bool enabled = true;

    private static readonly long[] _short = [0, 40];

    private const float vibrateInterval = 0.1f;

    // Scaled game time of the last vibration started, and of the latest call.
    internal static float lastVibrateTime { get => State.lastVibrateTime; set => State.lastVibrateTime = value; }

    internal static float curVibrateTime { get => State.curVibrateTime; set => State.curVibrateTime = value; }

    private static bool isCheck { get => State.isCheck; set => State.isCheck = value; }

    private static BridgeObject? vibrator { get => State.vibrator; set => State.vibrator = value; }

    /// <summary>
    /// Vibrates 40 ms unless the last vibration began less than 0.1 s of scaled time ago; a call
    /// that comes too soon is dropped, not postponed.
    /// </summary>
    public static void Short()
    {
        float t = (float)EngineHost.Current.Clock.Time;
        curVibrateTime = t;
        if (t - lastVibrateTime >= vibrateInterval)
        {
            lastVibrateTime = t;
            Run(_short);
        }
    }

    private static void Run(long[] par)
    {
        if (!enabled)
        {
            return;
        }
        if (isCheck)
        {
            isCheck = false;
            vibrator = AndroidUtils.currentActivity?.Call<BridgeObject>("getSystemService", "vibrator");
        }
        if (vibrator == null)
        {
            enabled = false;
            return;
        }
        try
        {
            vibrator.Call("vibrate", par, -1);
        }
        catch (BridgeException)
        {
            enabled = false;
        }
    }
}
