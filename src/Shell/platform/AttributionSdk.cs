namespace Shell.Platform;

/// <summary>The four identifiers the attribution SDK starts with.</summary>
public sealed record AttributionConfig(string IosAppId, string IosAttributionId, string AndroidAppId, string AndroidAttributionId);

/// <summary>What the attribution SDK reports when its start has completed.</summary>
public sealed record AttributionInitResult(bool Success, int Code, string Message);

/// <summary>The attribution SDK.</summary>
public interface IAttributionSdk
{
    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs once, on the main thread.</summary>
    void Init(AttributionConfig config, Action<AttributionInitResult> onComplete);

    /// <summary>Tracks the impression-level ad-revenue event ("ImpressionLevelAdRevenue") with its payload in order.</summary>
    void TrackAdRevenue(IReadOnlyList<KeyValuePair<string, object>> payload, string? eventId);

    /// <summary>Tracks a standard event by name.</summary>
    void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? properties, string? eventId);
}
