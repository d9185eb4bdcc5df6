using Engine.Core;
using Engine.Events;
using Shell.Platform;

namespace Shell.Ads;

/// <summary>
/// Keeps up to two rewarded ads loaded, shows the oldest usable one when the game logic asks and
/// tells it, one frame after the close, whether the reward was earned. The reward counts as earned
/// when the showing's paid event arrives.
/// </summary>
public static class RewardedAdManager
{
    private static RewardedAdState State => ShellContext.Current.Rewarded;

    internal static string? adUnitId { get => State.adUnitId; set => State.adUnitId = value; }

    /// <summary>The ad on screen, from <see cref="Play"/> until it closes or fails to show.</summary>
    internal static IRewardedAd? rewardedAd { get => State.currentAd; set => State.currentAd = value; }

    internal static bool isEarnedReward { get => State.isEarnedReward; set => State.isEarnedReward = value; }

    /// <summary>Loaded ads not yet shown, the newest first.</summary>
    internal static List<IRewardedAd?> rewardedAdList { get => State.pool; set => State.pool = value; }

    internal static Component? routineHost { get => State.routineHost; set => State.routineHost = value; }

    internal static Action<RewardedAdResult>? callback { get => State.callback; set => State.callback = value; }

    /// <summary>Raised when an ad opens.</summary>
    public static EngineEvent onShowEvent = new();

    /// <summary>Raised when an ad has closed, a frame before the result reaches the caller.</summary>
    public static EngineEvent onCloseEvent = new();

    private static readonly FullScreenAdPool<IRewardedAd, RewardedAdResult> Pool = new(new()
    {
        State = () => State,
        Load = (adUnitId, onLoaded) => Sdks.AdNetwork.LoadRewardedAd(adUnitId, new AdRequest(), onLoaded),
        CanShow = ad => ad.CanShowAd(),
        DropsUnshowable = true,
        RefillsAfterDrop = true,
        RetryDelay = 60f,
        PreventsAppOpen = true,
        ShowEvent = () => onShowEvent,
        CloseEvent = () => onCloseEvent,
        Playing = RewardedAdResult.PLAYING,
        NotReady = RewardedAdResult.NOT_READY,
        Error = RewardedAdResult.ERROR,
        ClosedResult = ConsumeReward,
        OnPaid = () => isEarnedReward = true,
        LogName = "RewardedAd",
        InitTwiceWarning = "RewardedAdManager不允许重复执行初始化",
        PlayEmptyEntryError = "跟踪RewardedAdManager.Play rewardedAd==null",
        RemoveAbsentAdError = "跟踪RewardedAdManager.RemoveRewardedAd rewardedAd==null",
        RequestAdType = AnalyticsAdType.RewardedVideo,
        AdType = AnalyticsAdType.RewardedVideo,
        FailedShowDesignAdType = "RewardedVideo",
        BusinessItem = "reward",
        SocialAdType = EnumAdtype.Reward,
    });

    public static bool isPlaying => rewardedAd != null;

    public static void Init(Component routineHost, string adUnitId) => Pool.Init(routineHost, adUnitId);

    /// <summary>True when a pooled ad can be shown now.</summary>
    public static bool CanShowAd() => Pool.CanShowAd();

    /// <summary>
    /// Shows the oldest usable pooled ad; <paramref name="callback"/> gets NOT_READY or PLAYING at once,
    /// or the showing's result one frame after it ended. Unusable ads are dropped from the pool.
    /// </summary>
    public static void Play(Action<RewardedAdResult> callback)
    {
        isEarnedReward = false;
        Pool.Play(callback, ad => ad.Show(_ => { }));
    }

    private static RewardedAdResult ConsumeReward()
    {
        if (!isEarnedReward)
        {
            return RewardedAdResult.NOT_FINISHED;
        }
        isEarnedReward = false;
        return RewardedAdResult.FINISHED;
    }
}
