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
