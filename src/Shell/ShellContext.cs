using Shell.Ads;
using Shell.Assets;
using Shell.Boot;
using Shell.Platform;
using Shell.ScriptHost;
using Shell.Services;

namespace Shell;

/// <summary>
/// The shell's process-wide state in one instance: the catalogue, the download queue, the loader,
/// the scheduler, the SDKs, the boot, the script host, the ads service's format managers and the
/// runtime services. The services keep their static members as façades over <see cref="Current"/>;
/// a new context (<see cref="Reset"/>) starts the shell from scratch, as a fresh process would.
/// </summary>
public sealed class ShellContext
{
    public static ShellContext Current { get; private set; } = new();

    internal BootState Boot { get; } = new();

    internal CatalogueState Catalogue { get; } = new();

    internal DownloadQueueState Downloads { get; } = new();

    internal LoaderState Loader { get; } = new();

    internal SchedulerState Scheduler { get; } = new();

    internal SdkSet Sdks { get; set; } = new();

    internal HandoffState Handoff { get; } = new();

    internal ScriptHostState ScriptHost { get; } = new();

    internal RewardedAdState Rewarded { get; } = new();

    internal InterstitialAdState Interstitial { get; } = new();

    internal RewardInterstitialAdState RewardInterstitial { get; } = new();

    internal NativeAdState NativeAd { get; } = new();

    internal BannerAdState Banner { get; } = new();

    internal AppOpenAdState AppOpen { get; } = new();

    internal TimeState Time { get; } = new();

    internal VibrateState Vibrate { get; } = new();

    internal ActivityState Activity { get; } = new();

    /// <summary>
    /// Releases what the current context holds (open bundles, running transfers, the main-thread
    /// hand-off) and puts a new one in its place, with the public fields back at their starting values.
    /// </summary>
    public static void Reset()
    {
        MainThreadHandoff.Detach();
        ResManager.Release();
        Current = new ShellContext();
        PublicFields.Restore();
    }
}
