using Shell.Platform;

namespace Platform.Desktop.Ads;

/// <summary>An interstitial ad of the simulated network.</summary>
public sealed class SimulatedInterstitialAd(SimulatedAdNetwork network, string adUnitId, ResponseInfo response)
    : SimulatedFullScreenAd(network, SimulatedFormat.Interstitial, adUnitId, response), IInterstitialAd
{
    public void Show() => ShowWith(null);
}
