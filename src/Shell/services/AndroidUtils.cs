using Engine.Bridge;

namespace Shell.Services;

/// <summary>The current Android activity, looked up once through the bridge and cached (a missing one too).</summary>
public static class AndroidUtils
{
    private static ActivityState State => ShellContext.Current.Activity;

    /// <summary>The activity of the engine's player class; null when the platform has none.</summary>
    public static BridgeObject? currentActivity
    {
        get
        {
            if (State.isCheckCurrentActivity)
            {
                State.isCheckCurrentActivity = false;
                try
                {
                    using BridgeClass player = BridgeClass.Find(BridgeNames.PlayerClass);
                    State.currentActivity = player.GetStatic<BridgeObject>(BridgeNames.CurrentActivityField);
                }
                catch (BridgeException)
                {
                    State.currentActivity = null;
                }
            }
            return State.currentActivity;
        }
    }
}
