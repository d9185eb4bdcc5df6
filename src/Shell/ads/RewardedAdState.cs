using Shell.Platform;

namespace Shell.Ads;

/// <summary>The state behind <see cref="RewardedAdManager"/>.</summary>
internal sealed class RewardedAdState : FullScreenAdState<IRewardedAd, RewardedAdResult>
{
    public bool isEarnedReward;
}
