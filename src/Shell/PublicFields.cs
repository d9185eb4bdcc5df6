using Shell.Ads;
using Shell.Assets;
using Shell.Boot;
using Shell.Services;

namespace Shell;

/// <summary>
/// The public static fields of the services. Game logic binds them as fields, so they cannot
/// forward to <see cref="ShellContext.Current"/>; a new context puts them back here.
/// </summary>
internal static class PublicFields
{
    public static void Restore()
    {
        Main.zone = null;
        Main.lang_country = null;
        Main.platform = EnumPLATFORM.editor;
        Loading.destroyObjectList = null;
        ResManager.resItemList.Clear();
        ResManager.resDict = new Dictionary<string, ResItem>(StringComparer.Ordinal);
        VibrateManager.enabled = true;
        MobAdsManager.isInitalezedAds = false;
        MobAdsManager.routineHost = null;
        MobAdsManager.adsValue = 0;
        MobAdsManager.adsValueSocial = 0;
        RewardedAdManager.onShowEvent = new();
        RewardedAdManager.onCloseEvent = new();
        InterstitialAdManager.onShowEvent = new();
        InterstitialAdManager.onCloseEvent = new();
        RewardInterstitialAdManager.onShowEvent = new();
        RewardInterstitialAdManager.onCloseEvent = new();
        NativeAdManager.onShowEvent = new();
        NativeAdManager.onCloseEvent = new();
        BannerAdManager.onShowEvent = new();
        BannerAdManager.onCloseEvent = new();
        AppOpenAdManager.preventTimes = 0;
        AppOpenAdManager.SHOW_TIMES = 0;
    }
}
