using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Events;
using Engine.Routines;
using Shell.Platform;
using Shell.Services;

namespace Shell.Ads;

/// <summary>
/// Keeps up to two rewarded ads loaded, shows the oldest usable one when the game logic asks and
/// tells it, one frame after the close, whether the reward was earned. The reward counts as earned
/// when the showing's paid event arrives.
/// </summary>
public static class RewardedAdManager
{
    private const int prepareAdNum = 2;
    private const float delayForRetryDownload = 60f;

    internal static string? adUnitId;

    /// <summary>The ad on screen, from <see cref="Play"/> until it closes or fails to show.</summary>
    internal static IRewardedAd? rewardedAd;

    internal static bool isEarnedReward;

    /// <summary>Loaded ads not yet shown, the newest first.</summary>
    internal static List<IRewardedAd?> rewardedAdList = new();

    internal static Component? routineHost;

    internal static Action<RewardedAdResult>? callback;

    /// <summary>Raised when an ad opens.</summary>
    public static EngineEvent onShowEvent = new();

    /// <summary>Raised when an ad has closed, a frame before the result reaches the caller.</summary>
    public static EngineEvent onCloseEvent = new();

    public static bool isPlaying => rewardedAd != null;

    public static void Init(Component routineHost, string adUnitId)
    {
        if (RewardedAdManager.adUnitId != null)
        {
            Log.Warning("RewardedAdManager不允许重复执行初始化");
            return;
        }
        RewardedAdManager.routineHost = routineHost;
        RewardedAdManager.adUnitId = adUnitId;
        routineHost.StartRoutine(PrepareRewardedAd(0, false));
    }

