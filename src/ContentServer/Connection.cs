/*
 * RunAsync owns the client: it reads requests one after another and hands each to ServeAsync until
 * the peer stops, a request is malformed, or an answer requires closing. ServeAsync either injects
 * a fault chosen by the dice or sends a file from the folder, with CopyPacedAsync limiting the
 * rate. Its boolean result must agree with the Connection header already sent, since the loop
 * closes or reuses the socket on it. Timeouts and cancellation leave as exceptions, and the client
 * is disposed on the way out.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace ContentServer;

/// <summary>Serves the requests of one accepted connection, applying the configured faults.</summary>
/// <remarks>
/// When every connection slot is taken, answers say "Connection: close", so that idle keep-alive
/// connections give their slots to clients waiting in the backlog.
/// </remarks>
internal sealed class Connection(TcpClient client, ContentFolder folder, ServeOptions options, FaultDice dice, Func<bool> atCapacity)
{
    /// <summary>
    /// Caps the copy buffer, and is its size when there is no bandwidth limit.
    /// </summary>
    private const int MaxChunk = 64 * 1024;

    /// <summary>What the HTML fault answers with: a captive portal's login page.</summary>
    internal const string PortalPage = "<!DOCTYPE html>\n<html><head><title>Sign in</title></head><body><form action=\"/login\">Sign in to use this network</form></body></html>\n";

    public async Task RunAsync(CancellationToken stop)
    {
        var faults = options.Faults;
        using (client)
        {
            // Head and body are separate writes; without Nagle's algorithm a small second write is
            // not held back for an acknowledgement.
            client.NoDelay = true;
            var stream = client.GetStream();
            var reader = new RequestReader(stream);
            // Rolled once per connection, unlike the other faults, which are rolled per request.
            if (dice.Roll(faults.RefuseShare))
            {
                await ResetAsync(reader, stop);
                return;
            }
            while (!stop.IsCancellationRequested)
            {
                HttpRequest? request;
                // A new source per request restarts the timeout, which therefore also bounds how
                // long a keep-alive connection may sit idle.
                using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop))
                {
                    timeout.CancelAfter(options.RequestTimeout);
                    try
                    {
                        request = await reader.ReadAsync(timeout.Token);
                    }
                    catch (InvalidDataException error)
                    {
                        // After a malformed request the start of the next one is unknown, so the
                        // connection cannot be reused.
                        await WriteHeadAsync(stream, 400, "Bad Request", 0, keepAlive: false, stop);
                        options.Log?.Invoke($"bad request: {error.Message}");
                        return;
                    }
                }
                if (request is null)
                {
                    return;
                }
                // Capacity is checked again for each request, and the result is put into the
                // request so that the header sent matches what the loop does.
                var keepAlive = request.KeepAlive && !atCapacity();
                if (!await ServeAsync(stream, request with { KeepAlive = keepAlive }, stop) || !keepAlive)
                {
                    return;
                }
            }
        }
    }

    /// <summary>Answers one request; false when the connection must close afterwards.</summary>
    private async Task<bool> ServeAsync(NetworkStream stream, HttpRequest request, CancellationToken stop)
    {
        var faults = options.Faults;
        if (request.Method is not ("GET" or "HEAD"))
        {
            await WriteTextAsync(stream, request, 405, "Method Not Allowed", "only GET and HEAD\n", stop);
            return false;
        }
        if (faults.DelayMilliseconds > 0)
        {
            await Task.Delay(faults.DelayMilliseconds, stop);
        }
        // The faults are tried in this order and the first hit answers, so a later share applies
        // only to requests the earlier rolls let through. These answers come before the path is
        // resolved, so they also cover files that do not exist.
        if (dice.Roll(faults.EffectiveErrorShare))
        {
            // A hit needs ErrorStatus to be set; null would throw here.
            var status = faults.ErrorStatus!.Value;
            await WriteTextAsync(stream, request, status, ReasonPhrase(status), $"injected status {status}\n", stop);
            options.Log?.Invoke($"{request.Method} {request.Target} {status} (error fault)");
            return true;
        }
        if (dice.Roll(faults.HtmlShare))
        {
            await WriteTextAsync(stream, request, 200, "OK", PortalPage, stop, "text/html; charset=utf-8");
            options.Log?.Invoke($"{request.Method} {request.Target} 200 (HTML fault)");
            return true;
        }
        if (dice.Roll(faults.BadEncodingShare))
        {
            var garbage = Encoding.ASCII.GetBytes("this is not gzip at all\n");
            // The length is correct for the bytes sent, so only decoding fails and the connection
            // stays usable for the next request.
            await WriteHeadAsync(stream, 200, "OK", garbage.Length, request.KeepAlive, stop, extraHeaders: "Content-Encoding: gzip\r\n");
            if (request.Method != "HEAD")
            {
                await stream.WriteAsync(garbage, stop);
            }
            options.Log?.Invoke($"{request.Method} {request.Target} 200 (bad-encoding fault)");
            return true;
        }
        var path = folder.Resolve(request.Target);
        if (path is null)
        {
            await WriteTextAsync(stream, request, 404, "Not Found", "not found\n", stop);
            options.Log?.Invoke($"{request.Method} {request.Target} 404");
            return true;
        }
        FileStream file;
        try
        {
            // The file is opened before any head is written, so a failure can still become a 404.
            // Buffer size 1 turns off FileStream's own buffering, as CopyPacedAsync has a buffer,
            // and FileShare.Delete lets the file be removed or renamed while it is being sent.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.Asynchronous);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            await WriteTextAsync(stream, request, 404, "Not Found", "not found\n", stop);
            options.Log?.Invoke($"{request.Method} {request.Target} 404 ({error.Message})");
            return true;
        }
        await using (file)
        {
            var length = file.Length;
            // Without a length the end of the body is the end of the connection.
            var unsized = dice.Roll(faults.NoLengthShare);
            await WriteHeadAsync(stream, 200, "OK", unsized ? null : length, request.KeepAlive && !unsized, stop);
            if (request.Method == "HEAD")
            {
                options.Log?.Invoke($"HEAD {request.Target} 200 {length}");
                // Returns false for an unsized answer even without a body, because its head
                // announced a close.
                return !unsized;
            }
            if (faults.FirstByteDelayMilliseconds > 0)
            {
                // The head goes out before the pause, so the client has the status and then waits
                // for the body.
                await stream.FlushAsync(stop);
                await Task.Delay(faults.FirstByteDelayMilliseconds, stop);
            }
            var cut = dice.Roll(faults.CutShare);
            // The head still announces the full length unless it was left out: a file of 1001
            // bytes sends 500 and then closes, which the client can detect as a short body.
            var send = cut ? length / 2 : length;
            await CopyPacedAsync(file, stream, send, faults.BandwidthBytesPerSecond, stop);
            var notes = (cut ? " (cut fault)" : "") + (unsized ? " (no-length fault)" : "");
            options.Log?.Invoke($"GET {request.Target} 200 {send}/{length}{notes}");
            return !cut && !unsized;
        }
    }

    /// <summary>
    /// Copies count bytes, never ahead of the bandwidth limit: each chunk waits until the rate allows
    /// it. A chunk the client does not take within the write timeout ends the connection.
    /// </summary>
    private async Task CopyPacedAsync(Stream source, Stream target, long count, long bytesPerSecond, CancellationToken stop)
    {
        // A chunk holds about a twentieth of a second of data: 100000 bytes per second gives 5000.
        // Very low rates are raised to 256 bytes and high ones capped at MaxChunk.
        var chunk = bytesPerSecond > 0 ? (int)Math.Clamp(bytesPerSecond / 20, 256, MaxChunk) : MaxChunk;
        var buffer = new byte[chunk];
        var clock = Stopwatch.StartNew();
        using var stalled = CancellationTokenSource.CreateLinkedTokenSource(stop);
        long sent = 0;
        while (sent < count)
        {
            var read = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(chunk, count - sent)), stop);
            // The file ended before count bytes, for instance because it shrank after its length
            // was taken.
            if (read == 0)
            {
                break;
            }
            if (bytesPerSecond > 0)
            {
                // Due times count from the start of the copy, so a late wake-up is made up by
                // later chunks. At 100000 bytes per second the first 5000 bytes are due at 0.05 s,
                // the next at 0.10 s.
                var due = TimeSpan.FromSeconds((double)(sent + read) / bytesPerSecond);
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait, stop);
                }
            }
            // Calling CancelAfter again replaces the earlier deadline, so the timeout limits a
            // stall and not the whole transfer.
            stalled.CancelAfter(options.WriteTimeout);
            await target.WriteAsync(buffer.AsMemory(0, read), stalled.Token);
            sent += read;
        }
        stalled.CancelAfter(options.WriteTimeout);
        await target.FlushAsync(stalled.Token);
    }

    private static async Task WriteTextAsync(Stream stream, HttpRequest request, int status, string reason, string body, CancellationToken stop,
        string contentType = "text/plain; charset=utf-8")
    {
        // Content-Length counts encoded bytes, not characters. A HEAD request gets the same head
        // without the body.
        var bytes = Encoding.UTF8.GetBytes(body);
        await WriteHeadAsync(stream, status, reason, bytes.Length, request.KeepAlive, stop, contentType);
        if (request.Method != "HEAD")
        {
            await stream.WriteAsync(bytes, stop);
        }
    }

    private static async Task WriteHeadAsync(Stream stream, int status, string reason, long? length, bool keepAlive, CancellationToken stop,
        string contentType = "application/octet-stream", string extraHeaders = "")
    {
        // A null length omits the header, while 0 still writes it. Entries in extraHeaders must
        // bring their own line ending, as they are inserted unchanged.
        var lengthLine = length is long n ? $"Content-Length: {n}\r\n" : "";
        var head = $"HTTP/1.1 {status} {reason}\r\n{lengthLine}Content-Type: {contentType}\r\n{extraHeaders}"
            + $"Connection: {(keepAlive ? "keep-alive" : "close")}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
    }

    /// <summary>
    /// Resets the connection once the client has sent its request (or after a short wait), so that the
    /// client sees a connection reset while waiting for the answer.
    /// </summary>
    private async Task ResetAsync(RequestReader reader, CancellationToken stop)
    {
        using (var wait = CancellationTokenSource.CreateLinkedTokenSource(stop))
        {
            wait.CancelAfter(TimeSpan.FromSeconds(2));
            try
            {
                // The request is read only for its timing and then discarded.
                await reader.ReadAsync(wait.Token);
            }
            catch (Exception error) when (error is OperationCanceledException or InvalidDataException or IOException)
            {
                // Whatever arrived, the connection is reset all the same.
            }
        }
        // Lingering for zero seconds makes the close send a reset instead of an orderly end. The
        // close itself happens when RunAsync disposes the client.
        client.Client.LingerState = new LingerOption(true, 0);
        options.Log?.Invoke("connection reset (refuse fault)");
    }

    /// <summary>
    /// Covers statuses an error fault may be configured with; others, such as 418, get the generic
    /// phrase.
    /// </summary>
    private static string ReasonPhrase(int status) => status switch
    {
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        408 => "Request Timeout",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        _ => "Error",
    };
}
