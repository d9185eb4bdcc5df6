/*
 * Runs web requests against a local HTTP server and a temporary folder and checks how each one
 * ends: its result, status code, error text, body and progress. Most tests go through Fetch, which
 * sends a GET and polls until it is done; tests about cancelling, progress or disposal drive Send
 * themselves so they can look at a request in flight. The server's paths select its behaviour,
 * such as a delay, a stall or a broken body. xUnit builds a new instance per test, so server and
 * folder are not shared between tests.
 */
using System.Net.Sockets;
using Engine.Networking;
using Engine.Routines;

namespace Engine.Tests.Networking;

public class WebRequestTests : IDisposable
{
    private readonly LoopbackHttpServer server = new();
    /// <summary>
    /// The space in the name is deliberate: it makes file URLs under this folder contain %20, which
    /// the file tests rely on. The GUID keeps runs apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "engine-web " + Guid.NewGuid().ToString("N"));

    public WebRequestTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    // Polls like the main thread does once per frame, with a generous bound so a broken request
    // fails the test instead of hanging it.
    private static void WaitDone(IAsyncOperation operation, int seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!operation.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "the request did not finish");
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Blocks until the request is done and hands it over undisposed, so the caller owns it. The
    /// limit has to be set before Send, because setting it afterwards throws.
    /// </summary>
    private static WebRequest Fetch(string url, int timeoutSeconds = 0)
    {
        var request = WebRequest.Get(url);
        request.TimeoutSeconds = timeoutSeconds;
        request.Send();
        WaitDone(request);
        return request;
    }

    [Fact]
    public void A_200_answer_is_a_success_with_its_body()
    {
        using WebRequest request = Fetch(server.Url("/ok"));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("hello world", request.Text);
        Assert.Equal("hello world"u8.ToArray(), request.Data);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(server.Url("/ok"), request.Url);
    }

