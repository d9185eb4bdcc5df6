namespace Shell.Platform;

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
