using Shell.Platform;

namespace Platform.Desktop;

/// <summary>The product-analytics SDK on the desktop: its events go to the recorder.</summary>
public sealed class DesktopProductAnalytics(IEventRecorder recorder) : IProductAnalytics
{
    public const string SdkName = "product_analytics";
    public const string DesignEventName = "design";

    /// <summary>The settings object the SDK expects in the start scene.</summary>
    public const string SettingsObject = "AnalyticsSettings";

    public string SettingsObjectName => SettingsObject;

    public bool Initialized { get; private set; }

    public void Initialize()
    {
        Initialized = true;
        recorder.Record(new SdkEvent(SdkName, "initialize", []));
    }

    public void NewDesignEvent(string eventId) =>
        recorder.Record(new SdkEvent(SdkName, DesignEventName, [new("event_id", eventId)]));
}
