using System.Net;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Shell.Services;

/// <summary>
/// A clock in whole seconds since 1970-01-01 00:00:00 UTC for the game logic. It starts from the
/// device clock; once a time server has answered it counts from the server's time, advanced by the
/// engine's unscaled time, so a later change of the device clock does not move it.
/// </summary>
public static partial class TimeManager
{
    /// <summary>The time servers asked when nothing else is configured, in this order.</summary>
    internal static readonly IReadOnlyList<TimeServer> DefaultServers =
        [new TimeServer("0.pool.ntp.org", TimeServer.DefaultPort), new TimeServer("1.pool.ntp.org", TimeServer.DefaultPort)];

    /// <summary>How long each of the three waits of an exchange (lookup, send, receive) may take.</summary>
    internal const int DefaultTimeoutMilliseconds = 3000;

    private const long TicksPerSecond = 10_000_000;

    private static TimeServer[] hostAry = [.. DefaultServers];

    private static int timeoutMilliseconds = DefaultTimeoutMilliseconds;

    private static Func<string, Task<IPAddress[]>> nameLookup = Dns.GetHostAddressesAsync;

    private static long serverTimestamp;

    private static float unscaledTime;

    private static bool isEnabled;

    private static NTPClient? ntpClient;

    /// <summary>Seconds since 1970-01-01 00:00:00 UTC, now.</summary>
    public static long timestamp
    {
        get
        {
            float elapsed = UnscaledNow() - unscaledTime;
            return serverTimestamp + (int)MathF.Round(elapsed, MidpointRounding.ToEven);
        }
    }

    /// <summary>True once <see cref="timestamp"/> counts from a time server.</summary>
    public static bool enabled => isEnabled;

    /// <summary>
    /// Seeds the clock from the device clock (only the first time) and, until a server has
    /// answered, starts a new exchange with the time servers; an earlier exchange still running
    /// goes on, but its answer is no longer taken.
    /// </summary>
    public static void Init()
    {
        if (serverTimestamp == 0)
        {
            long ticks = DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks;
            serverTimestamp = RoundHalfEven(ticks, TicksPerSecond);
            unscaledTime = UnscaledNow();
        }
        if (isEnabled)
        {
            return;
        }
        ntpClient = new NTPClient(hostAry, timeoutMilliseconds, nameLookup);
    }

    /// <summary>
    /// The servers to ask (in order; an empty list asks none), the limit of each wait, and the name
    /// lookup (the system's by default).
    /// </summary>
    internal static void Configure(IReadOnlyList<TimeServer> servers, int timeout = DefaultTimeoutMilliseconds, Func<string, Task<IPAddress[]>>? lookup = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(timeout, 1);
        hostAry = [.. servers];
        timeoutMilliseconds = timeout;
        nameLookup = lookup ?? Dns.GetHostAddressesAsync;
    }

    /// <summary>Forgets the clock and the configuration, so the next engine starts unseeded.</summary>
    internal static void Reset()
    {
        hostAry = [.. DefaultServers];
        timeoutMilliseconds = DefaultTimeoutMilliseconds;
        nameLookup = Dns.GetHostAddressesAsync;
        serverTimestamp = 0;
        unscaledTime = 0;
        isEnabled = false;
        ntpClient = null;
    }

    /// <summary><paramref name="value"/> / <paramref name="divisor"/> rounded to the nearest integer, halves to the even one.</summary>
    internal static long RoundHalfEven(long value, long divisor) =>
        (long)Math.Round((decimal)value / divisor, MidpointRounding.ToEven);

    // Called on the main thread by the exchange of a client with a valid reply.
    private static void Apply(NTPClient client, TimeServer server, long transmitMilliseconds)
    {
        if (isEnabled || client != ntpClient)
        {
            Log.Info($"Network time: the reply of {server} is not taken, a newer exchange has replaced this one");
            return;
        }
        serverTimestamp = RoundHalfEven(transmitMilliseconds, 1000);
        unscaledTime = UnscaledNow();
        isEnabled = true;
        DateTime serverTime = DateTime.UnixEpoch.AddMilliseconds(transmitMilliseconds);
        double offset = (serverTime - DateTime.UtcNow).TotalSeconds;
        Log.Info(FormattableString.Invariant(
            $"Network time from {server}: {serverTime:yyyy-MM-dd HH:mm:ss.fff} UTC, offset {offset:+0.000;-0.000} s from the device clock"));
    }

    private static float UnscaledNow() => (float)EngineHost.Current.Clock.UnscaledTime;
}
