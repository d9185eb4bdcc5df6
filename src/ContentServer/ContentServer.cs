using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace ContentServer;

/// <summary>
/// A small HTTP/1.1 content server (GET and HEAD, keep-alive) over a content folder: every version-file
/// path answers with that application version's file from versions/, other paths are files below the
/// folder. Faults can be injected for tests and demos. Start it, read <see cref="BaseUrl"/>, dispose it.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private readonly ConcurrentDictionary<TcpClient, Task> connections = new();
    private readonly CancellationTokenSource stopping = new();
    private TcpListener? listener;
    private Task acceptLoop = Task.CompletedTask;
    private SemaphoreSlim? slots;

    /// <summary>The base URL once started, "http://ADDRESS:PORT" without a trailing "/".</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The port listened on once started.</summary>
    public int Port { get; private set; }

    /// <summary>Starts listening and serving; returns the base URL. A server starts once.</summary>
    public string Start(string folder, ServeOptions? options = null)
    {
        if (listener is not null)
        {
            throw new InvalidOperationException("the server has already been started");
        }
        options ??= new ServeOptions();
        options.Faults.Validate();
        if (options.MaxConnections < 1)
        {
            throw new ArgumentException($"max connections {options.MaxConnections} is below 1");
        }
        var content = new ContentFolder(folder);
        var dice = new FaultDice(options.Faults.Seed);
        listener = new TcpListener(options.Address, options.Port);
        listener.Start(backlog: 512);
        var endPoint = (IPEndPoint)listener.LocalEndpoint;
        Port = endPoint.Port;
        var host = endPoint.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{endPoint.Address}]" : endPoint.Address.ToString();
        BaseUrl = $"http://{host}:{Port}";
        slots = new SemaphoreSlim(options.MaxConnections);
        acceptLoop = AcceptAsync(listener, slots, content, options, dice, stopping.Token);
        return BaseUrl;
    }

    /// <summary>Stops listening, closes every open connection and waits (briefly) for their handlers.</summary>
    public void Stop()
    {
        if (stopping.IsCancellationRequested)
        {
            return;
        }
        stopping.Cancel();
        listener?.Stop();
        foreach (var client in connections.Keys)
        {
            client.Dispose();
        }
        var all = connections.Values.Append(acceptLoop).ToArray();
        Task.WaitAll(all.Select(task => task.ContinueWith(_ => { }, TaskScheduler.Default)).ToArray(), TimeSpan.FromSeconds(5));
    }

    public void Dispose()
    {
        Stop();
        stopping.Dispose();
        slots?.Dispose();
    }

    private async Task AcceptAsync(TcpListener server, SemaphoreSlim free, ContentFolder content, ServeOptions options, FaultDice dice, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                await free.WaitAsync(stop);
                client = await server.AcceptTcpClientAsync(stop);
            }
            catch (Exception error) when (error is OperationCanceledException or ObjectDisposedException
                || (error is SocketException && stop.IsCancellationRequested))
            {
                return;
            }
            catch (SocketException error)
            {
                // A failed accept (a client gone before it was taken, no file handles left) ends
                // neither the server nor other connections; try again after a breath.
                free.Release();
                options.Log?.Invoke($"accept failed: {error.Message}");
                await Task.Delay(50, CancellationToken.None);
                continue;
            }
            var handler = new Connection(client, content, options, dice, () => free.CurrentCount == 0);
            // Registered before it runs, so that a handler finishing at once still removes its entry.
            connections[client] = Task.CompletedTask;
            var task = Task.Run(async () =>
            {
                try
                {
                    await handler.RunAsync(stop);
                }
                catch (Exception error) when (error is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
                {
                    // The peer went away, the request timed out or the server is stopping: the connection just ends.
                }
                finally
                {
                    client.Dispose();
                    connections.TryRemove(client, out _);
                    if (!stop.IsCancellationRequested)
                    {
                        free.Release();
                    }
                }
            }, CancellationToken.None);
            connections.TryUpdate(client, task, Task.CompletedTask);
        }
    }
}
