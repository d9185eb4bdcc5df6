using Engine.Hosting;

namespace Shell.Services;

/// <summary>Small helpers for the boot and the game logic.</summary>
public static class CommonUtil
{
    /// <summary>
    /// Whether this is a release build: only in the shipped player, and only when the last
    /// dot-separated piece of the application identifier does not start with "v_" (development
    /// builds carry identifiers such as com.example.game.v_3).
    /// </summary>
    public static bool IsReleaseApk()
    {
        ApplicationInfo app = EngineHost.Current.Application;
        if (!app.IsPlayer)
        {
            return false;
        }
        return IsReleaseIdentifier(app.Identifier);
    }

    internal static bool IsReleaseIdentifier(string identifier) =>
        !identifier.Split('.')[^1].StartsWith("v_", StringComparison.Ordinal);
}
