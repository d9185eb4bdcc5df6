using Shell.Services;

namespace Shell.Tests.TestSupport;

/// <summary>Puts the runtime services' static state back to what a fresh process has, asking no time server.</summary>
public static class ServiceStatics
{
    public static void Reset()
    {
        TimeManager.Reset();
        // Tests never reach the public time servers: those that need one pass their own.
        TimeManager.Configure([]);
        VibrateManager.Reset();
        AndroidUtils.Reset();
    }
}
