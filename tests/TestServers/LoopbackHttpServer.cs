/*
 * Serves canned answers over raw sockets, so that a test can provoke slow, cut-off, mislabelled or
 * simultaneous responses. The constructor starts an accept loop that hands each connection to its
 * own task, which reads the request head, picks a route by the first path segment and closes the
 * connection. Requests share only the stop token and the counter and signal behind the together
 * route. Disposing the server cancels the token, which ends the loop and the pending waits.
 */
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestServers;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with fixed routes for the web request tests. Every
/// answer closes its connection.
/// <list type="bullet">
/// <item>/ok: 200 "hello world"; /missing: 404 "not here"; /fail: 500</item>
/// <item>/slow/MS: waits MS milliseconds, then 200 "late"</item>
/// <item>/big/N: 200 with N bytes (byte i = i mod 251), sent in pieces</item>
/// <item>/stall: announces 1,000,000 bytes, sends 100,000 and stalls until the client leaves</item>
/// <item>/nolength: 200 without a length, the body ends with the connection</item>
/// <item>/bom: 200 with a UTF-8 byte-order mark before "加载中"</item>
/// <item>/badgzip: 200 marked gzip whose body is not gzip</item>
/// <item>/together/N: answers only once N requests to it are open at the same time (503 after 20 s)</item>
/// </list>
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Guards togetherCount and the completion of togetherReached.
    /// </summary>
    private readonly Lock gate = new();
    private int togetherCount;
    /// <summary>
    /// The signal is set while the gate is held; asynchronous continuations keep waiting requests
    /// from resuming inside that lock.
    /// </summary>
    private TaskCompletionSource togetherReached = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LoopbackHttpServer()
    {
        // Must come before the port is read: the listener asks for port 0, and the system picks
        // the real one on start.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Runs up to its first pending accept and then returns here. The listener is already open,
        // so a client may connect as soon as the constructor ends.
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Dispose()
    {
        // Does not wait for requests in progress; they end by themselves when their next read,
        // write or delay sees the token.
        stop.Cancel();
        listener.Stop();
    }

    public static byte[] BigBody(int length)
    {
        var data = new byte[length];
        for (int i = 0; i < length; i++)
        {
            // 251 does not divide the piece size, so a lost or repeated piece shows in the data:
            // byte 251 is 0 again, but byte 32768, the first of the second piece, is 138.
            data[i] = (byte)(i % 251);
        }
        return data;
    }

    private async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so that connections are served side by side; the together route could
            // never gather its requests otherwise.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        // Leaving this block closes the connection, which is also what marks the end of the body
        // for the nolength route.
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string? path = await ReadRequestPathAsync(stream);
                if (path != null)
                {
                    await RouteAsync(path, stream);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away (cancel, time limit) or the server is stopping.
            }
        }
    }

    private async Task RouteAsync(string path, NetworkStream stream)
    {
        CancellationToken token = stop.Token;
        // "/big/10" gives "big" and "10"; "/" gives no parts and falls to the default 404. A query
        // string is not cut off, so "/ok?x=1" gets 404 too.
        string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        switch (parts.FirstOrDefault())
        {
            case "ok":
                await RespondAsync(stream, 200, "OK", Encoding.UTF8.GetBytes("hello world"));
                break;
            case "missing":
                await RespondAsync(stream, 404, "Not Found", Encoding.UTF8.GetBytes("not here"));
                break;
            case "fail":
                await RespondAsync(stream, 500, "Internal Server Error", Encoding.UTF8.GetBytes("broken"));
                break;
            case "slow":
                await Task.Delay(int.Parse(parts[1], CultureInfo.InvariantCulture), token);
                await RespondAsync(stream, 200, "OK", Encoding.UTF8.GetBytes("late"));
                break;
            case "big":
                byte[] big = BigBody(int.Parse(parts[1], CultureInfo.InvariantCulture));
                // The full length goes out first and the pieces follow: 70000 bytes leave as
                // 32768, 32768 and 4464. The short delays spread the body over time, so a client
                // can see progress or cancel partway.
                await WriteHeadAsync(stream, 200, "OK", $"Content-Length: {big.Length}\r\n");
                for (int offset = 0; offset < big.Length; offset += 32768)
                {
                    await stream.WriteAsync(big.AsMemory(offset, Math.Min(32768, big.Length - offset)), token);
                    await Task.Delay(2, token);
                }
                break;
            case "stall":
                await WriteHeadAsync(stream, 200, "OK", "Content-Length: 1000000\r\n");
                await stream.WriteAsync(new byte[100_000], token);
                await stream.FlushAsync(token);
                // Wait for the client to close: a read returns 0 (or fails) when it does.
                _ = await stream.ReadAsync(new byte[1], token);
                break;
            case "nolength":
                // With no Content-Length, the client can only take the close of the connection as
                // the end of the body.
                await WriteHeadAsync(stream, 200, "OK", "");
                await stream.WriteAsync(Encoding.UTF8.GetBytes("until the end"), token);
                break;
            case "bom":
                // GetBytes does not write a byte-order mark, so the preamble is put in front by
                // hand.
                await RespondAsync(stream, 200, "OK", [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("加载中")]);
                break;
            case "badgzip":
                byte[] notGzip = Encoding.UTF8.GetBytes("this is not a gzip stream at all, not at all");
                // The length matches the bytes sent, so the transfer itself completes and only the
                // decoding fails.
                await WriteHeadAsync(stream, 200, "OK", $"Content-Encoding: gzip\r\nContent-Length: {notGzip.Length}\r\n");
                await stream.WriteAsync(notGzip, token);
                break;
            case "gzip":
                using (var packed = new MemoryStream())
                {
                    // This inner block must end before the length is read, because GZipStream
                    // writes its last data on disposal; leaveOpen keeps the memory stream usable
                    // afterwards.
                    using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                    {
                        gzip.Write(Encoding.UTF8.GetBytes("packed text"));
                    }
                    await WriteHeadAsync(stream, 200, "OK", $"Content-Encoding: gzip\r\nContent-Length: {packed.Length}\r\n");
                    await stream.WriteAsync(packed.ToArray(), token);
                }
                break;
            case "together":
                await WaitTogetherAsync(int.Parse(parts[1], CultureInfo.InvariantCulture), stream, token);
                break;
            default:
                await RespondAsync(stream, 404, "Not Found", []);
                break;
        }
    }

    private async Task WaitTogetherAsync(int count, NetworkStream stream, CancellationToken token)
    {
        Task reached;
        lock (gate)
        {
            togetherCount++;
            reached = togetherReached.Task;
            // Equality makes the signal fire once, as a second SetResult would throw. With N = 2
            // the first request waits, the second releases both, and a third finds the task
            // completed and is answered at once. The count and the signal are never reset and are
            // shared by all values of N.
            if (togetherCount == count)
            {
                togetherReached.SetResult();
            }
        }
        // WhenAny does not throw when the delay is cancelled; the write that follows does, and
        // ServeAsync catches it.
        bool all = await Task.WhenAny(reached, Task.Delay(20_000, token)) == reached;
        await RespondAsync(stream, all ? 200 : 503, all ? "OK" : "Service Unavailable", Encoding.UTF8.GetBytes(all ? "together" : "alone"));
    }

    private async Task RespondAsync(NetworkStream stream, int status, string reason, byte[] body)
    {
        await WriteHeadAsync(stream, status, reason, $"Content-Length: {body.Length}\r\n");
        await stream.WriteAsync(body, stop.Token);
    }

    private async Task WriteHeadAsync(NetworkStream stream, int status, string reason, string headers)
    {
        // Each extra header must bring its own line end, since the last line break here forms the
        // blank line that closes the head. An empty string is fine.
        byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\nConnection: close\r\n{headers}\r\n");
        await stream.WriteAsync(head, stop.Token);
    }

    // Reads up to the blank line that ends the request head and returns the path of its first line.
    private async Task<string?> ReadRequestPathAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1024];
        // The blank line may be split across two reads, so the whole text so far is searched, not
        // just the newest piece.
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int read = await stream.ReadAsync(buffer, stop.Token);
            // Zero means the client closed before finishing its head; the size limit stops a head
            // that never ends. Both close the connection without an answer.
            if (read == 0 || head.Length > 65536)
            {
                return null;
            }
            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        // "GET /big/10 HTTP/1.1" yields "/big/10". The method is ignored and the path is not
        // unescaped.
        string[] requestLine = head.ToString().Split("\r\n")[0].Split(' ');
        return requestLine.Length >= 2 ? requestLine[1] : null;
    }
}
