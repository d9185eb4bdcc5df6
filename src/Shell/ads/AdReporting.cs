using Shell.Platform;

namespace Shell.Ads;

/// <summary>What every format manager sends for a paid event before the revenue reports.</summary>
internal static class AdReporting
{
    /// <summary>The product-analytics network name and business cart type of every ad event.</summary>
    public const string NetworkName = "admob";
    public const string CartType = "ADMOB";

    /// <summary>A business event of the impression: the micro-units through a 32-bit float, truncated to an integer.</summary>
    public static void BusinessEvent(AdValue adValue, string item) =>
        Sdks.ProductAnalytics.NewBusinessEvent(adValue.CurrencyCode, (int)(float)adValue.Value, item, item, CartType);

    public static void AdEvent(AnalyticsAdAction action, AnalyticsAdType adType, string adUnitId) =>
        Sdks.ProductAnalytics.NewAdEvent(action, adType, NetworkName, adUnitId);
}
