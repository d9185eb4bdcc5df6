namespace ContentServer;

/// <summary>One parsed request head.</summary>
internal sealed record HttpRequest(string Method, string Target, bool KeepAlive);
