namespace Shell.Boot;

/// <summary>What a content server's version file says: the content version and the server's name.</summary>
public sealed record VersionFile(string Version, string Server);
