namespace Shell.Platform;

/// <summary>The events and queries shared by the full-screen formats (rewarded, interstitial, rewarded interstitial, app-open).</summary>
public interface IFullScreenAd : IPaidAd
{
    event Action? OnAdFullScreenContentOpened;

    event Action? OnAdFullScreenContentClosed;

    event Action<AdError>? OnAdFullScreenContentFailed;

    event Action? OnAdImpressionRecorded;

    event Action? OnAdClicked;

    /// <summary>Whether a show now would present the ad (false once it expired, was shown or destroyed).</summary>
    bool CanShowAd();
}
