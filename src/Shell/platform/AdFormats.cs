namespace Shell.Platform;

/// <summary>A rewarded ad; the show's callback runs when the user has earned the reward.</summary>
public interface IRewardedAd : IFullScreenAd
{
    void Show(Action<Reward> onUserEarnedReward);
}

/// <summary>An interstitial ad.</summary>
public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

/// <summary>A rewarded interstitial ad; the show's callback runs when the user has earned the reward.</summary>
public interface IRewardedInterstitialAd : IFullScreenAd
{
    void Show(Action<Reward> onUserEarnedReward);
}

/// <summary>An app-open ad.</summary>
public interface IAppOpenAd : IFullScreenAd
{
    void Show();
}
