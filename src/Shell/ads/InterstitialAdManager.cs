using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Events;
using Engine.Routines;
using Shell.Platform;
using Shell.Services;

namespace Shell.Ads;

/// <summary>
/// Keeps up to two interstitial ads loaded and shows the oldest usable one when the game logic asks.
/// Ads that can no longer be shown stay pooled (and keep counting towards the pool's size).
/// </summary>
public static class InterstitialAdManager
{
    private const int prepareAdNum = 2;
    private const float delayForRetryDownload = 45f;

    internal static Component? routineHost;

    internal static Action<InterstitialAdResult>? callback;

    internal static string? adUnitId;

    internal static IInterstitialAd? interstitialAd;

    internal static List<IInterstitialAd?> interstitialAdList = new();

    public static EngineEvent onShowEvent = new();

    public static EngineEvent onCloseEvent = new();

    public static void Init(Component routineHost, string adUnitId)
    {
        if (InterstitialAdManager.adUnitId != null)
        {
            Log.Warning("InterstitialAdManager不允许重复执行初始化");
            return;
        }
        InterstitialAdManager.routineHost = routineHost;
        InterstitialAdManager.adUnitId = adUnitId;
        routineHost.StartRoutine(PrepareInterstitialAd(0, false));
    }

    public static bool CanShowAd()
    {
        for (int i = interstitialAdList.Count - 1; i >= 0; i--)
        {
            if (interstitialAdList[i] is IInterstitialAd ad && ad.CanShowAd())
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Shows the oldest pooled ad that can be shown; NOT_READY or PLAYING come at once, the rest a frame after the end.</summary>
    public static void Play(Action<InterstitialAdResult> callback)
    {
        if (interstitialAd != null)
        {
            callback(InterstitialAdResult.PLAYING);
            return;
        }
        int count = interstitialAdList.Count;
        for (int i = interstitialAdList.Count - 1; i >= 0; i--)
        {
            IInterstitialAd? ad = interstitialAdList[i];
            if (ad == null)
            {
                interstitialAdList.RemoveAt(i);
                Log.Error("跟踪InterstitialAdManager.Play interstitialAd==null");
            }
            else if (ad.CanShowAd())
            {
                RemoveInterstitialAd(ad);
                interstitialAd = ad;
                InterstitialAdManager.callback = callback;
                ad.Show();
                return;
            }
        }
        if (interstitialAdList.Count < count)
        {
            routineHost?.StartRoutine(PrepareInterstitialAd(0, false));
        }
        callback(InterstitialAdResult.NOT_READY);
    }

    internal static void Reset()
    {
        routineHost = null;
        callback = null;
        adUnitId = null;
        interstitialAd = null;
        interstitialAdList = new();
        onShowEvent = new();
        onCloseEvent = new();
    }

    private static IEnumerator PrepareInterstitialAd(float delay, bool isAdd)
    {
        if (delay > 0)
        {
            yield return new WaitSeconds(delay);
        }
        int target = isAdd ? prepareAdNum : 1;
        if (interstitialAdList.Count < target)
        {
            MakeInterstitialAd();
            AdReporting.AdEvent(AnalyticsAdAction.Request, AnalyticsAdType.Interstitial, adUnitId!);
        }
    }

    private static void MakeInterstitialAd()
    {
        Sdks.AdNetwork.LoadInterstitialAd(adUnitId!, new AdRequest(), MainThreadHandoff.Wrap<IInterstitialAd?, LoadAdError?>((ad, error) =>
        {
            if (ad != null)
            {
                Sdks.ProductAnalytics.TrackImpressionRevenue(adUnitId!, ad);
                ad.OnAdFullScreenContentOpened += MainThreadHandoff.Wrap(OnAdOpening);
                ad.OnAdFullScreenContentFailed += MainThreadHandoff.Wrap<AdError>(OnAdFailedToShow);
                ad.OnAdPaid += MainThreadHandoff.Wrap<AdValue>(OnUserEarnedReward);
                ad.OnAdFullScreenContentClosed += MainThreadHandoff.Wrap(OnAdClosed);
                interstitialAdList.Insert(0, ad);
                OnAdLoaded();
            }
            if (error != null)
            {
                OnAdFailedToLoad(error);
            }
        }));
    }

    private static void RemoveInterstitialAd(IInterstitialAd? ad)
    {
        if (ad == null)
        {
            Log.Error("跟踪InterstitialAdManager.RemoveInterstitialAd interstitialAd==null");
            return;
        }
        interstitialAdList.Remove(ad);
    }

    private static void ExecuteCallback(InterstitialAdResult result)
    {
        Action<InterstitialAdResult>? pending = callback;
        if (pending == null)
        {
            return;
        }
        callback = null;
        CoroutineManager.CallLater(() => pending(result));
    }

    private static void OnAdLoaded()
    {
        Log.Info("InterstitialAd OnAdLoaded");
        AdReporting.AdEvent(AnalyticsAdAction.Loaded, AnalyticsAdType.Interstitial, adUnitId!);
        routineHost!.StartRoutine(PrepareInterstitialAd(2, true));
    }

    private static void OnAdFailedToLoad(LoadAdError loadAdError)
    {
        Log.Warning("InterstitialAd OnAdFailedToLoad: " + loadAdError.Message);
        routineHost!.StartRoutine(PrepareInterstitialAd(delayForRetryDownload, false));
    }

    private static void OnAdOpening()
    {
        Log.Info("InterstitialAd OnAdOpening");
        AppOpenAdManager.preventTimes++;
        onShowEvent.Invoke();
    }

    private static void OnAdFailedToShow(AdError adError)
    {
        Log.Warning("InterstitialAd OnAdFailedToShow: " + adError.Message);
        AppOpenAdManager.preventTimes--;
        if (interstitialAd != null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        AdReporting.AdEvent(AnalyticsAdAction.FailedShow, AnalyticsAdType.Interstitial, adUnitId!);
        Sdks.ProductAnalytics.NewDesignEvent("AdFailedToLoad:" + "Interstitial:" + AdReporting.NetworkName);
        routineHost!.StartRoutine(PrepareInterstitialAd(delayForRetryDownload, false));
        ExecuteCallback(InterstitialAdResult.ERROR);
    }

    private static void OnAdClosed()
    {
        AdReporting.AdEvent(AnalyticsAdAction.Show, AnalyticsAdType.Interstitial, adUnitId!);
        Log.Info("InterstitialAd OnAdClosed");
        if (interstitialAd != null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        routineHost!.StartRoutine(PrepareInterstitialAd(0, true));
        ExecuteCallback(InterstitialAdResult.FINISHED);
        onCloseEvent.Invoke();
    }

    private static void OnUserEarnedReward(AdValue adValue)
    {
        Log.Info("InterstitialAd OnUserEarnedReward");
        AdReporting.AdEvent(AnalyticsAdAction.RewardReceived, AnalyticsAdType.Interstitial, adUnitId!);
        AdReporting.BusinessEvent(adValue, "intersititial");
        MobAdsManager.ReportSocialAdImpression(EnumAdtype.Interstitial, adValue.Units, adValue.CurrencyCode);
        if (interstitialAd != null)
        {
            MobAdsManager.ReportAttributionAdRevenue(adUnitId!, adValue, interstitialAd.GetResponseInfo());
        }
    }
}
