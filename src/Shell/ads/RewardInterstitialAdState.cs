/*
 * Adds a reward flag to the shared pool state.
 */
using Shell.Platform;

namespace Shell.Ads;

/// <summary>The state behind <see cref="RewardInterstitialAdManager"/>.</summary>
internal sealed class RewardInterstitialAdState : FullScreenAdState<IRewardedInterstitialAd, RewardInterstitialAdResult>
{
    /// <summary>
    /// Set by the paid event; cleared when ConsumeReward returns FINISHED.
    /// </summary>
    public bool isEarnedReward;
}
