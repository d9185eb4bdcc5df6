namespace Platform.Desktop.Ads;

/// <summary>The six formats of the simulated network.</summary>
public enum SimulatedFormat
{
    Rewarded,
    Interstitial,
    RewardedInterstitial,
    AppOpen,
    Banner,
    Native,
}
