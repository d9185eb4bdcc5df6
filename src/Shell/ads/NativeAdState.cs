using Shell.Platform;

namespace Shell.Ads;

/// <summary>The state behind <see cref="NativeAdManager"/>.</summary>
internal sealed class NativeAdState : FullScreenAdState<INativeOverlayAd, NativeAdResult>
{
}
