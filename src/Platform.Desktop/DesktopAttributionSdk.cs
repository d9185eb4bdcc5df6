/*
 * Stands in for the attribution SDK by turning each call into an event on the recorder. Init
 * reports success through the main-thread queue, while the tracking methods record immediately and
 * do not depend on Init having run.
 */
using Engine.Hosting;
using Shell.Platform;

namespace Platform.Desktop;

/// <summary>The attribution SDK on the desktop: it records its configuration and completes at the next frame.</summary>
public sealed class DesktopAttributionSdk(IEventRecorder recorder, MainThreadQueue mainThread) : IAttributionSdk
{
    public const string SdkName = "attribution";
    public const string AdRevenueEventName = "ImpressionLevelAdRevenue";

    public void Init(AttributionConfig config, Action<AttributionInitResult> onComplete)
    {
        recorder.Record(new SdkEvent(SdkName, "init",
        [
            new("ios_app_id", config.IosAppId),
            new("ios_attribution_id", config.IosAttributionId),
            new("android_app_id", config.AndroidAppId),
            new("android_attribution_id", config.AndroidAttributionId),
        ]));
        var result = new AttributionInitResult(true, 0, "initialised on the desktop");
        // Posting means Init returns before onComplete runs, so callers cannot count on the result
        // being there straight after the call. The completion event is recorded first, so it
        // precedes anything the callback records.
        mainThread.Post(() =>
        {
            recorder.Record(new SdkEvent(SdkName, "init_complete",
                [new("success", result.Success), new("code", result.Code), new("message", result.Message)]));
            onComplete(result);
        });
    }

    /// <summary>
    /// The payload is nested as a single value, and a null event id still appears as an entry.
    /// </summary>
    public void TrackAdRevenue(IReadOnlyList<KeyValuePair<string, object>> payload, string? eventId) =>
        recorder.Record(new SdkEvent(SdkName, AdRevenueEventName, [new("payload", payload), new("event_id", eventId)]));

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? properties, string? eventId) =>
        recorder.Record(new SdkEvent(SdkName, "event", [new("event", eventName), new("properties", properties), new("event_id", eventId)]));
}
