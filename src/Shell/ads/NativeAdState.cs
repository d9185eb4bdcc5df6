using Engine.Core;
using Shell.Platform;

namespace Shell.Ads;

/// <summary>The state behind <see cref="NativeAdManager"/>.</summary>
internal sealed class NativeAdState
{
    public Component? routineHost;

    public Action<NativeAdResult>? callback;

    public string? adUnitId;

    public INativeOverlayAd? nativeAd;

    public List<INativeOverlayAd?> nativeAdList = new();
}
