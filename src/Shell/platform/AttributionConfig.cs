namespace Shell.Platform;

/// <summary>The four identifiers the attribution SDK starts with.</summary>
public sealed record AttributionConfig(string IosAppId, string IosAttributionId, string AndroidAppId, string AndroidAttributionId);
