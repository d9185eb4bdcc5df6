/*
 * Runs the shared full-screen flow under the rewarded interstitial format, handing over the
 * callback that is invoked once the countdown has ended.
 */
using Shell.Platform;

namespace Platform.Desktop.Ads;

/// <summary>A rewarded interstitial ad of the simulated network.</summary>
public sealed class SimulatedRewardedInterstitialAd(SimulatedAdNetwork network, string adUnitId, ResponseInfo response)
    : SimulatedFullScreenAd(network, SimulatedFormat.RewardedInterstitial, adUnitId, response), IRewardedInterstitialAd
{
    public void Show(Action<Reward> onUserEarnedReward) => ShowWith(onUserEarnedReward);
}
