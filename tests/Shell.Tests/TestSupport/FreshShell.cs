using Shell.Services;

namespace Shell.Tests.TestSupport;

/// <summary>Gives the shell a new context, as a fresh process has, asking no time server.</summary>
public static class FreshShell
{
    public static void Start()
    {
        ShellContext.Reset();
        // Tests never reach the public time servers: those that need one pass their own.
        TimeManager.Configure([]);
    }
}
