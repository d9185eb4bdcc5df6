using System.Globalization;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Events;
using Shell.Platform;

namespace Shell.Ads;

/// <summary>
/// Keeps up to two rewarded interstitial ads loaded and shows the oldest usable one when the game
/// logic asks; the result says, one frame after the close, whether the showing's paid event (the
/// reward) arrived. Ads that can no longer be shown stay pooled.
/// </summary>
public static class RewardInterstitialAdManager
{
    private static RewardInterstitialAdState State => ShellContext.Current.RewardInterstitial;

    internal static Component? routineHost { get => State.routineHost; set => State.routineHost = value; }

    internal static Action<RewardInterstitialAdResult>? callback { get => State.callback; set => State.callback = value; }

    internal static string? adUnitId { get => State.adUnitId; set => State.adUnitId = value; }

    internal static IRewardedInterstitialAd? rewardedInterstitialAd { get => State.currentAd; set => State.currentAd = value; }

    internal static List<IRewardedInterstitialAd?> interstitialAdList { get => State.pool; set => State.pool = value; }

    public static EngineEvent onShowEvent = new();

    public static EngineEvent onCloseEvent = new();

    private static readonly FullScreenAdPool<IRewardedInterstitialAd, RewardInterstitialAdResult> Pool = new(new()
    {
        State = () => State,
        Load = (adUnitId, onLoaded) => Sdks.AdNetwork.LoadRewardedInterstitialAd(adUnitId, new AdRequest(), onLoaded),
        CanShow = ad => ad.CanShowAd(),
        DropsUnshowable = false,
        RefillsAfterDrop = false,
        RetryDelay = 45f,
        PreventsAppOpen = true,
        ShowEvent = () => onShowEvent,
        CloseEvent = () => onCloseEvent,
        Playing = RewardInterstitialAdResult.PLAYING,
        NotReady = RewardInterstitialAdResult.NOT_READY,
        Error = RewardInterstitialAdResult.ERROR,
        ClosedResult = ConsumeReward,
        OnPaid = () => isEarnedReward = true,
        // Two spaces after the name in every event line.
        LogName = "RewardedInterstitialAd ",
        // The same text as the interstitial manager's.
        InitTwiceWarning = "InterstitialAdManager不允许重复执行初始化",
        PlayEmptyEntryError = "跟踪InterstitialAdManager.Play RewardedInterstitialAd ==null",
        RemoveAbsentAdError = "跟踪InterstitialAdManager.RemoveInterstitialAd RewardedInterstitialAd ==null",
        RequestAdType = AnalyticsAdType.Interstitial,
        AdType = AnalyticsAdType.Video,
        FailedShowDesignAdType = "Interstitial",
        BusinessItem = "rewardintersititial",
        SocialAdType = EnumAdtype.RewardIntersti,
    });

    internal static bool isEarnedReward { get => State.isEarnedReward; set => State.isEarnedReward = value; }

    public static void Init(Component routineHost, string adUnitId) => Pool.Init(routineHost, adUnitId);

    public static bool CanShowAd() => Pool.CanShowAd();

    /// <summary>Shows the oldest pooled ad that can be shown; NOT_READY or PLAYING come at once, the rest a frame after the end.</summary>
    public static void Play(Action<RewardInterstitialAdResult> callback) =>
        Pool.Play(callback, ad => ad.Show(MainThreadHandoff.Wrap<Reward>(reward => Log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "Rewarded interstitial ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount)))));

    private static RewardInterstitialAdResult ConsumeReward()
    {
        if (!isEarnedReward)
        {
            return RewardInterstitialAdResult.NOT_FINISHED;
        }
        isEarnedReward = false;
        return RewardInterstitialAdResult.FINISHED;
    }
}
