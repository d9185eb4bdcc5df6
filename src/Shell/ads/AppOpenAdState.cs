/*
 * Holds one app-open ad's data per ShellContext, so a new context starts with every field at its
 * default.
 */
using Engine.Core;
using Engine.Routines;
using Shell.Platform;

namespace Shell.Ads;

/// <summary>The state behind <see cref="AppOpenAdManager"/>.</summary>
internal sealed class AppOpenAdState
{
    public string? adUnitId;

    public IAppOpenAd? ad;

    public bool isShowing;

    public bool isLoading;

    public Component? routineHost;

    public Routine? retryTimeout;
}
