namespace Shell.Platform;

/// <summary>A banner strip at the top or the bottom of the screen; it loads (and may load again) by itself once asked.</summary>
public interface IBannerView : IPaidAd
{
    event Action? OnBannerAdLoaded;

    event Action<LoadAdError>? OnBannerAdLoadFailed;

    /// <summary>The user opened the banner's full-screen page.</summary>
    event Action? OnAdFullScreenContentOpened;

    /// <summary>The banner's full-screen page closed.</summary>
    event Action? OnAdFullScreenContentClosed;

    event Action? OnAdClicked;

    event Action? OnAdImpressionRecorded;

    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    void SetPosition(AdPosition position);

    /// <summary>The loaded banner's width in pixels; 0 before it has loaded.</summary>
    float GetWidthInPixels();

    float GetHeightInPixels();
}
