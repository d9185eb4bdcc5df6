namespace Shell.Ads;

/// <summary>
/// The ad unit ids of the ad network account, one per format. These are the simulated ad network's
/// test units; a store build replaces them with the account's own.
/// </summary>
public static class MainDefine
{
    public const string rewardedAdId = "adnet-test/rewarded";

    public const string interstitialAdId = "adnet-test/interstitial";

    public const string bannerAdId = "adnet-test/banner";

    public const string appOpenAdId = "adnet-test/app-open";

    public const string rewardInterstitialAdId = "adnet-test/rewarded-interstitial";

    public const string nativeAdId = "adnet-test/native";
}
