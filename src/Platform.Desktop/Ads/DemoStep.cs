namespace Platform.Desktop.Ads;

/// <summary>One call of a demo run: at <see cref="At"/> seconds after the player started, do <see cref="Do"/>.</summary>
public sealed class DemoStep
{
    public double At { get; set; }

    public DemoAction Do { get; set; }

    /// <summary>Native overlay: the template ("small" or "medium"), its size in pixels and where it sits.</summary>
    public string Template { get; set; } = "medium";

    public int Width { get; set; } = 320;

    public int Height { get; set; } = 220;

    public Shell.Platform.AdPosition Position { get; set; } = Shell.Platform.AdPosition.Center;
}

/// <summary>What a demo step calls.</summary>
public enum DemoAction
{
    Consent,
    PrivacyOptions,
    Rewarded,
    Interstitial,
    RewardedInterstitial,
    AppOpen,
    Banner,
    BannerTop,
    BannerClose,
    Native,
    NativeClose,
}
