using Engine.Bridge;
using Engine.Hosting;

namespace Shell.Services;

/// <summary>
/// One short vibration on request, at most one per tenth of a second of scaled game time. The
/// device's vibrator service is looked up once; without one, vibration switches itself off.
/// </summary>
public static class VibrateManager
{
    /// <summary>The master switch; the game logic may set it, and the service clears it when the device cannot vibrate.</summary>
    public static bool enabled = true;

    private static readonly long[] _short = [0, 40];

    private const float vibrateInterval = 0.1f;

    // Scaled game time of the last vibration started, and of the latest call.
    internal static float lastVibrateTime;

    internal static float curVibrateTime;

    private static bool isCheck = true;

    private static BridgeObject? vibrator;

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

    /// <summary>Puts the switch and the throttle back to a fresh start and forgets the vibrator.</summary>
    internal static void Reset()
    {
        enabled = true;
        lastVibrateTime = 0;
        curVibrateTime = 0;
        isCheck = true;
        vibrator = null;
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
