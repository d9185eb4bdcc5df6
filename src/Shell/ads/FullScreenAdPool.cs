/*
 * Keeps loaded ads in a per-format list and moves one at a time into currentAd for a showing. Init
 * starts Prepare, which calls Load; a successful load inserts the ad and schedules another
 * Prepare, until the pool holds two. Play takes an ad out, stores the caller's callback and shows
 * it; the SDK's close or failure event then destroys it, starts a new Prepare and hands the
 * callback its result. Init must come first, as the later steps need the ad unit id and routine
 * host it stores.
 */
using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Routines;
using Shell.Platform;
using Shell.Services;

namespace Shell.Ads;

/// <summary>
/// The pool behind the rewarded, interstitial, rewarded interstitial and native managers: keeps up
/// to two loaded ads, shows the oldest usable one, reloads after every close, retries failed loads
/// after the format's delay, reports the paid events and hands the final result to the caller one
/// frame after the ad ended. <see cref="FullScreenAdFormat{TAd, TResult}"/> says how each format differs.
/// </summary>
internal sealed class FullScreenAdPool<TAd, TResult>(FullScreenAdFormat<TAd, TResult> format)
    where TAd : class, IPaidAd
{
    private const int prepareAdNum = 2;

    /// <summary>
    /// Asked of the format at each access, so a routine or SDK callback that runs later works on
    /// the state the format returns then.
    /// </summary>
    private FullScreenAdState<TAd, TResult> State => format.State();

    public void Init(Component routineHost, string adUnitId)
    {
        FullScreenAdState<TAd, TResult> state = State;
        // A stored ad unit id marks the pool as initialised; a second call changes nothing.
        if (state.adUnitId != null)
        {
            Log.Warning(format.InitTwiceWarning);
            return;
        }
        state.routineHost = routineHost;
        state.adUnitId = adUnitId;
        routineHost.StartRoutine(Prepare(0, false));
    }

    /// <summary>True when a pooled ad can be shown now.</summary>
    public bool CanShowAd()
    {
        List<TAd?> pool = State.pool;
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            // The type pattern also skips null entries; unlike Play, this check leaves the pool as
            // it is.
            if (pool[i] is TAd ad && format.CanShow(ad))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Shows the oldest usable pooled ad through <paramref name="show"/>; <paramref name="callback"/>
    /// (when present) gets PLAYING or NOT_READY at once, or the showing's result a frame after it ended.
    /// </summary>
    public void Play(Action<TResult>? callback, Action<TAd> show)
    {
        FullScreenAdState<TAd, TResult> state = State;
        // One showing at a time: currentAd stays set until the close or failure handler destroys
        // it.
        if (state.currentAd != null)
        {
            callback?.Invoke(format.Playing);
            return;
        }
        List<TAd?> pool = state.pool;
        int count = pool.Count;
        // Going backwards meets the oldest ad first, and RemoveAt(i) does not shift the entries
        // still to be visited.
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            TAd? ad = pool[i];
            if (ad == null)
            {
                Log.Error(format.PlayEmptyEntryError);
                pool.RemoveAt(i);
            }
            else if (format.CanShow(ad))
            {
                Remove(ad);
                state.currentAd = ad;
                state.callback = callback;
                show(ad);
                return;
            }
            else if (format.DropsUnshowable)
            {
                pool.RemoveAt(i);
            }
        }
        // Reached only when nothing could be shown. A pool that was already empty, or whose
        // entries were merely skipped, starts no reload here. If both of two ads were dropped, 0
        // is below either target, so one load starts.
        if (pool.Count < count)
        {
            state.routineHost?.StartRoutine(Prepare(0, format.RefillsAfterDrop));
        }
        callback?.Invoke(format.NotReady);
    }

    public void OnAdClosed()
    {
        FullScreenAdState<TAd, TResult> state = State;
        if (format.LogsCloseFirst)
        {
            Log.Info(format.LogName + " OnAdClosed");
            AdEvent(AnalyticsAdAction.Show);
        }
        else
        {
            AdEvent(AnalyticsAdAction.Show);
            Log.Info(format.LogName + " OnAdClosed");
        }
        // The ad is destroyed before the result goes out, so a caller that plays again from its
        // callback is not told PLAYING.
        DestroyCurrentAd(state);
        state.routineHost!.StartRoutine(Prepare(0, true));
        // ClosedResult runs even when no callback is stored. Close listeners run at once, before
        // the deferred callback.
        ExecuteCallback(format.ClosedResult());
        format.CloseEvent().Invoke();
    }

    private IEnumerator Prepare(float delay, bool isAdd)
    {
        if (delay > 0)
        {
            yield return new WaitSeconds(delay);
        }
        // The pool is counted after the delay. With one ad pooled, isAdd true still loads (1 < 2),
        // while false does not (1 < 1 fails), so a retry after a failure only fills an empty pool.
        int target = isAdd ? prepareAdNum : 1;
        if (State.pool.Count < target)
        {
            Load();
            AdReporting.AdEvent(AnalyticsAdAction.Request, format.RequestAdType, State.adUnitId!);
        }
    }

    private void Load()
    {
        format.Load(State.adUnitId!, MainThreadHandoff.Wrap<TAd?, LoadAdError?>((ad, error) =>
        {
            if (ad != null)
            {
                // Handlers are attached before the ad enters the pool, so Play cannot show one
                // whose events go unheard.
                Subscribe(ad);
                // New ads go to the front because Play searches from the end.
                State.pool.Insert(0, ad);
                OnAdLoaded();
            }
            if (error != null)
            {
                OnAdFailedToLoad(error);
            }
        }));
    }

    /// <summary>A native overlay has no failed-to-show event and is not registered for impression-level revenue.</summary>
    private void Subscribe(TAd ad)
    {
        switch (ad)
        {
            case IFullScreenAd fullScreen:
                Sdks.ProductAnalytics.TrackImpressionRevenue(State.adUnitId!, fullScreen);
                fullScreen.OnAdFullScreenContentOpened += MainThreadHandoff.Wrap(OnAdOpening);
                fullScreen.OnAdFullScreenContentFailed += MainThreadHandoff.Wrap<AdError>(OnAdFailedToShow);
                fullScreen.OnAdPaid += MainThreadHandoff.Wrap<AdValue>(OnUserEarnedReward);
                fullScreen.OnAdFullScreenContentClosed += MainThreadHandoff.Wrap(OnAdClosed);
                break;
            case INativeOverlayAd native:
                native.OnAdFullScreenContentOpened += MainThreadHandoff.Wrap(OnAdOpening);
                native.OnAdFullScreenContentClosed += MainThreadHandoff.Wrap(OnAdClosed);
                native.OnAdPaid += MainThreadHandoff.Wrap<AdValue>(OnUserEarnedReward);
                break;
        }
    }

    private void Remove(TAd? ad)
    {
        if (ad == null)
        {
            Log.Error(format.RemoveAbsentAdError);
            return;
        }
        State.pool.Remove(ad);
    }

    private void ExecuteCallback(TResult result)
    {
        FullScreenAdState<TAd, TResult> state = State;
        Action<TResult>? pending = state.callback;
        if (pending == null)
        {
            return;
        }
        // Cleared before the deferred call, so one showing reports at most once, and a Play made
        // in the meantime can store its own callback without losing it.
        state.callback = null;
        CoroutineManager.CallLater(() => pending(result));
    }

    private static void DestroyCurrentAd(FullScreenAdState<TAd, TResult> state)
    {
        if (state.currentAd != null)
        {
            state.currentAd.Destroy();
            state.currentAd = null;
        }
    }

    private void AdEvent(AnalyticsAdAction action) => AdReporting.AdEvent(action, format.AdType, State.adUnitId!);

    private void OnAdLoaded()
    {
        Log.Info(format.LogName + " OnAdLoaded");
        AdEvent(AnalyticsAdAction.Loaded);
        // Each success checks again two seconds later, which tops the pool up one ad at a time and
        // stops once two are held.
        State.routineHost!.StartRoutine(Prepare(2, true));
    }

    private void OnAdFailedToLoad(LoadAdError loadAdError)
    {
        Log.Warning(format.LogName + " OnAdFailedToLoad: " + loadAdError.Message);
        State.routineHost!.StartRoutine(Prepare(format.RetryDelay, false));
    }

    private void OnAdOpening()
    {
        Log.Info(format.LogName + " OnAdOpening");
        if (format.PreventsAppOpen)
        {
            // AppOpenAdManager.Show takes one off and returns without showing, so two openings
            // swallow two requests.
            AppOpenAdManager.preventTimes++;
        }
        format.ShowEvent().Invoke();
    }

    private void OnAdFailedToShow(AdError adError)
    {
        FullScreenAdState<TAd, TResult> state = State;
        Log.Warning(format.LogName + " OnAdFailedToShow: " + adError.Message);
        AppOpenAdManager.preventTimes--;
        DestroyCurrentAd(state);
        AdEvent(AnalyticsAdAction.FailedShow);
        Sdks.ProductAnalytics.NewDesignEvent("AdFailedToLoad:" + format.FailedShowDesignAdType + ":" + AdReporting.NetworkName);
        state.routineHost!.StartRoutine(Prepare(format.RetryDelay, false));
        ExecuteCallback(format.Error);
    }

    /// <summary>
    /// Driven by the SDK's paid event for every format, not by a separate reward event.
    /// </summary>
    private void OnUserEarnedReward(AdValue adValue)
    {
        Log.Info(format.LogName + " OnUserEarnedReward");
        AdEvent(AnalyticsAdAction.RewardReceived);
        AdReporting.BusinessEvent(adValue, format.BusinessItem);
        // For the rewarded kinds this must run before the close, where ClosedResult consumes what
        // was earned.
        format.OnPaid?.Invoke();
        MobAdsManager.ReportSocialAdImpression(format.SocialAdType, adValue.Units, adValue.CurrencyCode);
        TAd? current = State.currentAd;
        // No ad is current once the close or failure handler has run; a paid event arriving after
        // that skips the attribution report, which needs the ad's response info.
        if (current != null)
        {
            MobAdsManager.ReportAttributionAdRevenue(State.adUnitId!, adValue, current.GetResponseInfo());
        }
    }
}
