using Shell.Platform;

namespace Shell.Ads;

/// <summary>The state behind <see cref="InterstitialAdManager"/>.</summary>
internal sealed class InterstitialAdState : FullScreenAdState<IInterstitialAd, InterstitialAdResult>
{
}
