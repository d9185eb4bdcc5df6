namespace Shell.Platform;

/// <summary>What happened to an ad, as the product-analytics SDK counts it.</summary>
public enum AnalyticsAdAction
{
    Clicked,
    Show,
    FailedShow,
    RewardReceived,
    Request,
    Loaded,
}

/// <summary>The ad types the product-analytics SDK knows.</summary>
public enum AnalyticsAdType
{
    Video,
    RewardedVideo,
    Playable,
    Interstitial,
    OfferWall,
    Banner,
}

/// <summary>The product-analytics SDK: progress of the boot and of ads as design, ad and business events.</summary>
public interface IProductAnalytics
{
    /// <summary>Name of the SDK's settings object in the start scene.</summary>
    string SettingsObjectName { get; }

    void Initialize();

    /// <summary>Sends a design event; its id is a colon-separated text such as "LoadVersion:Start:1.0.0".</summary>
    void NewDesignEvent(string eventId);

    /// <summary>Sends a design event with a value.</summary>
    void NewDesignEvent(string eventId, float value);

    void NewAdEvent(AnalyticsAdAction action, AnalyticsAdType adType, string adSdkName, string adPlacement);

    /// <summary>A purchase-like event: <paramref name="amount"/> in the currency's smallest units as the caller counts them.</summary>
    void NewBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType);

    /// <summary>Registers an ad for impression-level revenue: the SDK listens to its paid events itself.</summary>
    void TrackImpressionRevenue(string adUnitId, IPaidAd ad);
}
