using Engine.Core;
using Engine.Diagnostics;
using Engine.Routines;
using Shell.Platform;
using Shell.Services;

namespace Shell.Ads;

/// <summary>
/// Keeps one app-open ad loaded and shows it when the game logic asks, unless a full-screen ad of
/// another format opened since: each of those openings swallows one later show request. A failed
/// load is retried every minute.
/// </summary>
public static class AppOpenAdManager
{
    internal static string? adUnitId;

    internal static IAppOpenAd? ad;

    internal static bool isShowing;

    internal static bool isLoading;

    internal static Component? routineHost;

    /// <summary>Coming show requests to swallow; raised when another full-screen ad opens, lowered when one fails to show.</summary>
    public static int preventTimes;

    /// <summary>App-open ads this process asked the network to show.</summary>
    public static int SHOW_TIMES;

    internal static Routine? retryTimeout;

    public static void Init(Component routineHost, string adUnitId)
    {
        if (AppOpenAdManager.adUnitId != null)
        {
            Log.Warning("AppOpenAdManager不允许重复执行初始化");
            return;
        }
        AppOpenAdManager.routineHost = routineHost;
        AppOpenAdManager.adUnitId = adUnitId;
        LoadAd();
    }

    /// <summary>An ad is held and the network can show it now.</summary>
    public static bool isAvaliable => ad != null && ad.CanShowAd();

    public static void LoadAd()
    {
        if (isLoading || ad != null)
        {
            return;
        }
        Log.Info("Start Load OpenAD");
        isLoading = true;
        Sdks.AdNetwork.LoadAppOpenAd(adUnitId!, new AdRequest(), MainThreadHandoff.Wrap<IAppOpenAd?, LoadAdError?>((loaded, error) =>
        {
            isLoading = false;
            if (error == null && loaded != null)
            {
                AdReporting.AdEvent(AnalyticsAdAction.Loaded, AnalyticsAdType.OfferWall, adUnitId!);
                Sdks.ProductAnalytics.TrackImpressionRevenue(adUnitId!, loaded);
                Log.Info("Loaded OpenAD");
                ad = loaded;
                loaded.OnAdFullScreenContentClosed += MainThreadHandoff.Wrap(HandleAdDidDismissFullScreenContent);
                loaded.OnAdFullScreenContentFailed += MainThreadHandoff.Wrap<AdError>(HandleAdFailedToPresentFullScreenContent);
                loaded.OnAdFullScreenContentOpened += MainThreadHandoff.Wrap(HandleAdDidPresentFullScreenContent);
                loaded.OnAdImpressionRecorded += MainThreadHandoff.Wrap(HandleAdDidRecordImpression);
                loaded.OnAdPaid += MainThreadHandoff.Wrap<AdValue>(HandlePaidEvent);
                CoroutineManager.ClearTimeout(retryTimeout);
                return;
            }
            AdReporting.AdEvent(AnalyticsAdAction.FailedShow, AnalyticsAdType.OfferWall, adUnitId!);
            Sdks.ProductAnalytics.NewDesignEvent("AdFailedToLoad:" + "OfferWall:" + AdReporting.NetworkName);
            CoroutineManager.ClearTimeout(retryTimeout);
            retryTimeout = CoroutineManager.SetTimeout(60f, LoadAd);
        }));
    }

    /// <summary>Shows the held ad unless the request is swallowed or the ad is not available or already on screen.</summary>
    public static void Show()
    {
        Log.Info("Show OpenAD");
        if (preventTimes >= 1)
        {
            preventTimes--;
            return;
        }
        if (isAvaliable && !isShowing)
        {
            ad!.Show();
            SHOW_TIMES++;
            AdReporting.AdEvent(AnalyticsAdAction.Show, AnalyticsAdType.OfferWall, adUnitId!);
        }
    }

    internal static void Reset()
    {
        adUnitId = null;
        ad = null;
        isShowing = false;
        isLoading = false;
        routineHost = null;
        preventTimes = 0;
        SHOW_TIMES = 0;
        retryTimeout = null;
    }

    private static void HandleAdDidPresentFullScreenContent() => isShowing = true;

    private static void HandleAdDidDismissFullScreenContent()
    {
        ad?.Destroy();
        ad = null;
        isShowing = false;
        LoadAd();
    }

    private static void HandleAdFailedToPresentFullScreenContent(AdError error)
    {
        ad?.Destroy();
        ad = null;
        LoadAd();
    }

    private static void HandleAdDidRecordImpression()
    {
        // Impressions are counted through the paid event.
    }

    private static void HandlePaidEvent(AdValue adValue)
    {
        AdReporting.BusinessEvent(adValue, "open");
        MobAdsManager.ReportSocialAdImpression(EnumAdtype.Open, adValue.Units, adValue.CurrencyCode);
        if (ad != null)
        {
            MobAdsManager.ReportAttributionAdRevenue(adUnitId!, adValue, ad.GetResponseInfo());
        }
    }
}
