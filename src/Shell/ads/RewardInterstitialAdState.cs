using Engine.Core;
using Shell.Platform;

namespace Shell.Ads;

/// <summary>The state behind <see cref="RewardInterstitialAdManager"/>.</summary>
internal sealed class RewardInterstitialAdState
{
    public Component? routineHost;

    public Action<RewardInterstitialAdResult>? callback;

    public string? adUnitId;

    public IRewardedInterstitialAd? rewardedInterstitialAd;

    public List<IRewardedInterstitialAd?> interstitialAdList = new();

    public bool isEarnedReward;
}
