using Engine.Bridge;

namespace Shell.Services;

/// <summary>The current Android activity, looked up once through the bridge and cached (a missing one too).</summary>
public static class AndroidUtils
{
    private static bool isCheckCurrentActivity = true;

    private static BridgeObject? _currentActivity;

    /// <summary>The activity of the engine's player class; null when the platform has none.</summary>
    public static BridgeObject? currentActivity
    {
        get
        {
            if (isCheckCurrentActivity)
            {
                isCheckCurrentActivity = false;
                try
                {
                    using BridgeClass player = BridgeClass.Find(BridgeNames.PlayerClass);
                    _currentActivity = player.GetStatic<BridgeObject>(BridgeNames.CurrentActivityField);
                }
                catch (BridgeException)
                {
                    _currentActivity = null;
                }
            }
            return _currentActivity;
        }
    }

    /// <summary>Forgets the cached activity, so the next engine looks it up again.</summary>
    internal static void Reset()
    {
        isCheckCurrentActivity = true;
        _currentActivity = null;
    }
}
