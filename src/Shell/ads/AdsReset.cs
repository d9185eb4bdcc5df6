namespace Shell.Ads;

/// <summary>Forgets the state of the ads service and every format manager, so the next engine starts from scratch.</summary>
internal static class AdsReset
{
    public static void All()
    {
        MobAdsManager.Reset();
        RewardedAdManager.Reset();
        InterstitialAdManager.Reset();
        RewardInterstitialAdManager.Reset();
        NativeAdManager.Reset();
        BannerAdManager.Reset();
        AppOpenAdManager.Reset();
    }
}
