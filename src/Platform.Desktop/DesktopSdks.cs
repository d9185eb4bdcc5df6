using Engine.Hosting;
using Shell.Platform;

namespace Platform.Desktop;

/// <summary>Installs the desktop SDKs, all writing to one recorder, and owns what they share.</summary>
public sealed class DesktopSdks : IDisposable
{
    // The event file, when this instance opened it.
    private JsonLinesEventRecorder? file;

    private DesktopSdks(EngineHost host, IEventRecorder recorder)
    {
        Recorder = recorder;
        MainThread = new MainThreadQueue(host);
        ProductAnalytics = new DesktopProductAnalytics(recorder);
        Sdks.Install(
            ProductAnalytics,
            new DesktopSocialSdk(recorder, MainThread),
            new DesktopAppPlatformSdk(recorder, host.Application.Identifier),
            new DesktopAttributionSdk(recorder, MainThread));
        Review = new DesktopReviewSdk(recorder);
        Sdks.Review = Review;
    }

    public IEventRecorder Recorder { get; }

    public MainThreadQueue MainThread { get; }

    public DesktopProductAnalytics ProductAnalytics { get; }

    public DesktopReviewSdk Review { get; }

    /// <summary>Installs the desktop SDKs with events going to <paramref name="recorder"/>.</summary>
    public static DesktopSdks Install(EngineHost host, IEventRecorder recorder) => new(host, recorder);

    /// <summary>Installs the desktop SDKs with events going to "events.jsonl" in the persistent-data folder.</summary>
    public static DesktopSdks InstallWithEventFile(EngineHost host, IEventRecorder? also = null)
    {
        var file = new JsonLinesEventRecorder(Path.Combine(host.Application.PersistentDataPath, JsonLinesEventRecorder.DefaultFileName));
        return new DesktopSdks(host, also == null ? file : new CompositeEventRecorder(file, also)) { file = file };
    }

    public void Dispose()
    {
        MainThread.Dispose();
        file?.Dispose();
        Sdks.Reset();
    }
}
