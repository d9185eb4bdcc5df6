/*
 * Names the calls a demo step can make, from consent forms to closing overlays.
 */
namespace Platform.Desktop.Ads;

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
