/*
 * Passes the caller's reward callback to the shared full-screen flow, which runs it when the
 * countdown ends, not at closing.
 */
using Shell.Platform;

namespace Platform.Desktop.Ads;

/// <summary>A rewarded ad of the simulated network.</summary>
public sealed class SimulatedRewardedAd(SimulatedAdNetwork network, string adUnitId, ResponseInfo response)
    : SimulatedFullScreenAd(network, SimulatedFormat.Rewarded, adUnitId, response), IRewardedAd
{
    public void Show(Action<Reward> onUserEarnedReward) => ShowWith(onUserEarnedReward);
}
