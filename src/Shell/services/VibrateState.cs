using Engine.Bridge;

namespace Shell.Services;

/// <summary>The throttle and the vibrator behind <see cref="VibrateManager"/>.</summary>
internal sealed class VibrateState
{
    public float lastVibrateTime;

    public float curVibrateTime;

    public bool isCheck = true;

    public BridgeObject? vibrator;
}
