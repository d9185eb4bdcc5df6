using Engine.Core;
using Engine.Events;
using Shell.Platform;

namespace Shell.Ads;

/// <summary>
/// Keeps up to two interstitial ads loaded and shows the oldest usable one when the game logic asks.
/// Ads that can no longer be shown stay pooled (and keep counting towards the pool's size).
/// </summary>
public static class InterstitialAdManager
{
    private static InterstitialAdState State => ShellContext.Current.Interstitial;

    internal static Component? routineHost { get => State.routineHost; set => State.routineHost = value; }

    internal static Action<InterstitialAdResult>? callback { get => State.callback; set => State.callback = value; }

    internal static string? adUnitId { get => State.adUnitId; set => State.adUnitId = value; }

    internal static IInterstitialAd? interstitialAd { get => State.currentAd; set => State.currentAd = value; }

    internal static List<IInterstitialAd?> interstitialAdList { get => State.pool; set => State.pool = value; }

    public static EngineEvent onShowEvent = new();

    public static EngineEvent onCloseEvent = new();

    private static readonly FullScreenAdPool<IInterstitialAd, InterstitialAdResult> Pool = new(new()
    {
        State = () => State,
        Load = (adUnitId, onLoaded) => Sdks.AdNetwork.LoadInterstitialAd(adUnitId, new AdRequest(), onLoaded),
        CanShow = ad => ad.CanShowAd(),
        DropsUnshowable = false,
        RefillsAfterDrop = false,
        RetryDelay = 45f,
        PreventsAppOpen = true,
        ShowEvent = () => onShowEvent,
        CloseEvent = () => onCloseEvent,
        Playing = InterstitialAdResult.PLAYING,
        NotReady = InterstitialAdResult.NOT_READY,
        Error = InterstitialAdResult.ERROR,
        ClosedResult = () => InterstitialAdResult.FINISHED,
        LogName = "InterstitialAd",
        InitTwiceWarning = "InterstitialAdManager不允许重复执行初始化",
        PlayEmptyEntryError = "跟踪InterstitialAdManager.Play interstitialAd==null",
        RemoveAbsentAdError = "跟踪InterstitialAdManager.RemoveInterstitialAd interstitialAd==null",
        RequestAdType = AnalyticsAdType.Interstitial,
        AdType = AnalyticsAdType.Interstitial,
        FailedShowDesignAdType = "Interstitial",
        BusinessItem = "intersititial",
        SocialAdType = EnumAdtype.Interstitial,
    });

    public static void Init(Component routineHost, string adUnitId) => Pool.Init(routineHost, adUnitId);

    public static bool CanShowAd() => Pool.CanShowAd();

    /// <summary>Shows the oldest pooled ad that can be shown; NOT_READY or PLAYING come at once, the rest a frame after the end.</summary>
    public static void Play(Action<InterstitialAdResult> callback) => Pool.Play(callback, ad => ad.Show());
}
