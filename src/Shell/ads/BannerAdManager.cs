using Engine.Core;
using Engine.Diagnostics;
using Engine.Events;
using Engine.Routines;
using Shell.Platform;
using Shell.Services;

namespace Shell.Ads;

/// <summary>
/// The game's one banner: an anchored adaptive strip across the screen's width at the bottom or the
/// top. It records what the game logic wants (shown or not, where), creates and loads the banner
/// when it can, and re-creates a fresh one a short time after every close.
/// </summary>
public static class BannerAdManager
{
    internal static string? adUnitId;

    internal static IBannerView? bannerAd;

    internal static Component? routineHost;

    /// <summary>Raised at every load of the banner, also when it is hidden.</summary>
    public static EngineEvent onShowEvent = new();

    /// <summary>Raised when the banner's full-screen page has closed.</summary>
    public static EngineEvent onCloseEvent = new();

    private static float _bannerAdWidth;

    private static float _bannerAdHeight;

    /// <summary>The game logic wants the banner visible.</summary>
    internal static bool isShow;

    /// <summary>The position last asked for: bottom (true) or top (false).</summary>
    internal static bool isBottom;

    /// <summary>The pending re-creation after a close.</summary>
    internal static Routine? delayToLoad;

    /// <summary>The banner's width in pixels as measured at its last load; 0 before the first.</summary>
    public static float bannerAdWidth => _bannerAdWidth;

    public static float bannerAdHeight => _bannerAdHeight;

    public static void Init(Component routineHost, string adUnitId)
    {
        if (BannerAdManager.adUnitId != null)
        {
            Log.Warning("BannerAdManager不允许重复执行初始化");
            return;
        }
        BannerAdManager.routineHost = routineHost;
        BannerAdManager.adUnitId = adUnitId;
        Show(true, !isShow);
    }

    /// <summary>Shows the banner at the bottom or the top; <paramref name="preload"/> creates a new one hidden (no effect on an existing banner).</summary>
    public static void Show(bool isBottom, bool preload)
    {
        bool wasBottom = BannerAdManager.isBottom;
        isShow = true;
        BannerAdManager.isBottom = isBottom;
        if (bannerAd != null)
        {
            bannerAd.Show();
            if (wasBottom != isBottom)
            {
                bannerAd.SetPosition(Position(isBottom));
            }
            return;
        }
        if (adUnitId != null)
        {
            IAdNetworkSdk network = Sdks.AdNetwork;
            AdSize size = network.GetPortraitAnchoredAdaptiveBannerAdSize(AdSize.FullWidth);
            IBannerView banner = network.CreateBannerView(adUnitId, size, Position(isBottom));
            bannerAd = banner;
            Sdks.ProductAnalytics.TrackImpressionRevenue(adUnitId, banner);
            banner.OnBannerAdLoaded += MainThreadHandoff.Wrap(OnAdLoaded);
            banner.OnBannerAdLoadFailed += MainThreadHandoff.Wrap<LoadAdError>(OnAdFailedToLoad);
            banner.OnAdFullScreenContentOpened += MainThreadHandoff.Wrap(OnAdOpened);
            banner.OnAdFullScreenContentClosed += MainThreadHandoff.Wrap(OnAdClosed);
            banner.OnAdPaid += MainThreadHandoff.Wrap<AdValue>(OnAdPaid);
            banner.OnAdClicked += MainThreadHandoff.Wrap(OnAdClicked);
            banner.OnAdImpressionRecorded += MainThreadHandoff.Wrap(OnAdImpressionRecorded);
            AdReporting.AdEvent(AnalyticsAdAction.Request, AnalyticsAdType.Banner, adUnitId);
            banner.LoadAd(new AdRequest());
            if (preload)
            {
                banner.Hide();
            }
            else
            {
                banner.Show();
            }
        }
        else
        {
            Log.Error("BannerAdManager未执行初始化");
        }
        if (delayToLoad != null)
        {
            CoroutineManager.RemoveCoroutine(delayToLoad);
            delayToLoad = null;
        }
    }

    /// <summary>
    /// Destroys the banner and schedules a fresh one: after 5 s when <paramref name="retryLoad"/>
    /// (the visible wish kept), after 1 s otherwise (the wish cleared, so it loads hidden).
    /// </summary>
    public static void Close(bool retryLoad)
    {
        if (!retryLoad)
        {
            isShow = false;
        }
        if (bannerAd != null)
        {
            bannerAd.Destroy();
            bannerAd = null;
        }
        delayToLoad = retryLoad
            ? CoroutineManager.SetTimeout(5f, () => Recreate("BannerAd Retry Prepare"))
            : CoroutineManager.SetTimeout(1f, () => Recreate("BannerAd Delay Prepare"));
    }

    internal static void Reset()
    {
        adUnitId = null;
        bannerAd = null;
        routineHost = null;
        onShowEvent = new();
        onCloseEvent = new();
        _bannerAdWidth = 0;
        _bannerAdHeight = 0;
        isShow = false;
        isBottom = false;
        delayToLoad = null;
    }

    private static AdPosition Position(bool bottom) => bottom ? AdPosition.Bottom : AdPosition.Top;

    private static void Recreate(string line)
    {
        Log.Info(line);
        delayToLoad = null;
        bool wish = isShow;
        Show(true, !wish);
        isShow = wish;
    }

    private static void OnAdLoaded()
    {
        Log.Info("BannerAd OnAdLoaded event received");
        if (bannerAd != null)
        {
            _bannerAdWidth = bannerAd.GetWidthInPixels();
            _bannerAdHeight = bannerAd.GetHeightInPixels();
        }
        AdReporting.AdEvent(AnalyticsAdAction.Loaded, AnalyticsAdType.Banner, adUnitId!);
        AdReporting.AdEvent(AnalyticsAdAction.Show, AnalyticsAdType.Banner, adUnitId!);
        onShowEvent.Invoke();
    }

    private static void OnAdFailedToLoad(LoadAdError loadAdError)
    {
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "BannerAd OnAdFailedToLoad: {0}", loadAdError.Message));
        AdReporting.AdEvent(AnalyticsAdAction.FailedShow, AnalyticsAdType.Banner, adUnitId!);
        Sdks.ProductAnalytics.NewDesignEvent("AdFailedToLoad:" + "Banner:" + AdReporting.NetworkName);
    }

    private static void OnAdOpened()
    {
        Log.Info("BannerAd OnAdOpened");
        AdReporting.AdEvent(AnalyticsAdAction.Clicked, AnalyticsAdType.Banner, adUnitId!);
    }

    private static void OnAdClosed()
    {
        Log.Info("BannerAd OnAdClosed");
        onCloseEvent.Invoke();
        Close(false);
    }

    private static void OnAdPaid(AdValue adValue)
    {
        AdReporting.BusinessEvent(adValue, "banner");
        MobAdsManager.ReportSocialAdImpression(EnumAdtype.Banner, adValue.Units, adValue.CurrencyCode);
        if (bannerAd != null)
        {
            MobAdsManager.ReportAttributionAdRevenue(adUnitId!, adValue, bannerAd.GetResponseInfo());
        }
    }

    private static void OnAdClicked()
    {
        // Counted through the opened page.
    }

    private static void OnAdImpressionRecorded()
    {
        // Impressions are counted through the paid event.
    }
}
