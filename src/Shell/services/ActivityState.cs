using Engine.Bridge;

namespace Shell.Services;

/// <summary>The cached activity behind <see cref="AndroidUtils"/>.</summary>
internal sealed class ActivityState
{
    public bool isCheckCurrentActivity = true;

    public BridgeObject? currentActivity;
}
