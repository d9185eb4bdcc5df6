using Engine.Core;
using Shell.Platform;

namespace Shell.Ads;

/// <summary>The state behind <see cref="RewardedAdManager"/>.</summary>
internal sealed class RewardedAdState
{
    public string? adUnitId;

    public IRewardedAd? rewardedAd;

    public bool isEarnedReward;

    public List<IRewardedAd?> rewardedAdList = new();

    public Component? routineHost;

    public Action<RewardedAdResult>? callback;
}
