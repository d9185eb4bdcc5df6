namespace Shell.Platform;

/// <summary>A rewarded interstitial ad; the show's callback runs when the user has earned the reward.</summary>
public interface IRewardedInterstitialAd : IFullScreenAd
{
    void Show(Action<Reward> onUserEarnedReward);
}
