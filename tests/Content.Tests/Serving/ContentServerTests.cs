/*
 * Runs the content server on a loopback port over a small temp folder and checks its answers from
 * the client's side: version paths, plain files, refused requests, connection limits, shutdown and
 * the injected faults. The constructor lays out the folder and StartServer opens a server on it
 * with the wanted faults; xUnit creates a new instance for each test case, so files written by one
 * do not reach another. Ordinary requests go through the shared HttpClient. RawHttp is used where
 * the path must arrive unaltered or the exact bytes and headers of the answer matter.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Content.Tests.Support;
using ContentServer;
using Server = ContentServer.ContentServer;

namespace Content.Tests.Serving;

public sealed class ContentServerTests : IDisposable
{
    /// <summary>
    /// Shared by all instances of the class, so its pooled connections can outlive a test; tests
    /// that need a connection of their own create a client or use RawHttp.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly TempFolder temp = new();
    private readonly string folder;
    private readonly byte[] bundle;

    public ContentServerTests()
    {
        // The served folder is a subfolder of the temp folder, which leaves room for secret.txt
        // beside it: inside the temp folder but outside what the server may hand out.
        folder = temp.Combine("server");
        temp.Write("server/versions/1.0.0.dat", "2\nus1\n");
        temp.Write("server/versions/2.5.dat", "7\n");
        // The size of 3 in this manifest does not match a.ab, which has 300,000 bytes. The tests
        // here treat the manifest as plain text, so the mismatch has no effect.
        temp.Write("server/res/manifest_2.dat", "res/a.ab\nAssets/Resources/a.txt\n3\n1\n\n");
        bundle = new byte[300_000];
        // A fixed seed gives the same bytes on each run, and random content makes a shifted or
        // repeated block show up in comparisons.
        new Random(3).NextBytes(bundle);
        temp.Write("server/res/a.ab", bundle);
        temp.Write("secret.txt", "outside the content folder");
    }

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The caller owns the returned server and must dispose it before the temp folder is deleted.
    /// Null faults mean none are injected.
    /// </summary>
    private Server StartServer(FaultOptions? faults = null, int maxConnections = 256)
    {
        var server = new Server();
        server.Start(folder, new ServeOptions { Faults = faults ?? FaultOptions.None, MaxConnections = maxConnections });
        return server;
    }

    /// <summary>
    /// The part between "rs_" and "_re" may be any 32 lowercase hex digits and does not affect the
    /// answer; the file name picks the file in versions, and a query is ignored. So
    /// "/rs_0123…_re/2.5.dat?x=1" answers with versions/2.5.dat.
    /// </summary>
    [Theory]
    [InlineData("/rs_0123456789abcdef0123456789abcdef_re/1.0.0.dat", "2\nus1\n")]
    [InlineData("/rs_ffffffffffffffffffffffffffffffff_re/1.0.0.dat", "2\nus1\n")]
    [InlineData("/rs_00000000000000000000000000000000_re/2.5.dat", "7\n")]
    [InlineData("/rs_0123456789abcdef0123456789abcdef_re/2.5.dat?x=1", "7\n")]
    public async Task AnyVersionPathAnswersWithThatAppVersionsFile(string path, string expected)
    {
        using var server = StartServer();
        Assert.Equal(expected, await Http.GetStringAsync(server.BaseUrl + path));
    }

    /// <summary>
    /// In order: a version without a file, uppercase hex digits, 16 digits where 32 are needed, a
    /// missing bundle, a folder, and the root. The second and third name an existing version, so
    /// only the form of the path makes them fail.
    /// </summary>
    [Theory]
    [InlineData("/rs_0123456789abcdef0123456789abcdef_re/9.9.dat")]
    [InlineData("/rs_0123456789ABCDEF0123456789ABCDEF_re/1.0.0.dat")]
    [InlineData("/rs_0123456789abcdef_re/1.0.0.dat")]
    [InlineData("/res/missing.ab")]
    [InlineData("/res")]
    [InlineData("/")]
    public async Task UnknownVersionsMissingFilesAndFoldersAre404(string path)
    {
        using var server = StartServer();
        using var response = await Http.GetAsync(server.BaseUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task ServesFilesByteForByteAndHeadGivesTheLength()
    {
        using var server = StartServer();
        Assert.Equal(bundle, await Http.GetByteArrayAsync(server.BaseUrl + "/res/a.ab"));
        Assert.Equal("res/a.ab\nAssets/Resources/a.txt\n3\n1\n\n", await Http.GetStringAsync(server.BaseUrl + "/res/manifest_2.dat"));
        using var head = new HttpRequestMessage(HttpMethod.Head, server.BaseUrl + "/res/a.ab");
        using var response = await Http.SendAsync(head);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // A HEAD answer has no body, so the length can only come from the header: 300,000, the
        // same as a GET would announce.
        Assert.Equal(bundle.Length, response.Content.Headers.ContentLength);
    }

    /// <summary>
    /// The targets try plain dots, percent-encoded dots and slashes, a null character and absolute
    /// paths.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/res/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/res/..%2f..%2fsecret.txt")]
    [InlineData("/rs_0123456789abcdef0123456789abcdef_re/..%2f..%2fsecret.txt%00.dat")]
    [InlineData("//etc/passwd")]
    [InlineData("/%2fetc%2fpasswd")]
    public async Task PathsThatLeaveTheFolderAre404(string target)
    {
        using var server = StartServer();
        // HttpClient would resolve the ".." segments before sending, and the server would never
        // see them; RawHttp writes the target as it stands.
        var answer = await RawHttp.GetAsync(server.Port, target);
        Assert.Equal(404, answer.Status);
        Assert.DoesNotContain("outside", System.Text.Encoding.UTF8.GetString(answer.Body));
    }

    [Fact]
    public async Task OtherMethodsAndMalformedRequestsAreRefused()
    {
        using var server = StartServer();
        Assert.Equal(405, (await RawHttp.GetAsync(server.Port, "/res/a.ab", method: "DELETE")).Status);
        // The spaces split the request line into five parts instead of three, and the target does
        // not begin with a slash.
        Assert.Equal(400, (await RawHttp.GetAsync(server.Port, "no-slash-and-spaces in it")).Status);
    }

    [Fact]
    public async Task ManyParallelClientsAreAllServedThroughFewSlots()
    {
        using var server = StartServer(maxConnections: 4);
        // The client may open 64 connections while the server handles 4 at a time, so the surplus
        // has to wait for a slot and must not be turned away or cut short.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 64 };
        using var client = new HttpClient(handler);
        var bodies = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => client.GetByteArrayAsync(server.BaseUrl + "/res/a.ab")));
        Assert.All(bodies, body => Assert.Equal(bundle, body));
    }

    [Fact]
    public async Task StopClosesOpenConnectionsAndStopsListening()
    {
        // There is no using here because disposing the server is the step under test.
        var server = StartServer();
        using var idle = new TcpClient();
        await idle.ConnectAsync("127.0.0.1", server.Port);
        var clock = Stopwatch.StartNew();
        server.Dispose();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"stop took {clock.Elapsed}");
        // A read of 0 bytes is an orderly close; a connection left open would keep the read
        // waiting. The port is read again below, after Dispose, so the server must keep its Port
        // value.
        Assert.Equal(0, await idle.GetStream().ReadAsync(new byte[16]));
        using var late = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => late.ConnectAsync("127.0.0.1", server.Port));
    }

    [Fact]
    public async Task AClientThatStopsReadingIsDroppedAfterTheWriteTimeout()
    {
        // 32 MB is meant to be far more than the socket buffers on both sides hold, so the
        // server's writes stall once the client stops reading.
        temp.Write("server/res/big.ab", new byte[32 << 20]);
        using var server = new Server();
        server.Start(folder, new ServeOptions { WriteTimeout = TimeSpan.FromMilliseconds(300) });
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", server.Port);
        var stream = client.GetStream();
        await stream.WriteAsync("GET /res/big.ab HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
        // The pause is five times the write timeout of 300 ms, which gives the server time to drop
        // the connection before reading begins.
        await Task.Delay(TimeSpan.FromSeconds(1.5));

        long received = 0;
        var buffer = new byte[1 << 16];
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            int read;
            // This drains what was already buffered until the connection ends, by a close (0) or a
            // reset (IOException). A total below 33,554,432 bytes shows that the file was not sent
            // to its end.
            while ((read = await stream.ReadAsync(buffer, deadline.Token)) > 0)
            {
                received += read;
            }
        }
        catch (IOException)
        {
            // a reset after the timeout counts as dropped too
        }
        Assert.False(deadline.IsCancellationRequested, "the server still held the connection");
        Assert.True(received < 32 << 20, $"{received} bytes");
    }

    [Fact]
    public async Task RefuseShareOneResetsEveryConnection()
    {
        using var server = StartServer(new FaultOptions { RefuseShare = 1 });
        for (var i = 0; i < 3; i++)
        {
            // A new client in each round forces a new connection, so three separate connections
            // are tested.
            using var client = new HttpClient();
            await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(server.BaseUrl + "/res/a.ab"));
        }
    }

    [Fact]
    public async Task RefuseShareHalfResetsSomeConnectionsAndServesTheRest()
    {
        // RawHttp opens one connection per request, so about 20 of 40 should be served. The range
        // of 5 to 35 is wide, so the test asks only for a mix and not for the exact sequence of
        // the seed.
        using var server = StartServer(new FaultOptions { RefuseShare = 0.5, Seed = 11 });
        var served = 0;
        for (var i = 0; i < 40; i++)
        {
            try
            {
                Assert.Equal(200, (await RawHttp.GetAsync(server.Port, "/res/manifest_2.dat")).Status);
                served++;
            }
            catch (IOException)
            {
                // a reset connection
            }
        }
        Assert.InRange(served, 5, 35);
    }

    [Theory]
    [InlineData(503)]
    [InlineData(404)]
    [InlineData(500)]
    public async Task ErrorStatusAnswersEveryRequestWithIt(int status)
    {
        // With ErrorShare left unset, a status applies to all requests, version paths as well as
        // files.
        using var server = StartServer(new FaultOptions { ErrorStatus = status });
        using var file = await Http.GetAsync(server.BaseUrl + "/res/a.ab");
        using var version = await Http.GetAsync(server.BaseUrl + "/rs_0123456789abcdef0123456789abcdef_re/1.0.0.dat");
        Assert.Equal(status, (int)file.StatusCode);
        Assert.Equal(status, (int)version.StatusCode);
    }

    [Fact]
    public async Task ErrorShareZeroLeavesRequestsAlone()
    {
        // An explicit share of 0 switches the error off although a status is set, which differs
        // from leaving the share unset.
        using var server = StartServer(new FaultOptions { ErrorStatus = 503, ErrorShare = 0 });
        Assert.Equal(bundle, await Http.GetByteArrayAsync(server.BaseUrl + "/res/a.ab"));
    }

    [Fact]
    public async Task DelayHoldsEachAnswer()
    {
        using var server = StartServer(new FaultOptions { DelayMilliseconds = 400 });
        var clock = Stopwatch.StartNew();
        await Http.GetStringAsync(server.BaseUrl + "/res/manifest_2.dat");
        // The bound is 50 ms below the configured 400 ms to allow for timer inaccuracy.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(350), $"answered after {clock.Elapsed}");
    }

    [Fact]
    public async Task BandwidthLimitsEachBody()
    {
        // 300,000 bytes at 200,000 bytes/s take 1.5 s; only a generous lower bound is asserted.
        using var server = StartServer(new FaultOptions { BandwidthBytesPerSecond = 200_000 });
        var clock = Stopwatch.StartNew();
        var body = await Http.GetByteArrayAsync(server.BaseUrl + "/res/a.ab");
        // The limit may slow the body but must not change or shorten it.
        Assert.Equal(bundle, body);
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(1.2), $"downloaded in {clock.Elapsed}");
    }

    [Fact]
    public async Task CutShareOneSendsFewerBytesThanAnnounced()
    {
        using var server = StartServer(new FaultOptions { CutShare = 1 });
        var answer = await RawHttp.GetAsync(server.Port, "/res/a.ab");
        Assert.Equal(200, answer.Status);
        // The header still announces 300,000 bytes. RawHttp reads until the close and returns the
        // shorter body without complaint, while HttpClient compares the two and throws.
        Assert.Equal(bundle.Length, answer.ContentLength);
        Assert.True(answer.Body.Length < bundle.Length, $"{answer.Body.Length} bytes");
        await Assert.ThrowsAsync<HttpRequestException>(() => Http.GetByteArrayAsync(server.BaseUrl + "/res/a.ab"));
    }

    /// <summary>
    /// The first value of a row selects the case in the switch of the test below, so the texts must
    /// match exactly. A text without a case ends in default, which checks for a slow first byte.
    /// </summary>
    public static TheoryData<string, FaultOptions> BodyFaults => new()
    {
        { "no length", new FaultOptions { NoLengthShare = 1 } },
        { "cut without a length", new FaultOptions { NoLengthShare = 1, CutShare = 1 } },
        { "HTML page", new FaultOptions { HtmlShare = 1 } },
        { "bad encoding", new FaultOptions { BadEncodingShare = 1 } },
        { "slow first byte", new FaultOptions { FirstByteDelayMilliseconds = 500 } },
    };

    [Theory]
    [MemberData(nameof(BodyFaults))]
    public async Task BodyFaultsAnswerWhatAMisbehavingServerWould(string fault, FaultOptions faults)
    {
        using var server = StartServer(faults);
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var answer = await RawHttp.GetAsync(server.Port, "/res/a.ab");

        Assert.Equal(200, answer.Status);
        switch (fault)
        {
            case "no length":
                // RawHttp reports -1 when there is no Content-Length; the end of the body is then
                // marked only by the closing connection.
                Assert.Equal(-1, answer.ContentLength);
                Assert.Equal("close", answer.Header("Connection"));
                Assert.Equal(bundle, answer.Body);
                break;
            case "cut without a length":
                Assert.Equal(-1, answer.ContentLength);
                // The cut comes at half, 150,000 bytes, and with no length announced the client
                // cannot tell that anything is missing.
                Assert.Equal(bundle[..(bundle.Length / 2)], answer.Body);
                break;
            case "HTML page":
                Assert.StartsWith("text/html", answer.Header("Content-Type"));
                Assert.StartsWith("<!DOCTYPE html>", System.Text.Encoding.UTF8.GetString(answer.Body));
                break;
            case "bad encoding":
                Assert.Equal("gzip", answer.Header("Content-Encoding"));
                // The status is still 200 and the fault shows only on decoding, so this client
                // turns on automatic decompression, which HttpClient leaves off by default.
                await Assert.ThrowsAnyAsync<Exception>(() => new HttpClient(new HttpClientHandler { AutomaticDecompression = System.Net.DecompressionMethods.All })
                    .GetByteArrayAsync(server.BaseUrl + "/res/a.ab"));
                break;
            default:
                Assert.Equal(bundle, answer.Body);
                Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(450), $"{watch.Elapsed.TotalMilliseconds} ms");
                break;
        }
    }

    /// <summary>
    /// Each row puts one value out of range, a share above 1, a share below 0 and a negative delay,
    /// so no check can hide behind another.
    /// </summary>
    [Theory]
    [InlineData(1.5, 0, 0)]
    [InlineData(0, -0.5, 0)]
    [InlineData(0, 0, -1)]
    public void BodyFaultsOutOfRangeAreRejectedAtStart(double noLength, double html, int firstByteDelay)
    {
        using var server = new Server();
        var faults = new FaultOptions { NoLengthShare = noLength, HtmlShare = html, FirstByteDelayMilliseconds = firstByteDelay };
        Assert.Throws<ArgumentException>(() => server.Start(folder, new ServeOptions { Faults = faults }));
    }

    /// <summary>
    /// Shares must lie between 0 and 1. The statuses 200 and 700 are refused, whereas 404, 500 and
    /// 503 are accepted in the tests above. A share of 0.5 without a status is refused too, since
    /// there is no error to send.
    /// </summary>
    [Theory]
    [InlineData(1.5, null, null)]
    [InlineData(-0.1, null, null)]
    [InlineData(0, 200, null)]
    [InlineData(0, 700, null)]
    [InlineData(0, null, 0.5)]
    [InlineData(0, 503, 2.0)]
    public void FaultsOutOfRangeAreRejectedAtStart(double refuse, int? status, double? errorShare)
    {
        using var server = new Server();
        var faults = new FaultOptions { RefuseShare = refuse, ErrorStatus = status, ErrorShare = errorShare };
        Assert.Throws<ArgumentException>(() => server.Start(folder, new ServeOptions { Faults = faults }));
    }

    [Fact]
    public void AMissingFolderIsRejectedAtStart()
    {
        using var server = new Server();
        // Combine only builds the path and creates nothing, so the folder does not exist when the
        // server starts.
        Assert.Throws<DirectoryNotFoundException>(() => server.Start(temp.Combine("nope")));
    }
}
