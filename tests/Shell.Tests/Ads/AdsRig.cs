using System.Collections.Concurrent;
using Engine.Diagnostics;
using Engine.Settings;
using Platform.Desktop;
using Platform.Desktop.Ads;
using Shell.Ads;
using Shell.Tests.TestSupport;

namespace Shell.Tests.Ads;

/// <summary>
/// A headless engine with the scheduler started, the desktop SDKs recording in memory and the
/// simulated ad network under a script, stepped by hand in frames of 50 ms. One timeline holds the
/// log lines and the SDK events in the order they happened, each with the frame it happened in.
/// </summary>
public sealed class AdsRig : IDisposable
{
    public const double Frame = 0.05;

    private readonly ShellEngine engine;
    private readonly DesktopSdks sdks;
    private readonly ConcurrentQueue<Entry> timeline = new();

    public AdsRig(AdNetworkScript? script = null)
    {
        Log.WriteToConsole = false;
        engine = new ShellEngine();
        Log.Written += OnLog;
        Script = script ?? Quick();
        var recorder = new TimelineRecorder(this);
        sdks = DesktopSdks.Install(engine.Host, new CompositeEventRecorder(Events, recorder), Script);
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public AdNetworkScript Script { get; }

    public MemoryEventRecorder Events { get; } = new();

    public SimulatedAdNetwork Network => sdks.AdNetwork;

    public SimulatedConsentService Consent => sdks.Consent;

    public ShellEngine Engine => engine;

    public int MainThreadId { get; }

    public long FrameCount => engine.Frame;

    public double Now => engine.Host.Clock.UnscaledTime;

    /// <summary>A script with short delays and no taps, so tests decide every tap.</summary>
    public static AdNetworkScript Quick()
    {
        var script = new AdNetworkScript { InitDelay = 0.1 };
        foreach (SimulatedFormat format in Enum.GetValues<SimulatedFormat>())
        {
            script.For(format).LoadDelay = 0.2;
        }
        return script;
    }

    /// <summary>Starts the ads service as the boot does and steps until the managers have started.</summary>
    public void Start()
    {
        MobAdsManager.Init(engine.Scheduler!);
        StepUntil(() => MobAdsManager.isInitalezedAds);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.Host.Step(Frame);
            // Let the network's worker callbacks land before the next frame's input phase.
            SpinWait.SpinUntil(() => Network.Idle, 200);
        }
    }

    /// <summary>Steps whole frames for <paramref name="seconds"/> of engine time.</summary>
    public void Run(double seconds) => Step((int)Math.Round(seconds / Frame));

    public void StepUntil(Func<bool> done, double timeoutSeconds = 120)
    {
        double end = Now + timeoutSeconds;
        while (!done())
        {
            if (Now > end)
            {
                throw new TimeoutException($"Not reached within {timeoutSeconds} s of engine time (frame {FrameCount})");
            }
            Step();
        }
    }

    /// <summary>Events of the simulated network with this name.</summary>
    public IReadOnlyList<SdkEvent> NetworkEvents(string name) =>
        Events.Events.Where(e => e.Sdk == SimulatedAdNetwork.SdkName && e.Name == name).ToArray();

    /// <summary>Load requests the network received for a format.</summary>
    public int Loads(SimulatedFormat format) => NetworkEvents("load").Count(e => (string?)e["format"] == format.ToString());

    public IReadOnlyList<Entry> Timeline => timeline.ToArray();

    public IEnumerable<string> LogLines => Timeline.Where(e => e.Kind == "log").Select(e => e.Text);

    public IEnumerable<string> Warnings => Timeline.Where(e => e.Kind == "warning").Select(e => e.Text);

    public IEnumerable<string> Errors => Timeline.Where(e => e.Kind == "error").Select(e => e.Text);

    /// <summary>Index in the timeline of the first entry whose text contains <paramref name="text"/>; -1 when none.</summary>
    public int IndexOf(string text) => Timeline.ToList().FindIndex(e => e.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>The stored settings as a fresh reader of the file sees them (what was flushed).</summary>
    public (float AdsValue, float AdsValueSocial) StoredOnDisk()
    {
        using SettingsStore fresh = SettingsStore.Open(engine.Host.Settings.FilePath);
        return (fresh.GetFloat("ADS_VALUE"), fresh.GetFloat("ADS_VALUE_FB"));
    }

    public SimulatedFullScreenAd? Showing => Network.FullScreen as SimulatedFullScreenAd;

    public void Dispose()
    {
        Log.Written -= OnLog;
        sdks.Dispose();
        engine.Dispose();
    }

    private void OnLog(LogEntry entry)
    {
        string kind = entry.Level switch { LogLevel.Error => "error", LogLevel.Warning => "warning", _ => "log" };
        timeline.Enqueue(new Entry(kind, entry.Message, engine.Frame));
    }

    public sealed record Entry(string Kind, string Text, long Frame);

    private sealed class TimelineRecorder(AdsRig rig) : IEventRecorder
    {
        public void Record(SdkEvent sdkEvent) => rig.timeline.Enqueue(new Entry("event", sdkEvent.Sdk + ":" + sdkEvent.Name, rig.engine.Frame));
    }
}
