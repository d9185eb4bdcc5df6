namespace Shell.Platform;

/// <summary>What the ad network reports when it has initialised: the state of each of its ad sources.</summary>
public sealed record InitializationStatus(IReadOnlyDictionary<string, string> AdapterStates);

/// <summary>
/// The ad network SDK. Completions and ad events may arrive on any thread; the shell hands them to
/// the main thread. Each request completes once.
/// </summary>
public interface IAdNetworkSdk
{
    void Initialize(Action<InitializationStatus> onComplete);

    void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> onLoaded);

    void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded);

    void LoadRewardedInterstitialAd(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, LoadAdError?> onLoaded);

    void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAppOpenAd?, LoadAdError?> onLoaded);

    void LoadNativeOverlayAd(string adUnitId, AdRequest request, NativeAdOptions options, Action<INativeOverlayAd?, LoadAdError?> onLoaded);

    /// <summary>The anchored adaptive banner size for portrait at <paramref name="width"/> pixels (<see cref="AdSize.FullWidth"/>: the screen's).</summary>
    AdSize GetPortraitAnchoredAdaptiveBannerAdSize(int width);

    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);
}
