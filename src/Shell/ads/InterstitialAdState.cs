using Engine.Core;
using Shell.Platform;

namespace Shell.Ads;

/// <summary>The state behind <see cref="InterstitialAdManager"/>.</summary>
internal sealed class InterstitialAdState
{
    public Component? routineHost;

    public Action<InterstitialAdResult>? callback;

    public string? adUnitId;

    public IInterstitialAd? interstitialAd;

    public List<IInterstitialAd?> interstitialAdList = new();
}
