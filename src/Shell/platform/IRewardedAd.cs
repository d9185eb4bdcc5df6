namespace Shell.Platform;

/// <summary>A rewarded ad; the show's callback runs when the user has earned the reward.</summary>
public interface IRewardedAd : IFullScreenAd
{
    void Show(Action<Reward> onUserEarnedReward);
}
