/*
 * Translates product-analytics calls into recorder events, one event name per kind of call, with
 * the details as key and value pairs. Calls record immediately, except that TrackImpressionRevenue
 * also subscribes to an ad and records later, whenever that ad reports a payment.
 */
using Shell.Platform;

namespace Platform.Desktop;

/// <summary>The product-analytics SDK on the desktop: its events go to the recorder.</summary>
public sealed class DesktopProductAnalytics(IEventRecorder recorder) : IProductAnalytics
{
    public const string SdkName = "product_analytics";
    public const string DesignEventName = "design";
    public const string AdEventName = "ad";
    public const string BusinessEventName = "business";
    public const string ImpressionEventName = "impression";

    /// <summary>The settings object the SDK expects in the start scene.</summary>
    public const string SettingsObject = "AnalyticsSettings";

    public string SettingsObjectName => SettingsObject;

    /// <summary>
    /// Tells callers that Initialize has run; the event methods here do not consult it and record
    /// either way.
    /// </summary>
    public bool Initialized { get; private set; }

    public void Initialize()
    {
        Initialized = true;
        recorder.Record(new SdkEvent(SdkName, "initialize", []));
    }

    public void NewDesignEvent(string eventId) =>
        recorder.Record(new SdkEvent(SdkName, DesignEventName, [new("event_id", eventId)]));

    /// <summary>
    /// Adds a value entry, which the overload without a value leaves out altogether rather than
    /// writing zero.
    /// </summary>
    public void NewDesignEvent(string eventId, float value) =>
        recorder.Record(new SdkEvent(SdkName, DesignEventName, [new("event_id", eventId), new("value", value)]));

    public void NewAdEvent(AnalyticsAdAction action, AnalyticsAdType adType, string adSdkName, string adPlacement) =>
        recorder.Record(new SdkEvent(SdkName, AdEventName,
            [new("action", action.ToString()), new("ad_type", adType.ToString()), new("ad_sdk_name", adSdkName), new("ad_placement", adPlacement)]));

    public void NewBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType) =>
        recorder.Record(new SdkEvent(SdkName, BusinessEventName,
            [new("currency", currency), new("amount", amount), new("item_type", itemType), new("item_id", itemId), new("cart_type", cartType)]));

    /// <summary>Listens to the ad's paid events itself and records each as an impression with its exact value.</summary>
    public void TrackImpressionRevenue(string adUnitId, IPaidAd ad)
    {
        recorder.Record(new SdkEvent(SdkName, "impression_tracking", [new("ad_unit_id", adUnitId)]));
        // The handler is never removed here, so it records for as long as the ad raises payments,
        // and calling this twice for one ad records each payment twice. Subscribe before the ad is
        // shown, since earlier payments are not replayed. Amounts stay in micros, millionths of
        // the currency unit: 2500 means 0.0025.
        ad.OnAdPaid += value => recorder.Record(new SdkEvent(SdkName, ImpressionEventName,
        [
            new("ad_unit_id", adUnitId),
            new("value_micros", value.Value),
            new("currency", value.CurrencyCode),
            new("precision", value.Precision.ToString()),
        ]));
    }
}
