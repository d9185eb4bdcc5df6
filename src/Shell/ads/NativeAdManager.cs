using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Events;
using Engine.Mathematics;
using Engine.Routines;
using Shell.Platform;
using Shell.Services;

namespace Shell.Ads;

/// <summary>
/// Keeps up to two native overlay ads loaded and draws one from a template over the game, at the
/// size and position the game logic asks for, until the game logic closes it or its page closes.
/// </summary>
public static class NativeAdManager
{
    private static NativeAdState State => ShellContext.Current.NativeAd;

    private const int prepareAdNum = 2;
    private const float delayForRetryDownload = 45f;

    internal static Component? routineHost { get => State.routineHost; set => State.routineHost = value; }

    internal static Action<NativeAdResult>? callback { get => State.callback; set => State.callback = value; }

    internal static string? adUnitId { get => State.adUnitId; set => State.adUnitId = value; }

    internal static INativeOverlayAd? nativeAd { get => State.nativeAd; set => State.nativeAd = value; }

    internal static List<INativeOverlayAd?> nativeAdList { get => State.nativeAdList; set => State.nativeAdList = value; }

    public static EngineEvent onShowEvent = new();

    public static EngineEvent onCloseEvent = new();

    public static void Init(Component routineHost, string adUnitId)
    {
        if (NativeAdManager.adUnitId != null)
        {
            Log.Warning("NativeAdManager不允许重复执行初始化");
            return;
        }
        NativeAdManager.routineHost = routineHost;
        NativeAdManager.adUnitId = adUnitId;
        routineHost.StartRoutine(PrepareNativeOverlayAd(0, false));
    }

    /// <summary>True when any ad is pooled; a native ad has no can-show query.</summary>
    public static bool CanShowAd()
    {
        for (int i = nativeAdList.Count - 1; i >= 0; i--)
        {
            if (nativeAdList[i] != null)
            {
                return true;
            }
        }
        return false;
    }

    public static bool IsPlaying() => nativeAd != null;

    /// <summary>
    /// Draws the oldest pooled ad with the template <paramref name="templateId"/> at
    /// <paramref name="adWith"/> x <paramref name="adHeight"/> pixels at <paramref name="adPosition"/>.
    /// <paramref name="callback"/> (may be absent) gets NOT_READY or PLAYING at once, or FINISHED a frame after the close.
    /// </summary>
    public static void Play(int adHeight, int adWith, Action<NativeAdResult>? callback, string templateId, AdPosition adPosition)
    {
        if (nativeAd != null)
        {
            callback?.Invoke(NativeAdResult.PLAYING);
            return;
        }
        int count = nativeAdList.Count;
        for (int i = nativeAdList.Count - 1; i >= 0; i--)
        {
            INativeOverlayAd? ad = nativeAdList[i];
            if (ad == null)
            {
                nativeAdList.RemoveAt(i);
                Log.Error("跟踪NativeAdManager.Play nativeAd==null");
                continue;
            }
            var style = new NativeTemplateStyle
            {
                TemplateId = templateId,
                MainBackgroundColor = new Color(1, 1, 1, 1),
                CallToActionText = new NativeTemplateTextStyle
                {
                    BackgroundColor = new Color(1, 1, 1, 1),
                    TextColor = new Color(0, 0, 1, 1),
                    FontSize = 12,
                    Bold = true,
                },
            };
            ad.RenderTemplate(style, new AdSize(adWith, adHeight), adPosition);
            RemoveNativeOverlayAd(ad);
            nativeAd = ad;
            NativeAdManager.callback = callback;
            ad.Show();
            return;
        }
        if (nativeAdList.Count < count)
        {
            routineHost?.StartRoutine(PrepareNativeOverlayAd(0, false));
        }
        callback?.Invoke(NativeAdResult.NOT_READY);
    }

    /// <summary>Hides and ends the overlay on screen, if there is one.</summary>
    public static void Close()
    {
        if (nativeAd == null)
        {
            return;
        }
        nativeAd.Hide();
        OnAdClosed();
    }

