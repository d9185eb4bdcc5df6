using System.Net;

namespace ContentServer;

/// <summary>Where and how a <see cref="ContentServer"/> listens.</summary>
public sealed record ServeOptions
{
    /// <summary>Address to listen on; loopback unless a caller chooses otherwise.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>TCP port; 0 picks a free one (read it back from <see cref="ContentServer.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>Connections served at once; further clients wait in the listen backlog.</summary>
    public int MaxConnections { get; init; } = 256;

    /// <summary>How long a connection may take to send a request (also the keep-alive idle limit).</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long one write of a response may wait for a client that does not read, before the connection is dropped.</summary>
    public TimeSpan WriteTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public FaultOptions Faults { get; init; } = FaultOptions.None;

    /// <summary>Receives one line per request; called from connection threads, so it must be thread-safe.</summary>
    public Action<string>? Log { get; init; }
}
