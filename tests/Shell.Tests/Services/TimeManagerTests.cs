/*
 * Checks a network clock against UDP servers on the loopback address, from the bytes of one packet
 * up to whole synchronisations. A typical test configures servers through Use, calls
 * TimeManager.Init and steps the engine until TimeManager.enabled turns true or a closing log line
 * appears, then compares TimeManager.timestamp with a known time. Configure has to come before
 * Init for the servers to count. The fake servers answer on their own tasks in real time while
 * engine time advances by steps, so the tests wait on conditions and not on a fixed number of
 * frames.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine.Diagnostics;
using Shell.Services;
using Shell.Tests.TestSupport;
using Reply = Shell.Tests.TestSupport.FakeTimeServer.Reply;

namespace Shell.Tests.Services;

public sealed class TimeManagerTests : IDisposable
{
    // 2024-01-01 00:00:00 UTC in NTP seconds, and the same instant in seconds since 1970.
    private const uint NewYear2024 = 3_913_056_000;
    /// <summary>
    /// The two epochs lie 2,208,988,800 seconds apart: 3,913,056,000 - 2,208,988,800 =
    /// 1,704,067,200. The value is even, which decides how a half second rounds in the tests below.
    /// </summary>
    private const long NewYear2024Unix = 1_704_067_200;
    /// <summary>
    /// Milliseconds, given to the client as its wait limit; a test with a silent server lasts at
    /// least this long.
    /// </summary>
    private const int Timeout = 300;

    private readonly ShellEngine engine = new();
    private readonly LogRecorder log = new();

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void SetDate_and_GetMilliSeconds_write_and_read_big_endian_NTP_timestamps()
    {
        var client = new TimeManager.NTPClient([], Timeout, Dns.GetHostAddressesAsync);

        // 1.5 seconds after the NTP epoch of 1900 gives 1 in the four bytes of seconds and 0.5 *
        // 2^32 = 0x80000000 in the four bytes of fraction. Reading back gives 1 * 1000 + 500 =
        // 1500 ms.
        client.SetDate(40, new DateTime(1900, 1, 1, 0, 0, 1, 500, DateTimeKind.Utc));

        Assert.Equal(new byte[] { 0, 0, 0, 1, 0x80, 0, 0, 0 }, client.SNTPData[40..48]);
        Assert.Equal(1500UL, client.GetMilliSeconds(40));
        Assert.Equal(new DateTime(1900, 1, 1, 0, 0, 1, 500, DateTimeKind.Utc), client.TransmitTimestamp);
        client.Initialize();
        Assert.Equal(48, client.SNTPData.Length);
        // 0x1B is 00 011 011 in bits: leap indicator 0, version 3, mode 3 for a client.
        Assert.Equal(0x1B, client.SNTPData[0]);
        Assert.All(client.SNTPData[1..40], b => Assert.Equal(0, b));
        Assert.InRange((DateTime.UtcNow - client.TransmitTimestamp).TotalSeconds, -1, 1);
    }

    [Theory]
    [InlineData(0, TimeManager._Mode.Unknown)]
    [InlineData(1, TimeManager._Mode.SymmetricActive)]
    [InlineData(2, TimeManager._Mode.SymmetricPassive)]
    [InlineData(3, TimeManager._Mode.Client)]
    [InlineData(4, TimeManager._Mode.Server)]
    [InlineData(5, TimeManager._Mode.Broadcast)]
    [InlineData(6, TimeManager._Mode.Unknown)]
    [InlineData(7, TimeManager._Mode.Unknown)]
    internal void Mode_decodes_the_low_three_bits(byte bits, TimeManager._Mode mode)
    {
        var client = new TimeManager.NTPClient([], Timeout, Dns.GetHostAddressesAsync);
        // The upper five bits hold leap 3 and version 3, so a decoder that did not mask them would
        // fail: with bits 4 the byte is 0xDC, and 0xDC & 7 is 4.
        client.SNTPData[0] = (byte)(0b1101_1000 | bits);

        Assert.Equal(mode, client.Mode);
    }

    [Fact]
    public void Before_any_reply_the_clock_counts_from_the_device_clock_by_unscaled_time_rounded_half_to_even()
    {
        TimeManager.Init();
        long seed = TimeManager.timestamp;

        Assert.False(TimeManager.enabled);
        Assert.InRange(seed - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -1, 1);
        engine.Host.Step(2.5);
        // 2.5 seconds lie halfway between 2 and 3 and go to the even 2; after one more second, 3.5
        // goes to the even 4. Rounding halves up would give 3 here.
        Assert.Equal(seed + 2, TimeManager.timestamp);
        engine.Host.Step(1.0);
        Assert.Equal(seed + 4, TimeManager.timestamp);
        Assert.Contains(log.Entries, e => e.Message.Contains("no time server is configured", StringComparison.Ordinal));
    }

    /// <summary>
    /// The fractions are 0, 0.5 and 0.75 of a second. A half stays on NewYear2024Unix because that
    /// number is even, while 0.75 rounds up to the next second.
    /// </summary>
    [Theory]
    [InlineData(0u, NewYear2024Unix)]
    [InlineData(0x80000000u, NewYear2024Unix)]
    [InlineData(0xC0000000u, NewYear2024Unix + 1)]
    public void A_reply_sets_the_clock_to_the_server_transmit_time_rounded_half_to_even(uint fraction, long expected)
    {
        using var server = new FakeTimeServer((_, _) => FakeTimeServer.Valid(NewYear2024, fraction));
        Use(server.Endpoint);

        TimeManager.Init();
        // Whole quarters of a second keep the single-precision elapsed time exact.
        engine.StepUntil(() => TimeManager.enabled, delta: 0.25);

        Assert.Equal(expected, TimeManager.timestamp);
        engine.Host.Step(3.5);
        // Start and elapsed time are rounded separately: with a fraction of 0.75 the start is
        // already one second up, and 3.5 rounds to 4, so the clock reads 5 past New Year. Rounding
        // the sum 4.25 would give 4.
        Assert.Equal(expected + 4, TimeManager.timestamp);
        LogEntry synced = Assert.Single(log.Entries, e => e.Message.StartsWith("Network time from ", StringComparison.Ordinal));
        Assert.Contains($"Network time from {server.Endpoint}: 2024-01-01 00:00:00.", synced.Message);
        Assert.Contains(" s from the device clock", synced.Message);
    }

    [Fact]
    public void The_request_is_48_bytes_of_a_version_3_client_with_its_transmit_time()
    {
        using var server = new FakeTimeServer((_, _) => FakeTimeServer.Valid(NewYear2024));
        Use(server.Endpoint);

        TimeManager.Init();
        engine.StepUntil(() => TimeManager.enabled);

        byte[] request = Assert.Single(server.Requests);
        Assert.Equal(48, request.Length);
        Assert.Equal(0x1B, request[0]);
        Assert.All(request[1..40], b => Assert.Equal(0, b));
        // The time must not be zero, because the server returns these eight bytes as the originate
        // timestamp and the client matches the reply to its request by them.
        Assert.NotEqual(0UL, System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(request.AsSpan(40)));
    }

    /// <summary>
    /// Each row spoils one property of a valid reply and names the text the log must give. With
    /// EchoOriginate off, bytes 24 to 31 stay zero and differ from the request's transmit time;
    /// Valid(0, 0) leaves bytes 40 to 47 zero.
    /// </summary>
    public static TheoryData<string, Reply, string> InvalidReplies => new()
    {
        { "47 bytes", FakeTimeServer.Valid(NewYear2024) with { Length = 47 }, "47 bytes, shorter than a packet of 48" },
        { "mode 3", FakeTimeServer.Valid(NewYear2024) with { Mode = 3 }, "mode 3, not a server's" },
        { "mode 5", FakeTimeServer.Valid(NewYear2024) with { Mode = 5 }, "mode 5, not a server's" },
        { "leap 3", FakeTimeServer.Valid(NewYear2024) with { Leap = 3 }, "leap indicator 3" },
        { "stratum 0", FakeTimeServer.Valid(NewYear2024) with { Stratum = 0 }, "stratum 0: a kiss-of-death (RATE)" },
        { "wrong originate", FakeTimeServer.Valid(NewYear2024) with { EchoOriginate = false }, "originate timestamp does not echo" },
        { "no transmit time", FakeTimeServer.Valid(0, 0), "no transmit timestamp" },
    };

    [Theory]
    [MemberData(nameof(InvalidReplies))]
    public void An_invalid_reply_is_refused_and_the_next_server_is_asked(string name, Reply bad, string reason)
    {
        using var first = new FakeTimeServer((_, _) => bad);
        // The second server is 60 seconds ahead, so the clock itself tells which of the two
        // replies was taken.
        using var second = new FakeTimeServer((_, _) => FakeTimeServer.Valid(NewYear2024 + 60));
        Use(first.Endpoint, second.Endpoint);

        TimeManager.Init();
        engine.StepUntil(() => TimeManager.enabled);

        Assert.Equal(NewYear2024Unix + 60, TimeManager.timestamp);
        Assert.Single(first.Requests);
        Assert.Single(second.Requests);
        Assert.True(log.Entries.Any(e => e.Level == LogLevel.Warning
            && e.Message.Contains($"Time server {first.Endpoint}: Invalid response from 127.0.0.1 (", StringComparison.Ordinal)
            && e.Message.Contains(reason, StringComparison.Ordinal)), name);
    }

    [Fact]
    public void A_longer_reply_of_a_server_is_taken_and_the_bytes_after_48_ignored()
    {
        using var server = new FakeTimeServer((_, _) => FakeTimeServer.Valid(NewYear2024) with { Length = 60 });
        Use(server.Endpoint);

        TimeManager.Init();
        engine.StepUntil(() => TimeManager.enabled);

        Assert.Equal(NewYear2024Unix, TimeManager.timestamp);
    }

    [Fact]
    public void A_reply_from_another_port_of_the_server_host_does_not_count()
    {
        // The bytes are valid and only the sending socket differs, so the sender's port has to be
        // the reason for refusal. The client goes on waiting and ends with ReceiveTimeOut.
        using var server = new FakeTimeServer((_, _) => FakeTimeServer.Valid(NewYear2024) with { FromOtherPort = true });
        Use(server.Endpoint);

        TimeManager.Init();
        engine.StepUntil(() => log.Entries.Any(e => e.Message.Contains("no time server gave the time", StringComparison.Ordinal)));

        Assert.False(TimeManager.enabled);
        Assert.Contains(log.Entries, e => e.Message == $"Time server {server.Endpoint}: ReceiveTimeOut");
    }

    [Fact]
    public void A_silent_first_server_is_given_up_after_the_receive_wait_and_the_second_answers()
    {
        using var silent = new FakeTimeServer((_, _) => null);
        using var second = new FakeTimeServer((_, _) => FakeTimeServer.Valid(NewYear2024));
        Use(silent.Endpoint, second.Endpoint);
        var watch = Stopwatch.StartNew();

        TimeManager.Init();
        engine.StepUntil(() => TimeManager.enabled);

        Assert.True(watch.ElapsedMilliseconds >= Timeout, $"synchronised after {watch.ElapsedMilliseconds} ms");
        Assert.Single(silent.Requests);
        Assert.Contains(log.Entries, e => e.Message == $"Time server {silent.Endpoint}: ReceiveTimeOut");
    }

    [Fact]
    public void When_no_server_answers_the_clock_stays_on_the_device_clock_and_no_retry_follows()
    {
        using var silent = new FakeTimeServer((_, _) => null);
        int closedPort = ClosedUdpPort();
        Use(silent.Endpoint, $"127.0.0.1:{closedPort}");

        TimeManager.Init();
        long seed = TimeManager.timestamp;
        float start = (float)engine.Host.Clock.UnscaledTime;
        engine.StepUntil(() => log.Entries.Any(e => e.Message.Contains("no time server gave the time", StringComparison.Ordinal)));
        engine.Step(4);

        Assert.False(TimeManager.enabled);
        Assert.Equal(seed + (long)MathF.Round((float)engine.Host.Clock.UnscaledTime - start, MidpointRounding.ToEven), TimeManager.timestamp);
        Assert.Single(silent.Requests);
        // Nothing listens on the second port: the refusal is the socket's own error.
        Assert.Contains(log.Entries, e => e.Message.StartsWith($"Time server 127.0.0.1:{closedPort}: ", StringComparison.Ordinal)
            && !e.Message.EndsWith("TimeOut", StringComparison.Ordinal));
    }

    /// <summary>
    /// The lookups fail in three ways: with an exception whose message is logged, with addresses of
    /// which none is IPv4, and by not ending at all, so that the time limit has to stop the wait.
    /// </summary>
    public static TheoryData<string, Func<string, Task<IPAddress[]>>, string> FailingLookups => new()
    {
        { "unknown.example", _ => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound)), new SocketException((int)SocketError.HostNotFound).Message },
        { "v6only.example", _ => Task.FromResult(new[] { IPAddress.IPv6Loopback, IPAddress.Parse("fe80::1") }), "CanntgetIpInfo" },
        { "hanging.example", _ => new TaskCompletionSource<IPAddress[]>().Task, "DomainTimeOut" },
    };

    [Theory]
    [MemberData(nameof(FailingLookups))]
    public void A_name_that_does_not_resolve_to_IPv4_in_time_fails_and_the_next_server_is_asked(string host, Func<string, Task<IPAddress[]>> lookup, string failure)
    {
        using var second = new FakeTimeServer((_, _) => FakeTimeServer.Valid(NewYear2024));
        // Configure is called directly because Use offers no lookup. The replacement serves the
        // failing host alone; the second server's address still goes through Dns.
        TimeManager.Configure([new TimeServer(host, 123), new TimeServer("127.0.0.1", second.Port)], Timeout,
            name => name == host ? lookup(name) : Dns.GetHostAddressesAsync(name));

        TimeManager.Init();
        engine.StepUntil(() => TimeManager.enabled);

        Assert.Contains(log.Entries, e => e.Message == $"Time server {host}: {failure}");
    }

    [Fact]
    public void An_IPv6_address_has_no_IPv4_address_to_ask()
    {
        Use("[::1]:123");

        TimeManager.Init();
        engine.StepUntil(() => log.Entries.Any(e => e.Message.Contains("no time server gave the time", StringComparison.Ordinal)));

        Assert.Contains(log.Entries, e => e.Message == "Time server [::1]:123: CanntgetIpInfo");
    }

    [Fact]
    public void A_second_Init_after_success_neither_reseeds_nor_asks_again()
    {
        using var server = new FakeTimeServer((_, _) => FakeTimeServer.Valid(NewYear2024));
        Use(server.Endpoint);
        TimeManager.Init();
        engine.StepUntil(() => TimeManager.enabled, delta: 0.25);

        TimeManager.Init();
        // Four steps of 0.25 make exactly one second. A reseed would move the clock to the
        // device's date, and a new query would add a second request.
        engine.Step(4, 0.25);

        Assert.Single(server.Requests);
        Assert.Equal(NewYear2024Unix + 1, TimeManager.timestamp);
    }

    [Fact]
    public void A_second_Init_before_success_starts_a_new_client_and_the_late_reply_of_the_first_is_ignored()
    {
        // The number n counts requests from 0. The first reply is held back for 200 ms, still
        // below the 300 ms limit, and the hour between the two times shows which one set the
        // clock.
        using var server = new FakeTimeServer((_, n) => n == 0
            ? FakeTimeServer.Valid(NewYear2024) with { Delay = TimeSpan.FromMilliseconds(200) }
            : FakeTimeServer.Valid(NewYear2024 + 3600));
        Use(server.Endpoint);

        TimeManager.Init();
        // The first request must have arrived before the second Init, or the second client could
        // be given number 0 and the delayed reply.
        engine.StepUntil(() => server.Requests.Count == 1);
        TimeManager.Init();
        engine.StepUntil(() => TimeManager.enabled);
        Assert.Equal(NewYear2024Unix + 3600, TimeManager.timestamp);
        float synced = (float)engine.Host.Clock.UnscaledTime;
        // Waits until the late reply has arrived and been turned down; before that, an unchanged
        // clock would prove nothing.
        engine.StepUntil(() => log.Entries.Any(e => e.Message.Contains("is not taken", StringComparison.Ordinal)));

        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(NewYear2024Unix + 3600 + (long)MathF.Round((float)engine.Host.Clock.UnscaledTime - synced, MidpointRounding.ToEven), TimeManager.timestamp);
    }

    [Fact]
    public void The_clock_syncs_with_a_real_time_server()
    {
        using ChronyServer chrony = ChronyServer.Start();
        Use(chrony.Endpoint);

        TimeManager.Init();
        engine.StepUntil(() => TimeManager.enabled, timeoutSeconds: 10);

        // chronyd serves the system clock, so the two agree.
        Assert.InRange(TimeManager.timestamp - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -1, 1);
        Assert.Contains(log.Entries, e => e.Message.StartsWith($"Network time from {chrony.Endpoint}: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Parses the endpoint strings and keeps their order, which is the order in which the servers
    /// are asked. Must run before Init.
    /// </summary>
    private static void Use(params string[] endpoints) =>
        TimeManager.Configure(endpoints.Select(TimeServer.Parse).ToList(), Timeout);

    private static int ClosedUdpPort()
    {
        // Port 0 lets the system pick a free port, and disposing the socket closes it again on
        // return. The number is read while the socket is still open.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
