namespace Shell.Platform;

/// <summary>What the attribution SDK reports when its start has completed.</summary>
public sealed record AttributionInitResult(bool Success, int Code, string Message);
