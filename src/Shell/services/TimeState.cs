/*
 * A plain holder of clock values without logic: a new instance starts with the default servers,
 * timeout and system name lookup, zero times and no client.
 */
using System.Net;

namespace Shell.Services;

/// <summary>The state behind <see cref="TimeManager"/>.</summary>
internal sealed class TimeState
{
    public TimeServer[] hostAry = [.. TimeManager.DefaultServers];

    public int timeoutMilliseconds = TimeManager.DefaultTimeoutMilliseconds;

    public Func<string, Task<IPAddress[]>> nameLookup = Dns.GetHostAddressesAsync;

    public long serverTimestamp;

    public float unscaledTime;

    public bool isEnabled;

    public TimeManager.NTPClient? ntpClient;
}
