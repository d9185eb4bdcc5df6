using Engine.Hosting;
using Platform.Desktop.Ads;
using Shell.Platform;

namespace Platform.Desktop;

/// <summary>Installs the desktop SDKs, all writing to one recorder, and owns what they share.</summary>
public sealed class DesktopSdks : IDisposable
{
    // The event file, when this instance opened it.
    private JsonLinesEventRecorder? file;

    private DesktopSdks(EngineHost host, IEventRecorder recorder, AdNetworkScript? ads)
    {
        Recorder = recorder;
        MainThread = new MainThreadQueue(host);
        ProductAnalytics = new DesktopProductAnalytics(recorder);
        Sdks.Install(
            ProductAnalytics,
            new DesktopSocialSdk(recorder, MainThread),
            new DesktopAppPlatformSdk(recorder, host.Application.Identifier),
            new DesktopAttributionSdk(recorder, MainThread));
        AdNetwork = new SimulatedAdNetwork(host, recorder, ads);
        Consent = new SimulatedConsentService(host, AdNetwork);
        Sdks.AdNetwork = AdNetwork;
        Sdks.Consent = Consent;
        Review = new DesktopReviewSdk(recorder);
        Sdks.Review = Review;
    }

    public IEventRecorder Recorder { get; }

    public MainThreadQueue MainThread { get; }

    public DesktopProductAnalytics ProductAnalytics { get; }

    /// <summary>The simulated ad network, drawing over the game.</summary>
    public SimulatedAdNetwork AdNetwork { get; }

    public SimulatedConsentService Consent { get; }

    public DesktopReviewSdk Review { get; }

    /// <summary>Installs the desktop SDKs with events going to <paramref name="recorder"/>; <paramref name="ads"/> scripts the ad network.</summary>
    public static DesktopSdks Install(EngineHost host, IEventRecorder recorder, AdNetworkScript? ads = null) => new(host, recorder, ads);

    /// <summary>Installs the desktop SDKs with events going to "events.jsonl" in the persistent-data folder.</summary>
    public static DesktopSdks InstallWithEventFile(EngineHost host, IEventRecorder? also = null, AdNetworkScript? ads = null)
    {
        var file = new JsonLinesEventRecorder(Path.Combine(host.Application.PersistentDataPath, JsonLinesEventRecorder.DefaultFileName));
        return new DesktopSdks(host, also == null ? file : new CompositeEventRecorder(file, also), ads) { file = file };
    }

    public void Dispose()
    {
        MainThread.Dispose();
        AdNetwork.Dispose();
        file?.Dispose();
        Sdks.Reset();
    }
}