    [Theory]
    [InlineData("/missing", 404, "not here")]
    [InlineData("/fail", 500, "broken")]
    public void An_error_status_is_a_protocol_error_that_keeps_the_body(string path, int status, string body)
    {
        using WebRequest request = Fetch(server.Url(path));
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        // The error text has to contain the status number, for example 404, so a log line alone
        // tells which answer came.
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Error);
        Assert.Equal(body, request.Text);
    }

    [Theory]
    [InlineData("http")]
    [InlineData("https")]
    public void A_refused_port_is_a_connection_error(string scheme)
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves that port with
        // nobody listening, so the connection is refused straight away instead of timing out.
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using WebRequest request = Fetch($"{scheme}://127.0.0.1:{port}/ok");
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // No HTTP answer arrived, so the code stays 0 and the body is empty rather than null.
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Empty(request.Data);
    }

    [Fact]
    public void A_server_slower_than_the_time_limit_is_a_connection_error()
    {
        using WebRequest request = Fetch(server.Url("/slow/10000"), timeoutSeconds: 1);
        // The limit of 1 second is far below the 10000 in the path, so the limit ends the request
        // and not the server.
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    /// <summary>
    /// The path asks for a delay of 1200, longer than the 1 second limit that fails in the test
    /// above. Zero must therefore mean no limit rather than an immediate timeout, and int.MaxValue
    /// seconds must not overflow when turned into milliseconds, since 2147483647 * 1000 does not
    /// fit an int.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(int.MaxValue)]
    public void A_server_within_the_time_limit_succeeds(int timeoutSeconds)
    {
        using WebRequest request = Fetch(server.Url("/slow/1200"), timeoutSeconds);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("late", request.Text);
    }

    [Fact]
    public void Cancel_mid_transfer_finishes_at_once_with_a_connection_error()
    {
        using WebRequest request = WebRequest.Get(server.Url("/stall")).Send();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Waits for real body bytes, so that the cancel falls inside the transfer and not before
        // the headers. With 100,000 bytes received, the progress of 0.1 checked below corresponds
        // to an announced length of about 1,000,000.
        while (request.DownloadedBytes < 100_000)
        {
            Assert.True(DateTime.UtcNow < deadline, "the first part of the body did not arrive");
            Thread.Sleep(5);
        }
        // Part of an announced length: progress is the share received.
        Assert.Equal(0.1f, request.DownloadProgress, 3);
        Assert.False(request.IsDone);

        request.Cancel();
        // Checked without polling: Cancel itself has to complete the request before it returns.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        // The status had already arrived and is kept, while the partial body is dropped so that
        // nobody takes it for a whole one.
        Assert.Equal(200, request.ResponseCode);
        Assert.Empty(request.Data);

        // A second cancel changes nothing and does not throw.
        request.Cancel();
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void Cancel_before_send_finishes_without_a_transfer()
    {
        var request = WebRequest.Get(server.Url("/ok"));
        request.Cancel();
        // Sending after a cancel is allowed and does nothing, so a caller need not check for a
        // cancel first.
        request.Send();
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // Gives a transfer that was started by mistake time to finish and overwrite the error,
        // which the next line would then show.
        Thread.Sleep(100);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void Progress_grows_to_one_and_the_whole_body_arrives()
    {
        const int length = 600_000;
        using WebRequest request = WebRequest.Get(server.Url($"/big/{length}"));
        // A request that was not sent yet already reads as in progress, with no share received and
        // not done.
        Assert.Equal(0f, request.DownloadProgress);
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        request.Send();

        float last = 0f;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!request.IsDone)
        {
            float progress = request.DownloadProgress;
            // The lower bound is the previous reading, so this fails if progress ever falls as
            // well as when it passes 1.
            Assert.InRange(progress, last, 1f);
            last = progress;
            Assert.True(DateTime.UtcNow < deadline);
            Thread.Sleep(1);
        }
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(length, request.DownloadedBytes);
        // Comparing the bytes as well as the count catches chunks that were lost, repeated or
        // joined in the wrong order.
        Assert.Equal(LoopbackHttpServer.BigBody(length), request.Data);
    }

    [Fact]
    public void A_body_without_a_length_shows_no_progress_until_done()
    {
        using WebRequest request = Fetch(server.Url("/nolength"));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("until the end", request.Text);
        // With no announced length there is no share to compute, yet the finished request still
        // has to read 1, so that a progress bar fills.
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void Text_drops_a_byte_order_mark_and_data_keeps_it()
    {
        using WebRequest request = Fetch(server.Url("/bom"));
        Assert.Equal("加载中", request.Text);
        // 0xEF is the first byte of the UTF-8 mark EF BB BF: Data is the raw body, and only Text
        // strips the mark.
        Assert.Equal(0xEF, request.Data[0]);
    }

    [Fact]
    public void Compressed_bodies_are_unpacked_and_broken_ones_are_a_data_processing_error()
    {
        using WebRequest packed = Fetch(server.Url("/gzip"));
        Assert.Equal(WebRequestResult.Success, packed.Result);
        Assert.Equal("packed text", packed.Text);

        using WebRequest broken = Fetch(server.Url("/badgzip"));
        Assert.Equal(WebRequestResult.DataProcessingError, broken.Result);
        // The answer itself was a proper 200; unpacking its body failed, which is why this is
        // neither a protocol nor a connection error.
        Assert.Equal(200, broken.ResponseCode);
        Assert.False(string.IsNullOrEmpty(broken.Error));
    }

    [Fact]
    public void A_file_url_that_exists_is_read()
    {
        string path = Path.Combine(folder, "manifest_version.dat");
        File.WriteAllText(path, "12\n");
        string url = new Uri(path).AbsoluteUri;
        // Guards the test's own premise: without an escaped space in the URL, the read below would
        // not show that escapes are decoded.
        Assert.Contains("%20", url, StringComparison.Ordinal);

        using WebRequest request = Fetch(url);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("12\n", request.Text);
        // A file read has no HTTP status, so success has to be judged by Result and not by a code
        // of 200.
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal(1f, request.DownloadProgress);
        // The text "12\n" is three bytes, as WriteAllText adds no byte order mark.
        Assert.Equal(3, request.DownloadedBytes);
    }

    [Theory]
    [InlineData("a%41b")]
    [InlineData("tilde%7E")]
    [InlineData("plain")]
    public void A_plain_path_is_read_as_it_stands_and_a_file_url_is_percent_decoded(string folderName)
    {
        // Two folders tell the readings apart. For "a%41b", one is named literally that and the
        // other "aAb"; the plain path has to find the first and the file URL the second. For
        // "plain" both are the same folder, so the second write replaces the first file and both
        // requests read "as decoded".
        string named = Directory.CreateDirectory(Path.Combine(folder, folderName)).FullName;
        File.WriteAllText(Path.Combine(named, "http.dat"), "as named");
        string decoded = Directory.CreateDirectory(Path.Combine(folder, Uri.UnescapeDataString(folderName))).FullName;
        File.WriteAllText(Path.Combine(decoded, "http.dat"), "as decoded");

        using WebRequest plain = Fetch(Path.Combine(named, "http.dat"));
        using WebRequest url = Fetch("file://" + Path.Combine(named, "http.dat"));

        Assert.Equal(WebRequestResult.Success, plain.Result);
        Assert.Equal(folderName == "plain" ? "as decoded" : "as named", plain.Text);
        Assert.Equal("as decoded", url.Text);
    }

    /// <summary>
    /// Three ways to fail: a missing file in an existing folder, a missing folder, and a path that
    /// is a folder. All have to end the same way instead of throwing from Send.
    /// </summary>
    [Theory]
    [InlineData("absent.dat")]
    [InlineData("no-folder/absent.dat")]
    [InlineData("")]
    public void A_file_url_that_cannot_be_read_is_a_connection_error(string name)
    {
        // The empty name points at the folder itself.
        string url = new Uri(Path.Combine(folder, name)).AbsoluteUri;
        using WebRequest request = Fetch(url);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains("Cannot read file", request.Error);
        Assert.Empty(request.Data);
    }

    /// <summary>
    /// One text without a scheme, one scheme that is not supported and one relative path; each is
    /// reported through the request, not by an exception.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("res/manifest_1.dat")]
    public void An_unusable_url_is_a_connection_error(string url)
    {
        using WebRequest request = Fetch(url);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void Many_requests_run_at_the_same_time()
    {
        // The server answers none of them until all are open together.
        const int count = 24;
        // ToArray matters: it sends every request before the first wait. A lazy sequence would
        // send one and wait for it while the server held its answer back for the other 23.
        WebRequest[] requests = Enumerable.Range(0, count).Select(_ => WebRequest.Get(server.Url($"/together/{count}")).Send()).ToArray();
        foreach (WebRequest request in requests)
        {
            WaitDone(request);
        }
        Assert.All(requests, r =>
        {
            Assert.Equal(WebRequestResult.Success, r.Result);
            Assert.Equal("together", r.Text);
        });
        foreach (WebRequest request in requests)
        {
            request.Dispose();
        }
    }

    [Fact]
    public void A_request_is_sent_once_and_its_limit_is_fixed_when_sent()
    {
        using WebRequest request = WebRequest.Get(server.Url("/ok")).Send();
        // Both calls throw from the moment of Send, whether or not the answer has arrived by then.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.TimeoutSeconds = 3);
        WaitDone(request);
    }

    [Fact]
    public void Dispose_cancels_and_releases_the_body()
    {
        var running = WebRequest.Get(server.Url("/stall")).Send();
        running.Dispose();
        // Disposing finishes a running request at once, as Cancel does, so code that polls IsDone
        // does not wait forever.
        Assert.True(running.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, running.Result);
        Assert.Throws<ObjectDisposedException>(() => running.Send());

        var finished = Fetch(server.Url("/ok"));
        finished.Dispose();
        // Disposing a finished request keeps its outcome and gives up only the body, which then
        // reads as empty.
        Assert.Equal(WebRequestResult.Success, finished.Result);
        Assert.Empty(finished.Data);
    }
}
