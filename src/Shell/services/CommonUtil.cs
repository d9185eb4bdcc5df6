using System.Globalization;
using Engine.Bridge;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Settings;

namespace Shell.Services;

/// <summary>Small helpers for the boot and the game logic: the user identifier, build and platform tests, list helpers and count-down texts.</summary>
public static class CommonUtil
{
    public const string UserIdKey = "user_id";

    private const string AdvertisingIdClientClass = "com.google.android.gms.ads.identifier.AdvertisingIdClient";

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

    /// <summary>
    /// The device's advertising identifier when the platform has one (never stored); otherwise the
    /// identifier stored under "user_id", made up and stored on first use as milliseconds since
    /// 1970, "_" and five random digits (10000 to 99998).
    /// </summary>
    public static string GetUserId()
    {
        string? id = AdvertisingId();
        if (!string.IsNullOrEmpty(id))
        {
            return id;
        }
        SettingsStore settings = EngineHost.Current.Settings;
        string stored = settings.GetString(UserIdKey);
        if (stored.Length > 0)
        {
            return stored;
        }
        long milliseconds = (long)Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds, MidpointRounding.ToEven);
        string made = milliseconds.ToString(CultureInfo.InvariantCulture) + "_" + GameRandom.Range(10000, 99999).ToString(CultureInfo.InvariantCulture);
        settings.SetString(UserIdKey, made);
        // Written through at once: the identifier must survive a crash of this very run.
        settings.Flush();
        return made;
    }

    /// <summary>True when running without the player (tests, tools) on Windows.</summary>
    public static bool IsWindowsEditor() =>
        EngineHost.Current.Application.Platform == RuntimePlatform.Editor && OperatingSystem.IsWindows();

    /// <summary>A new list of the integers of <paramref name="list"/>, boxed, in order; empty for null.</summary>
    public static List<object> ToObjectList(List<int>? list)
    {
        var result = new List<object>();
        if (list == null)
        {
            return result;
        }
        foreach (int value in list)
        {
            result.Add(value);
        }
        return result;
    }

    /// <summary>Shuffles in place: each index in turn swaps with an index drawn from the whole list.</summary>
    public static void RandomList<T>(IList<T>? list)
    {
        if (list == null || list.Count == 0)
        {
            return;
        }
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            int j = GameRandom.Range(0, n);
            if (j != i)
            {
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
    }

    /// <summary>
    /// A remaining time: "1d 2h" above a day, "1h 2m" (or "1h 2m 3s" with <paramref name="inCludeSec"/>)
    /// above an hour, "45s" up to a minute when <paramref name="isShort"/>, else "mm:ss".
    /// </summary>
    public static string getTimeStr(int remainSeconds, bool isShort = true, bool inCludeSec = false)
    {
        int s = remainSeconds;
        if (s > 86400)
        {
            return Format("{0}d {1}h", s / 86400, s % 86400 / 3600);
        }
        if (s > 3600 && inCludeSec)
        {
            return Format("{0}h {1}m {2}s", s / 3600, s % 3600 / 60, s % 60);
        }
        if (s > 3600)
        {
            return Format("{0}h {1}m", s / 3600, s % 3600 / 60);
        }
        if (s <= 60 && isShort)
        {
            return Format("{0}s", s);
        }
        return Format("{0:d2}:{1:d2}", s / 60, s % 60);
    }

    /// <summary>A time in its largest unit, rounded up: "2h" above an hour, "2m" above a minute, else "45s".</summary>
    public static string getTimeStrSimple(int timeSeconds)
    {
        if (timeSeconds > 3600)
        {
            return Format("{0}h", (int)MathF.Ceiling(timeSeconds / 3600f));
        }
        if (timeSeconds > 60)
        {
            return Format("{0}m", (int)MathF.Ceiling(timeSeconds / 60f));
        }
        return Format("{0}s", timeSeconds);
    }

    internal static bool IsReleaseIdentifier(string identifier) =>
        !identifier.Split('.')[^1].StartsWith("v_", StringComparison.Ordinal);

    private static string Format(string format, params object[] values) =>
        string.Format(CultureInfo.InvariantCulture, format, values);

    // Asks the platform's advertising-ID client; any failure (no bridge, no such class, a Java error) gives null.
    private static string? AdvertisingId()
    {
        BridgeClass? player = null;
        BridgeObject? activity = null;
        BridgeClass? client = null;
        BridgeObject? info = null;
        try
        {
            player = BridgeClass.Find(BridgeNames.PlayerClass);
            activity = player.GetStatic<BridgeObject>(BridgeNames.CurrentActivityField);
            client = BridgeClass.Find(AdvertisingIdClientClass);
            info = client.CallStatic<BridgeObject>("getAdvertisingIdInfo", activity);
            return info?.Call<string>("getId");
        }
        catch (BridgeException)
        {
            return null;
        }
        finally
        {
            info?.Dispose();
            client?.Dispose();
            activity?.Dispose();
            player?.Dispose();
        }
    }
}
