/*
 * Holds one banner's data per ShellContext; a new context starts with no banner, zero sizes and
 * both flags false.
 */
using Engine.Core;
using Engine.Routines;
using Shell.Platform;

namespace Shell.Ads;

/// <summary>The state behind <see cref="BannerAdManager"/>.</summary>
internal sealed class BannerAdState
{
    public string? adUnitId;

    public IBannerView? bannerAd;

    public Component? routineHost;

    public float _bannerAdWidth;

    public float _bannerAdHeight;

    public bool isShow;

    public bool isBottom;

    public Routine? delayToLoad;
}
