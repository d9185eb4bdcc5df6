using Shell.Platform;

namespace Platform.Desktop.Ads;

/// <summary>An app-open ad of the simulated network.</summary>
public sealed class SimulatedAppOpenAd(SimulatedAdNetwork network, string adUnitId, ResponseInfo response)
    : SimulatedFullScreenAd(network, SimulatedFormat.AppOpen, adUnitId, response), IAppOpenAd
{
    public void Show() => ShowWith(null);
}
