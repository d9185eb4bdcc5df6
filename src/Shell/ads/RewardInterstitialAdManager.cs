using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Events;
using Engine.Routines;
using Shell.Platform;
using Shell.Services;

namespace Shell.Ads;

/// <summary>
/// Keeps up to two rewarded interstitial ads loaded and shows the oldest usable one when the game
/// logic asks; the result says, one frame after the close, whether the showing's paid event (the
/// reward) arrived. Ads that can no longer be shown stay pooled.
/// </summary>
public static class RewardInterstitialAdManager
{
    private const int prepareAdNum = 2;
    private const float delayForRetryDownload = 45f;

    internal static Component? routineHost;

    internal static Action<RewardInterstitialAdResult>? callback;

    internal static string? adUnitId;

    internal static IRewardedInterstitialAd? rewardedInterstitialAd;

    internal static List<IRewardedInterstitialAd?> interstitialAdList = new();

    public static EngineEvent onShowEvent = new();

    public static EngineEvent onCloseEvent = new();

    internal static bool isEarnedReward;

    public static void Init(Component routineHost, string adUnitId)
    {
        if (RewardInterstitialAdManager.adUnitId != null)
        {
            // The same text as the interstitial manager's.
            Log.Warning("InterstitialAdManager不允许重复执行初始化");
            return;
        }
        RewardInterstitialAdManager.routineHost = routineHost;
        RewardInterstitialAdManager.adUnitId = adUnitId;
        routineHost.StartRoutine(PrepareInterstitialAd(0, false));
    }

    public static bool CanShowAd()
    {
        for (int i = interstitialAdList.Count - 1; i >= 0; i--)
        {
            if (interstitialAdList[i] is IRewardedInterstitialAd ad && ad.CanShowAd())
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Shows the oldest pooled ad that can be shown; NOT_READY or PLAYING come at once, the rest a frame after the end.</summary>
    public static void Play(Action<RewardInterstitialAdResult> callback)
    {
        if (rewardedInterstitialAd != null)
        {
            callback(RewardInterstitialAdResult.PLAYING);
            return;
        }
        int count = interstitialAdList.Count;
        for (int i = interstitialAdList.Count - 1; i >= 0; i--)
        {
            IRewardedInterstitialAd? ad = interstitialAdList[i];
            if (ad == null)
            {
                interstitialAdList.RemoveAt(i);
                Log.Error("跟踪InterstitialAdManager.Play RewardedInterstitialAd ==null");
            }
            else if (ad.CanShowAd())
            {
                RemoveInterstitialAd(ad);
                rewardedInterstitialAd = ad;
                RewardInterstitialAdManager.callback = callback;
                ad.Show(MainThreadHandoff.Wrap<Reward>(reward => Log.Info(string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "Rewarded interstitial ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount))));
                return;
            }
        }
        if (interstitialAdList.Count < count)
        {
            routineHost?.StartRoutine(PrepareInterstitialAd(0, false));
        }
        callback(RewardInterstitialAdResult.NOT_READY);
    }

    internal static void Reset()
    {
        routineHost = null;
        callback = null;
        adUnitId = null;
        rewardedInterstitialAd = null;
        interstitialAdList = new();
        onShowEvent = new();
        onCloseEvent = new();
        isEarnedReward = false;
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
        Sdks.AdNetwork.LoadRewardedInterstitialAd(adUnitId!, new AdRequest(), MainThreadHandoff.Wrap<IRewardedInterstitialAd?, LoadAdError?>((ad, error) =>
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

    private static void RemoveInterstitialAd(IRewardedInterstitialAd? ad)
    {
        if (ad == null)
        {
            Log.Error("跟踪InterstitialAdManager.RemoveInterstitialAd RewardedInterstitialAd ==null");
            return;
        }
        interstitialAdList.Remove(ad);
    }

    private static void ExecuteCallback(RewardInterstitialAdResult result)
    {
        Action<RewardInterstitialAdResult>? pending = callback;
        if (pending == null)
        {
            return;
        }
        callback = null;
        CoroutineManager.CallLater(() => pending(result));
    }

    private static void OnAdLoaded()
    {
        Log.Info("RewardedInterstitialAd  OnAdLoaded");
        AdReporting.AdEvent(AnalyticsAdAction.Loaded, AnalyticsAdType.Video, adUnitId!);
        routineHost!.StartRoutine(PrepareInterstitialAd(2, true));
    }

    private static void OnAdFailedToLoad(LoadAdError loadAdError)
    {
        Log.Warning("RewardedInterstitialAd  OnAdFailedToLoad: " + loadAdError.Message);
        routineHost!.StartRoutine(PrepareInterstitialAd(delayForRetryDownload, false));
    }

    private static void OnAdOpening()
    {
        Log.Info("RewardedInterstitialAd  OnAdOpening");
        AppOpenAdManager.preventTimes++;
        onShowEvent.Invoke();
    }

    private static void OnAdFailedToShow(AdError adError)
    {
        Log.Warning("RewardedInterstitialAd  OnAdFailedToShow: " + adError.Message);
        AppOpenAdManager.preventTimes--;
        if (rewardedInterstitialAd != null)
        {
            rewardedInterstitialAd.Destroy();
            rewardedInterstitialAd = null;
        }
        AdReporting.AdEvent(AnalyticsAdAction.FailedShow, AnalyticsAdType.Video, adUnitId!);
        Sdks.ProductAnalytics.NewDesignEvent("AdFailedToLoad:" + "Interstitial:" + AdReporting.NetworkName);
        routineHost!.StartRoutine(PrepareInterstitialAd(delayForRetryDownload, false));
        ExecuteCallback(RewardInterstitialAdResult.ERROR);
    }

    private static void OnAdClosed()
    {
        AdReporting.AdEvent(AnalyticsAdAction.Show, AnalyticsAdType.Video, adUnitId!);
        Log.Info("RewardedInterstitialAd  OnAdClosed");
        if (rewardedInterstitialAd != null)
        {
            rewardedInterstitialAd.Destroy();
            rewardedInterstitialAd = null;
        }
        routineHost!.StartRoutine(PrepareInterstitialAd(0, true));
        if (isEarnedReward)
        {
            isEarnedReward = false;
            ExecuteCallback(RewardInterstitialAdResult.FINISHED);
        }
        else
        {
            ExecuteCallback(RewardInterstitialAdResult.NOT_FINISHED);
        }
        onCloseEvent.Invoke();
    }

    private static void OnUserEarnedReward(AdValue adValue)
    {
        isEarnedReward = true;
        Log.Info("RewardedInterstitialAd  OnUserEarnedReward");
        AdReporting.AdEvent(AnalyticsAdAction.RewardReceived, AnalyticsAdType.Video, adUnitId!);
        AdReporting.BusinessEvent(adValue, "rewardintersititial");
        MobAdsManager.ReportSocialAdImpression(EnumAdtype.RewardIntersti, adValue.Units, adValue.CurrencyCode);
        if (rewardedInterstitialAd != null)
        {
            MobAdsManager.ReportAttributionAdRevenue(adUnitId!, adValue, rewardedInterstitialAd.GetResponseInfo());
        }
    }
}