    private static IEnumerator PrepareNativeOverlayAd(float delay, bool isAdd)
    {
        if (delay > 0)
        {
            yield return new WaitSeconds(delay);
        }
        int target = isAdd ? prepareAdNum : 1;
        if (nativeAdList.Count < target)
        {
            MakeNativeOverlayAd();
            AdReporting.AdEvent(AnalyticsAdAction.Request, AnalyticsAdType.Playable, adUnitId!);
        }
    }

    private static void MakeNativeOverlayAd()
    {
        var options = new NativeAdOptions(MediaShape.Any, AdChoicesPlacement.TopRightCorner);
        Sdks.AdNetwork.LoadNativeOverlayAd(adUnitId!, new AdRequest(), options, MainThreadHandoff.Wrap<INativeOverlayAd?, LoadAdError?>((ad, error) =>
        {
            if (ad != null)
            {
                ad.OnAdFullScreenContentOpened += MainThreadHandoff.Wrap(OnAdOpening);
                ad.OnAdFullScreenContentClosed += MainThreadHandoff.Wrap(OnAdClosed);
                ad.OnAdPaid += MainThreadHandoff.Wrap<AdValue>(OnUserEarnedReward);
                nativeAdList.Insert(0, ad);
                OnAdLoaded();
            }
            if (error != null)
            {
                OnAdFailedToLoad(error);
            }
        }));
    }

    private static void RemoveNativeOverlayAd(INativeOverlayAd? ad)
    {
        if (ad == null)
        {
            Log.Error("跟踪NativeAdManager.RemoveNativeOverlayAd nativeAd==null");
            return;
        }
        nativeAdList.Remove(ad);
    }

    private static void ExecuteCallback(NativeAdResult result)
    {
        Action<NativeAdResult>? pending = callback;
        if (pending == null)
        {
            return;
        }
        callback = null;
        CoroutineManager.CallLater(() => pending(result));
    }

    private static void OnAdLoaded()
    {
        Log.Info("NativeOverlayAd OnAdLoaded");
        AdReporting.AdEvent(AnalyticsAdAction.Loaded, AnalyticsAdType.Playable, adUnitId!);
        routineHost!.StartRoutine(PrepareNativeOverlayAd(2, true));
    }

    private static void OnAdFailedToLoad(LoadAdError loadAdError)
    {
        Log.Warning("NativeOverlayAd OnAdFailedToLoad: " + loadAdError.Message);
        routineHost!.StartRoutine(PrepareNativeOverlayAd(delayForRetryDownload, false));
    }

    private static void OnAdOpening()
    {
        Log.Info("NativeOverlayAd OnAdOpening");
        onShowEvent.Invoke();
    }

    private static void OnAdClosed()
    {
        Log.Info("NativeOverlayAd OnAdClosed");
        AdReporting.AdEvent(AnalyticsAdAction.Show, AnalyticsAdType.Playable, adUnitId!);
        if (nativeAd != null)
        {
            nativeAd.Destroy();
            nativeAd = null;
        }
        routineHost!.StartRoutine(PrepareNativeOverlayAd(0, true));
        ExecuteCallback(NativeAdResult.FINISHED);
        onCloseEvent.Invoke();
    }

    private static void OnUserEarnedReward(AdValue adValue)
    {
        Log.Info("NativeOverlayAd OnUserEarnedReward");
        AdReporting.AdEvent(AnalyticsAdAction.RewardReceived, AnalyticsAdType.Playable, adUnitId!);
        AdReporting.BusinessEvent(adValue, "native");
        MobAdsManager.ReportSocialAdImpression(EnumAdtype.Native, adValue.Units, adValue.CurrencyCode);
        if (nativeAd != null)
        {
            MobAdsManager.ReportAttributionAdRevenue(adUnitId!, adValue, nativeAd.GetResponseInfo());
        }
    }
}
