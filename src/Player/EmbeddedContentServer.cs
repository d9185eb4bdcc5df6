using Engine.Diagnostics;

namespace Player;

/// <summary>
/// The content server the player can start in its own process for a demo or a first run on a
/// machine without one: it serves a content folder on the loopback port that the package's
/// "http.dat" names, with a bandwidth limit per connection so a download visibly takes time.
/// </summary>
public sealed class EmbeddedContentServer : IDisposable
{
    private readonly ContentServer.ContentServer server = new();

    private EmbeddedContentServer()
    {
    }

    public string BaseUrl => server.BaseUrl;

    /// <summary>Starts serving <paramref name="folder"/>; throws <see cref="PlayerStartException"/> when it cannot.</summary>
    public static EmbeddedContentServer Start(string folder, string packagePath, long bandwidthBytesPerSecond)
    {
        if (!Directory.Exists(folder))
        {
            throw new PlayerStartException($"The content folder to serve \"{folder}\" does not exist");
        }
        int port = LoopbackPort(packagePath);
        var embedded = new EmbeddedContentServer();
        try
        {
            embedded.server.Start(folder, new ContentServer.ServeOptions
            {
                Port = port,
                Faults = new ContentServer.FaultOptions { BandwidthBytesPerSecond = bandwidthBytesPerSecond },
            });
        }
        catch (System.Net.Sockets.SocketException e)
        {
            embedded.Dispose();
            throw new PlayerStartException($"The embedded content server cannot listen on port {port}: {e.Message}");
        }
        Log.Info($"Embedded content server: \"{folder}\" on {embedded.BaseUrl}, {bandwidthBytesPerSecond} bytes/s per connection");
        return embedded;
    }

    /// <summary>The port of the first loopback server URL in the package's "http.dat".</summary>
    internal static int LoopbackPort(string packagePath)
    {
        string file = Path.Combine(packagePath, "http.dat");
        if (!File.Exists(file))
        {
            throw new PlayerStartException($"The package has no \"http.dat\" to take the content server's port from ({file})");
        }
        foreach (string line in File.ReadLines(file))
        {
            if (Uri.TryCreate(line.Trim(), UriKind.Absolute, out Uri? url) && url.Scheme == Uri.UriSchemeHttp && url.IsLoopback)
            {
                return url.Port;
            }
        }
        throw new PlayerStartException($"\"{file}\" names no loopback http:// content server to serve");
    }

    public void Dispose() => server.Dispose();
}