    /// <summary>True when a pooled ad can be shown now.</summary>
    public static bool CanShowAd()
    {
        for (int i = rewardedAdList.Count - 1; i >= 0; i--)
        {
            if (rewardedAdList[i] is IRewardedAd ad && ad.CanShowAd())
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Shows the oldest usable pooled ad; <paramref name="callback"/> gets NOT_READY or PLAYING at once,
    /// or the showing's result one frame after it ended. Unusable ads are dropped from the pool.
    /// </summary>
    public static void Play(Action<RewardedAdResult> callback)
    {
        isEarnedReward = false;
        if (rewardedAd != null)
        {
            callback(RewardedAdResult.PLAYING);
            return;
        }
        int count = rewardedAdList.Count;
        for (int i = rewardedAdList.Count - 1; i >= 0; i--)
        {
            IRewardedAd? ad = rewardedAdList[i];
            if (ad == null)
            {
                Log.Error("跟踪RewardedAdManager.Play rewardedAd==null");
                rewardedAdList.RemoveAt(i);
            }
            else if (ad.CanShowAd())
            {
                RemoveRewardedAd(ad);
                rewardedAd = ad;
                RewardedAdManager.callback = callback;
                ad.Show(_ => { });
                return;
            }
            else
            {
                rewardedAdList.RemoveAt(i);
            }
        }
        if (rewardedAdList.Count < count)
        {
            routineHost?.StartRoutine(PrepareRewardedAd(0, true));
        }
        callback(RewardedAdResult.NOT_READY);
    }

    internal static void Reset()
    {
        adUnitId = null;
        rewardedAd = null;
        isEarnedReward = false;
        rewardedAdList = new();
        routineHost = null;
        callback = null;
        onShowEvent = new();
        onCloseEvent = new();
    }

    private static IEnumerator PrepareRewardedAd(float delay, bool isAdd)
    {
        if (delay > 0)
        {
            yield return new WaitSeconds(delay);
        }
        int target = isAdd ? prepareAdNum : 1;
        if (rewardedAdList.Count < target)
        {
            MakeRewardedAd();
            AdReporting.AdEvent(AnalyticsAdAction.Request, AnalyticsAdType.RewardedVideo, adUnitId!);
        }
    }

    private static void MakeRewardedAd()
    {
        Sdks.AdNetwork.LoadRewardedAd(adUnitId!, new AdRequest(), MainThreadHandoff.Wrap<IRewardedAd?, LoadAdError?>((ad, error) =>
        {
            if (ad != null)
            {
                Sdks.ProductAnalytics.TrackImpressionRevenue(adUnitId!, ad);
                ad.OnAdFullScreenContentOpened += MainThreadHandoff.Wrap(OnAdOpening);
                ad.OnAdFullScreenContentFailed += MainThreadHandoff.Wrap<AdError>(OnAdFailedToShow);
                ad.OnAdPaid += MainThreadHandoff.Wrap<AdValue>(OnUserEarnedReward);
                ad.OnAdFullScreenContentClosed += MainThreadHandoff.Wrap(OnAdClosed);
                rewardedAdList.Insert(0, ad);
                OnAdLoaded();
            }
            if (error != null)
            {
                OnAdFailedToLoad(error);
            }
        }));
    }

    private static void RemoveRewardedAd(IRewardedAd? ad)
    {
        if (ad == null)
        {
            Log.Error("跟踪RewardedAdManager.RemoveRewardedAd rewardedAd==null");
            return;
        }
        rewardedAdList.Remove(ad);
    }

    private static void ExecuteCallback(RewardedAdResult result)
    {
        Action<RewardedAdResult>? pending = callback;
        if (pending == null)
        {
            return;
        }
        callback = null;
        CoroutineManager.CallLater(() => pending(result));
    }

    private static void OnAdLoaded()
    {
        Log.Info("RewardedAd OnAdLoaded");
        AdReporting.AdEvent(AnalyticsAdAction.Loaded, AnalyticsAdType.RewardedVideo, adUnitId!);
        routineHost!.StartRoutine(PrepareRewardedAd(2, true));
    }

    private static void OnAdFailedToLoad(LoadAdError loadAdError)
    {
        Log.Warning("RewardedAd OnAdFailedToLoad: " + loadAdError.Message);
        routineHost!.StartRoutine(PrepareRewardedAd(delayForRetryDownload, false));
    }

    private static void OnAdOpening()
    {
        Log.Info("RewardedAd OnAdOpening");
        AppOpenAdManager.preventTimes++;
        onShowEvent.Invoke();
    }

    private static void OnAdFailedToShow(AdError adError)
    {
        Log.Warning("RewardedAd OnAdFailedToShow: " + adError.Message);
        AppOpenAdManager.preventTimes--;
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        AdReporting.AdEvent(AnalyticsAdAction.FailedShow, AnalyticsAdType.RewardedVideo, adUnitId!);
        Sdks.ProductAnalytics.NewDesignEvent("AdFailedToLoad:" + "RewardedVideo:" + AdReporting.NetworkName);
        routineHost!.StartRoutine(PrepareRewardedAd(delayForRetryDownload, false));
        ExecuteCallback(RewardedAdResult.ERROR);
    }

    private static void OnAdClosed()
    {
        AdReporting.AdEvent(AnalyticsAdAction.Show, AnalyticsAdType.RewardedVideo, adUnitId!);
        Log.Info("RewardedAd OnAdClosed");
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        routineHost!.StartRoutine(PrepareRewardedAd(0, true));
        if (isEarnedReward)
        {
            isEarnedReward = false;
            ExecuteCallback(RewardedAdResult.FINISHED);
        }
        else
        {
            ExecuteCallback(RewardedAdResult.NOT_FINISHED);
        }
        onCloseEvent.Invoke();
    }

    private static void OnUserEarnedReward(AdValue adValue)
    {
        Log.Info("RewardedAd OnUserEarnedReward");
        AdReporting.AdEvent(AnalyticsAdAction.RewardReceived, AnalyticsAdType.RewardedVideo, adUnitId!);
        AdReporting.BusinessEvent(adValue, "reward");
        isEarnedReward = true;
        MobAdsManager.ReportSocialAdImpression(EnumAdtype.Reward, adValue.Units, adValue.CurrencyCode);
        if (rewardedAd != null)
        {
            MobAdsManager.ReportAttributionAdRevenue(adUnitId!, adValue, rewardedAd.GetResponseInfo());
        }
    }
}
