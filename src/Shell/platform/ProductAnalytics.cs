namespace Shell.Platform;

/// <summary>The product-analytics SDK: progress of the boot and of ads as design events.</summary>
public interface IProductAnalytics
{
    /// <summary>Name of the SDK's settings object in the start scene.</summary>
    string SettingsObjectName { get; }

    void Initialize();

    /// <summary>Sends a design event; its id is a colon-separated text such as "LoadVersion:Start:1.0.0".</summary>
    void NewDesignEvent(string eventId);
}
