using System.Text;
using Engine.Diagnostics;
using Engine.Networking;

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

    /// <summary>
    /// Starts serving <paramref name="folder"/> on the port of the package's http.dat, or on
    /// <paramref name="port"/> when given (0: any free port): then this run reads an http.dat whose loopback server has
    /// that port, rewritten in memory (the package stays as it is). Throws
    /// <see cref="PlayerStartException"/> when it cannot.
    /// </summary>
    public static EmbeddedContentServer Start(string folder, string packagePath, long bandwidthBytesPerSecond, int? port = null)
    {
        if (!Directory.Exists(folder))
        {
            throw new PlayerStartException($"The content folder to serve \"{folder}\" does not exist");
        }
        string serverList = Path.Combine(packagePath, "http.dat");
        if (!File.Exists(serverList))
        {
            throw new PlayerStartException($"The package has no \"http.dat\" to take the content server's port from ({serverList})");
        }
        string text = File.ReadAllText(serverList);
        Uri url = LoopbackServer(text) ?? throw new PlayerStartException($"\"{serverList}\" names no loopback http:// content server to serve");
        int listenPort = port ?? url.Port;
        var embedded = new EmbeddedContentServer();
        try
        {
            embedded.server.Start(folder, new ContentServer.ServeOptions
            {
                Port = listenPort,
                Faults = new ContentServer.FaultOptions { BandwidthBytesPerSecond = bandwidthBytesPerSecond },
            });
        }
        catch (System.Net.Sockets.SocketException e)
        {
            embedded.Dispose();
            throw new PlayerStartException($"The embedded content server cannot listen on port {listenPort}: {e.Message} (choose another port with --content-port)");
        }
        if (embedded.server.Port != url.Port)
        {
            string original = url.GetLeftPart(UriPartial.Authority);
            string moved = new UriBuilder(url) { Port = embedded.server.Port }.Uri.GetLeftPart(UriPartial.Authority);
            FileOverrides.Set(serverList, Encoding.UTF8.GetBytes(text.Replace(original, moved, StringComparison.Ordinal)));
            Log.Info($"This run reads http.dat with {moved} in place of {original}");
        }
        Log.Info($"Embedded content server: \"{folder}\" on {embedded.BaseUrl}, {bandwidthBytesPerSecond} bytes/s per connection");
        return embedded;
    }

    /// <summary>The first loopback http:// server URL of a server list.</summary>
    internal static Uri? LoopbackServer(string serverList)
    {
        foreach (string line in serverList.Split('\n'))
        {
            if (Uri.TryCreate(line.Trim(), UriKind.Absolute, out Uri? url) && url.Scheme == Uri.UriSchemeHttp && url.IsLoopback)
            {
                return url;
            }
        }
        return null;
    }

    public void Dispose()
    {
        server.Dispose();
        FileOverrides.Clear();
    }
}
