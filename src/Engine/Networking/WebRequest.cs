using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Engine.Routines;

namespace Engine.Networking;

/// <summary>
/// A GET of an http, https or file URL. <see cref="Send"/> starts the transfer in the background;
/// the main thread polls <see cref="IsDone"/> (a routine can yield the request) and then reads the
/// result. Every member may be called from any thread.
/// <para>
/// File URLs and plain rooted paths have no HTTP exchange: their <see cref="ResponseCode"/> stays 0,
/// and a file that cannot be read (missing, a folder, no access) is a
/// <see cref="WebRequestResult.ConnectionError"/>, like a server that cannot be reached. A plain
/// path is the file's name as it stands; only file URLs are percent-decoded.
/// </para>
/// <para>
/// An http or https URL is sent as written: its path is not rewritten ("\" stays a character of
/// the name, ".." is not collapsed), and characters a request line cannot carry are
/// percent-escaped. A body counts as complete only when its length matches the announced
/// Content-Length.
/// </para>
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    // CancelAfter takes at most about 49.7 days; longer limits mean no limit in practice.
    private static readonly long MaxTimerMilliseconds = uint.MaxValue - 1L;
    private const int ChunkSize = 81920;

    private readonly Lock gate = new();
    private readonly CancellationTokenSource cancellation = new();
    private readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int timeoutSeconds;
    private bool started;
    private bool done;
    private bool disposed;
    private WebRequestResult result = WebRequestResult.InProgress;
    private long responseCode;
    private string? error;
    private byte[] body = [];
    private long downloadedBytes;
    private long expectedBytes = -1;

    private WebRequest(string url)
    {
        Url = url;
    }

    /// <summary>A GET request for <paramref name="url"/>; call <see cref="Send"/> to start it.</summary>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url);
    }

    /// <summary>The URL as given.</summary>
    public string Url { get; }

    /// <summary>Time limit of the whole transfer in whole seconds; 0 (the default) or less means none. Set it before <see cref="Send"/>.</summary>
    public int TimeoutSeconds
    {
        get { lock (gate) { return timeoutSeconds; } }
        set
        {
            lock (gate)
            {
                if (started)
                {
                    throw new InvalidOperationException("The time limit must be set before the request is sent.");
                }
                timeoutSeconds = value;
            }
        }
    }

    public bool IsDone
    {
        get { lock (gate) { return done; } }
    }

    /// <summary>True once <see cref="Send"/> has been called.</summary>
    public bool IsSent
    {
        get { lock (gate) { return started; } }
    }

    /// <summary>Completes (on a worker thread) when the request is done, whatever the result.</summary>
    public Task Completion => completion.Task;

    public WebRequestResult Result
    {
        get { lock (gate) { return result; } }
    }

    /// <summary>The HTTP status once the headers have arrived; 0 before, and for file URLs and failed connections.</summary>
    public long ResponseCode
    {
        get { lock (gate) { return responseCode; } }
    }

    /// <summary>Why the request failed; null while running and after success.</summary>
    public string? Error
    {
        get { lock (gate) { return error; } }
    }

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloadedBytes);

    /// <summary>
    /// 0 to 1: the share of the body received when its length is known, 0 while it is not, and 1
    /// once the request is done (whatever the result).
    /// </summary>
    public float DownloadProgress
    {
        get
        {
            long expected;
            lock (gate)
            {
                if (done)
                {
                    return 1f;
                }
                expected = expectedBytes;
            }
            return expected > 0 ? Math.Min(1f, (float)((double)DownloadedBytes / expected)) : 0f;
        }
    }

    /// <summary>The body once done (also for protocol errors); empty before, and after <see cref="Dispose"/>.</summary>
    public byte[] Data
    {
        get { lock (gate) { return body; } }
    }

    /// <summary>The body decoded as UTF-8, without a leading byte-order mark.</summary>
    public string Text
    {
        get
        {
            byte[] data = Data;
            ReadOnlySpan<byte> span = data;
            if (span.StartsWith(Encoding.UTF8.Preamble))
            {
                span = span[Encoding.UTF8.Preamble.Length..];
            }
            return Encoding.UTF8.GetString(span);
        }
    }

    /// <summary>Starts the transfer in the background and returns this request.</summary>
    public WebRequest Send()
    {
        int limit;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (started)
            {
                throw new InvalidOperationException("The request has already been sent.");
            }
            started = true;
            if (done)
            {
                // Cancelled before it was sent.
                return this;
            }
            limit = timeoutSeconds;
        }
        _ = Task.Run(() => RunAsync(limit));
        return this;
    }

    /// <summary>Stops the transfer: the request is done at once with a connection error. Does nothing once done.</summary>
    public void Cancel()
    {
        if (TryFinish(WebRequestResult.ConnectionError, "Request aborted", null))
        {
            cancellation.Cancel();
        }
    }

    /// <summary>Cancels a running transfer and releases the body.</summary>
    public void Dispose()
    {
        Cancel();
        lock (gate)
        {
            disposed = true;
            body = [];
        }
    }

    private async Task RunAsync(int limitSeconds)
    {
        using var timeout = new CancellationTokenSource();
        if (limitSeconds > 0 && limitSeconds * 1000L <= MaxTimerMilliseconds)
        {
            timeout.CancelAfter(TimeSpan.FromSeconds(limitSeconds));
        }
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellation.Token, timeout.Token);
        try
        {
            if (IsPlainPath(Url))
            {
                await ReadFileAsync(Url, linked.Token).ConfigureAwait(false);
                return;
            }
            if (!TryParseUrl(Url, out Uri? uri))
            {
                TryFinish(WebRequestResult.ConnectionError, "Malformed URL", null);
                return;
            }
            if (uri.IsFile)
            {
                await ReadFileAsync(uri.LocalPath, linked.Token).ConfigureAwait(false);
            }
            else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            {
                await ReadHttpAsync(uri, linked.Token).ConfigureAwait(false);
            }
            else
            {
                TryFinish(WebRequestResult.ConnectionError, $"Unsupported protocol \"{uri.Scheme}\"", null);
            }
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested && !cancellation.IsCancellationRequested)
        {
            TryFinish(WebRequestResult.ConnectionError, "Request timeout", null);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // Cancel has already finished the request.
        }
        catch (Exception e) when (IsDecodingFailure(e))
        {
            TryFinish(WebRequestResult.DataProcessingError, $"Could not decode the body: {e.Message}", null);
        }
        catch (Exception e)
        {
            // Refused, unreachable, broken mid-body, or a URL the client cannot use: whatever it
            // was, the request must finish so that its poller moves on.
            TryFinish(WebRequestResult.ConnectionError, e.Message, null);
        }
    }

    private async Task ReadHttpAsync(Uri uri, CancellationToken token)
    {
        using HttpResponseMessage response = await HttpTransport.Client
            .GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        lock (gate)
        {
            responseCode = status;
            expectedBytes = response.Content.Headers.ContentLength ?? -1;
        }
        using Stream stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        byte[]? data = await ReadBodyAsync(stream, token).ConfigureAwait(false);
        if (data == null)
        {
            return;
        }
        // Decompressed bodies carry no length of their own; any other must be as long as announced.
        long? announced = response.Content.Headers.ContentLength;
        if (announced is long length && response.Content.Headers.ContentEncoding.Count == 0 && data.Length != length)
        {
            TryFinish(WebRequestResult.ConnectionError, $"The body ended after {data.Length} of {length} bytes", null);
            return;
        }
        if (status >= 400)
        {
            TryFinish(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {status} {response.ReasonPhrase}", data);
        }
        else
        {
            TryFinish(WebRequestResult.Success, null, data);
        }
    }

    private async Task ReadFileAsync(string path, CancellationToken token)
    {
        if (FileOverrides.TryGet(path, out byte[] replaced))
        {
            lock (gate)
            {
                expectedBytes = replaced.Length;
            }
            Interlocked.Add(ref downloadedBytes, replaced.Length);
            TryFinish(WebRequestResult.Success, null, replaced);
            return;
        }
        byte[]? data;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
            lock (gate)
            {
                expectedBytes = stream.Length;
            }
            data = await ReadBodyAsync(stream, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryFinish(WebRequestResult.ConnectionError, $"Cannot read file \"{path}\": {e.Message}", null);
            return;
        }
        if (data != null)
        {
            TryFinish(WebRequestResult.Success, null, data);
        }
    }

    // Reads the whole stream, counting bytes as they come; null when the body is too large to hold.
    private async Task<byte[]?> ReadBodyAsync(Stream stream, CancellationToken token)
    {
        using var collected = new MemoryStream();
        byte[] chunk = new byte[ChunkSize];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0)
            {
                return collected.ToArray();
            }
            if (collected.Length + read > Array.MaxLength)
            {
                TryFinish(WebRequestResult.DataProcessingError, "The body is too large to hold in memory", null);
                return null;
            }
            collected.Write(chunk, 0, read);
            Interlocked.Add(ref downloadedBytes, read);
        }
    }

    /// <summary>A rooted file-system path rather than a URL ("/data/res/a.ab", "C:\data").</summary>
    private static bool IsPlainPath(string url) =>
        !url.Contains("://", StringComparison.Ordinal) && Path.IsPathFullyQualified(url);

    /// <summary>
    /// Parses an absolute URL without rewriting its path; for http and https, the characters a
    /// request target cannot hold are percent-escaped first (existing escapes stay as they are).
    /// </summary>
    private static bool TryParseUrl(string url, [NotNullWhen(true)] out Uri? uri)
    {
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        int pathStart = scheme < 0 ? -1 : url.IndexOf('/', scheme + 3);
        bool http = url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        if (!http || pathStart < 0)
        {
            return Uri.TryCreate(url, UriKind.Absolute, out uri);
        }
        var escaped = new StringBuilder(url.Length + 16).Append(url, 0, pathStart);
        Span<byte> bytes = stackalloc byte[4];
        for (int i = pathStart; i < url.Length; i++)
        {
            char c = url[i];
            if (c > ' ' && c < 0x7F && c != '\\' && c != '"' && c != '<' && c != '>' && c != '^' && c != '`' && c != '{' && c != '|' && c != '}')
            {
                escaped.Append(c);
                continue;
            }
            int length = char.IsHighSurrogate(c) && i + 1 < url.Length
                ? Encoding.UTF8.GetBytes(url.AsSpan(i++, 2), bytes)
                : Encoding.UTF8.GetBytes(url.AsSpan(i, 1), bytes);
            foreach (byte b in bytes[..length])
            {
                escaped.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
            }
        }
        return Uri.TryCreate(escaped.ToString(), new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true }, out uri);
    }

    private static bool IsDecodingFailure(Exception e) =>
        e is InvalidDataException || e.InnerException is InvalidDataException;

    // The first outcome wins: a cancel that beats the transfer keeps its result.
    private bool TryFinish(WebRequestResult outcome, string? message, byte[]? data)
    {
        lock (gate)
        {
            if (done)
            {
                return false;
            }
            done = true;
            result = outcome;
            error = message;
            if (data != null && !disposed)
            {
                body = data;
            }
        }
        completion.TrySetResult();
        return true;
    }
}
