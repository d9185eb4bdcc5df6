using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestServers;

/// <summary>
/// A small HTTP/1.1 server on a loopback port for tests and benchmarks: static bodies per path, a
/// queue of faults per path (one per request), an optional delay, a bandwidth limit per connection,
/// and a gate that holds requests until the test lets them go. Every connection is closed after
/// its answer.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<string, byte[]> bodies = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Fault>> faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Fault> lastingFaults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> requestCounts = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> requestLog = new();
    private readonly ManualResetEventSlim gate = new(true);
    private readonly ManualResetEventSlim midway = new(false);
    private readonly Task acceptLoop;
    private int active;
    private int maxActive;
    private int waiting;

    public LoopbackServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(512);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Wait before each answer starts.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>How long a <see cref="Fault.Stall"/> holds its answer back.</summary>
    public TimeSpan StallTime { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Bytes per second per connection; 0 means no limit.</summary>
    public int BytesPerSecond { get; set; }

    /// <summary>Requests being answered (or held) right now.</summary>
    public int ActiveCount => Volatile.Read(ref active);

    /// <summary>The most requests answered at the same time so far.</summary>
    public int MaxActiveCount => Volatile.Read(ref maxActive);

    /// <summary>Requests waiting at the gate.</summary>
    public int WaitingCount => Volatile.Read(ref waiting);

    /// <summary>Paths in the order their requests arrived.</summary>
    public IReadOnlyList<string> RequestLog => requestLog.ToArray();

    public string Url(string path) => BaseUrl + "/" + path.TrimStart('/');

    /// <summary>Serves <paramref name="body"/> at <paramref name="path"/> (relative, without the leading "/").</summary>
    public void Serve(string path, byte[] body) => bodies[Normalise(path)] = body;

    public void Serve(string path, string body) => Serve(path, Encoding.UTF8.GetBytes(body));

    /// <summary>The next requests for <paramref name="path"/> meet these faults, one each, in order.</summary>
    public void Inject(string path, params Fault[] next)
    {
        ConcurrentQueue<Fault> queue = faults.GetOrAdd(Normalise(path), _ => new ConcurrentQueue<Fault>());
        foreach (Fault fault in next)
        {
            queue.Enqueue(fault);
        }
    }

    /// <summary>Every later request for <paramref name="path"/> meets <paramref name="fault"/> (after the queued ones).</summary>
    public void FailAlways(string path, Fault fault) => lastingFaults[Normalise(path)] = fault;

    public void StopFailing(string path) => lastingFaults.TryRemove(Normalise(path), out _);

    public int RequestCount(string path) => requestCounts.GetValueOrDefault(Normalise(path));

    /// <summary>Holds every later request after its headers have been read, until <see cref="Release"/>.</summary>
    public void Hold() => gate.Reset();

    public void Release() => gate.Set();

    /// <summary>Lets answers paused by <see cref="Fault.PauseMidway"/> send the rest of their body.</summary>
    public void ReleaseMidway() => midway.Set();

    public void Dispose()
    {
        stopping.Cancel();
        gate.Set();
        midway.Set();
        listener.Stop();
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends with the listener.
        }
    }

    private static string Normalise(string path) => "/" + path.TrimStart('/');

    private async Task AcceptLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => HandleAsync(client));
        }
    }

    private async Task HandleAsync(TcpClient client)
    {
        using (client)
        {
            int now = Interlocked.Increment(ref active);
            InterlockedMax(ref maxActive, now);
            try
            {
                await AnswerAsync(client);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // The client went away; nothing to answer.
            }
            finally
            {
                Interlocked.Decrement(ref active);
            }
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        NetworkStream stream = client.GetStream();
        string? path = await ReadRequestPathAsync(stream);
        if (path == null)
        {
            return;
        }
        requestLog.Enqueue(path);
        requestCounts.AddOrUpdate(path, 1, (_, n) => n + 1);

        Interlocked.Increment(ref waiting);
        try
        {
            await Task.Run(() => gate.Wait(stopping.Token));
        }
        finally
        {
            Interlocked.Decrement(ref waiting);
        }
        if (Delay > TimeSpan.Zero)
        {
            await Task.Delay(Delay, stopping.Token);
        }

        Fault? fault = faults.TryGetValue(path, out ConcurrentQueue<Fault>? queue) && queue.TryDequeue(out Fault f) ? f
            : lastingFaults.TryGetValue(path, out Fault lasting) ? lasting
            : null;
        switch (fault)
        {
            case Fault.Stall:
                await Task.Delay(StallTime, stopping.Token);
                break;
            case Fault.Refuse:
                return;
            case Fault.Reset:
                client.Client.LingerState = new LingerOption(true, 0);
                return;
            case Fault.ServerError:
                await WriteAnswerAsync(stream, "500 Internal Server Error", Encoding.UTF8.GetBytes("server error"), 1.0);
                return;
            case Fault.BadEncoding:
                await WriteAnswerAsync(stream, "200 OK", Encoding.UTF8.GetBytes("this is not gzip at all"), 1.0, "Content-Encoding: gzip\r\n");
                return;
        }
        if (!bodies.TryGetValue(path, out byte[]? body))
        {
            await WriteAnswerAsync(stream, "404 Not Found", Encoding.UTF8.GetBytes("not found"), 1.0);
            return;
        }
        if (fault == Fault.CutBody)
        {
            await WriteAnswerAsync(stream, "200 OK", body, 0.5);
            client.Client.LingerState = new LingerOption(true, 0);
            return;
        }
        if (fault == Fault.PauseMidway)
        {
            await WriteAnswerAsync(stream, "200 OK", body, 0.5);
            await stream.FlushAsync(stopping.Token);
            await Task.Run(() => midway.Wait(stopping.Token));
            await stream.WriteAsync(body.AsMemory(body.Length / 2), stopping.Token);
            return;
        }
        await WriteAnswerAsync(stream, "200 OK", body, 1.0);
    }

    private async Task WriteAnswerAsync(NetworkStream stream, string status, byte[] body, double share, string extraHeaders = "")
    {
        string head = $"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\n{extraHeaders}Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stopping.Token);
        int length = (int)(body.Length * share);
        int limit = BytesPerSecond;
        if (limit <= 0)
        {
            await stream.WriteAsync(body.AsMemory(0, length), stopping.Token);
            return;
        }
        // Paced in slices of about 10 ms, measured against the start so that sleeps do not add up.
        int slice = Math.Max(1, limit / 100);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int sent = 0; sent < length;)
        {
            int n = Math.Min(slice, length - sent);
            await stream.WriteAsync(body.AsMemory(sent, n), stopping.Token);
            sent += n;
            double due = (double)sent / limit;
            double ahead = due - watch.Elapsed.TotalSeconds;
            if (ahead > 0)
            {
                await Task.Delay(TimeSpan.FromSeconds(ahead), stopping.Token);
            }
        }
    }

    private static async Task<string?> ReadRequestPathAsync(NetworkStream stream)
    {
        const string End = "\r\n\r\n";
        var head = new StringBuilder();
        byte[] buffer = new byte[1];
        int matched = 0;
        while (matched < End.Length)
        {
            if (await stream.ReadAsync(buffer) == 0 || head.Length > 16384)
            {
                return null;
            }
            char c = (char)buffer[0];
            head.Append(c);
            matched = c == End[matched] ? matched + 1 : c == '\r' ? 1 : 0;
        }
        string[] requestLine = head.ToString().Split("\r\n")[0].Split(' ');
        if (requestLine.Length < 2)
        {
            return null;
        }
        string target = requestLine[1];
        int query = target.IndexOf('?');
        return Uri.UnescapeDataString(query < 0 ? target : target[..query]);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
