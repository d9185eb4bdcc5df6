using System.Net;

namespace Engine.Networking;

/// <summary>The process's one HTTP client, shared by every web request.</summary>
internal static class HttpTransport
{
    private static readonly Lazy<HttpClient> Shared = new(Create);

    public static HttpClient Client => Shared.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            // No system proxy lookup: it costs time on every new host and would route loopback
            // servers (tests, the embedded content server) through a proxy.
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = true,
            // Refreshes DNS answers for long-running sessions.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Each request keeps its own time limit; the client itself never gives up.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
