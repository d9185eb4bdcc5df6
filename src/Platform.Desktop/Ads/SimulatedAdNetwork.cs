using Engine.Hosting;
using Shell.Platform;

namespace Platform.Desktop.Ads;

/// <summary>
/// Our own ad network, simulated on the desktop. It initialises after a short delay, fills loads after
/// a delay at the script's fill rate (the others fail with the script's error), lets ads expire, and
/// draws what it shows over the game through the engine's UI. It keeps time in the engine's unscaled
/// seconds, checked every frame, and raises its completions and ad events on a worker thread, as a
/// mobile SDK does; the shell hands them to the main thread.
/// </summary>
public sealed class SimulatedAdNetwork : IAdNetworkSdk, IDisposable
{
    public const string SdkName = "ad_network";

    private readonly EngineHost host;
    private readonly IEventRecorder recorder;
    private readonly List<ScheduledCall> scheduled = new();
    private readonly List<IFrameTicking> ticking = new();
    private readonly Random fill;
    private int inFlight;
    private long serial;

    public SimulatedAdNetwork(EngineHost host, IEventRecorder recorder, AdNetworkScript? script = null)
    {
        this.host = host;
        this.recorder = recorder;
        Script = script ?? new AdNetworkScript();
        fill = new Random(Script.Seed);
        Overlay = new AdOverlay(host);
        host.LatePhase += Tick;
    }

    /// <summary>The script in force; tests change its members while the network runs.</summary>
    public AdNetworkScript Script { get; }

    public AdOverlay Overlay { get; }

    /// <summary>The full-screen ad or page on screen, if any.</summary>
    public ISimulatedScreen? FullScreen { get; private set; }

    public bool Initialized { get; private set; }

    /// <summary>No callback is being delivered on a worker thread.</summary>
    public bool Idle => Volatile.Read(ref inFlight) == 0;

    /// <summary>Seconds on the network's clock: the engine's unscaled time.</summary>
    public double Now => host.Clock.UnscaledTime;

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        Record("initialize");
        After(Script.InitDelay, () =>
        {
            Initialized = true;
            Record("initialized");
            var status = new InitializationStatus(new Dictionary<string, string> { ["simulated"] = "Ready" });
            Raise(() => onComplete(status));
        });
    }

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> onLoaded) =>
        Load(SimulatedFormat.Rewarded, adUnitId, request, () => new SimulatedRewardedAd(this, adUnitId, NextResponse()), onLoaded);

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded) =>
        Load(SimulatedFormat.Interstitial, adUnitId, request, () => new SimulatedInterstitialAd(this, adUnitId, NextResponse()), onLoaded);

    public void LoadRewardedInterstitialAd(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, LoadAdError?> onLoaded) =>
        Load(SimulatedFormat.RewardedInterstitial, adUnitId, request, () => new SimulatedRewardedInterstitialAd(this, adUnitId, NextResponse()), onLoaded);

    public void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAppOpenAd?, LoadAdError?> onLoaded) =>
        Load(SimulatedFormat.AppOpen, adUnitId, request, () => new SimulatedAppOpenAd(this, adUnitId, NextResponse()), onLoaded);

    public void LoadNativeOverlayAd(string adUnitId, AdRequest request, NativeAdOptions options, Action<INativeOverlayAd?, LoadAdError?> onLoaded) =>
        Load(SimulatedFormat.Native, adUnitId, request, () => new SimulatedNativeOverlayAd(this, adUnitId, NextResponse(), options), onLoaded);

    /// <summary>The adaptive height is 15 % of the width, held between 50 and 90 pixels.</summary>
    public AdSize GetPortraitAnchoredAdaptiveBannerAdSize(int width)
    {
        int w = width == AdSize.FullWidth ? (int)host.EventSystem.ScreenSize.X : width;
        return new AdSize(w, Math.Clamp((int)Math.Round(w * 0.15), 50, 90));
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        Record("create_banner", ("ad_unit_id", adUnitId), ("width", size.Width), ("height", size.Height), ("position", position.ToString()));
        return new SimulatedBannerView(this, adUnitId, size, position);
    }

    public void Dispose() => host.LatePhase -= Tick;

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of the network's clock.</summary>
    public ScheduledCall After(double seconds, Action action)
    {
        var call = new ScheduledCall(Now + seconds, action);
        scheduled.Add(call);
        return call;
    }

    /// <summary>Delivers a completion or an ad event on a worker thread.</summary>
    public void Raise(Action callback)
    {
        Interlocked.Increment(ref inFlight);
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Engine.Diagnostics.Log.Error($"An ad network callback failed: {e}");
            }
            finally
            {
                Interlocked.Decrement(ref inFlight);
            }
        }, null);
    }

    public void Record(string name, params (string Key, object? Value)[] values) =>
        recorder.Record(new SdkEvent(SdkName, name, values.Select(v => new KeyValuePair<string, object?>(v.Key, v.Value)).ToList()));

    internal void StartTicking(IFrameTicking view) => ticking.Add(view);

    internal void StopTicking(IFrameTicking view) => ticking.Remove(view);

    /// <summary>Takes the full screen for <paramref name="screen"/>; false when something else already has it.</summary>
    internal bool TakeFullScreen(ISimulatedScreen screen)
    {
        if (FullScreen != null)
        {
            return false;
        }
        FullScreen = screen;
        return true;
    }

    internal void ReleaseFullScreen(ISimulatedScreen screen)
    {
        if (FullScreen == screen)
        {
            FullScreen = null;
        }
    }

    private void Load<TAd>(SimulatedFormat format, string adUnitId, AdRequest request, Func<SimulatedAd> make, Action<TAd?, LoadAdError?> onLoaded) where TAd : class
    {
        FormatScript script = Script.For(format);
        Record("load", ("format", format.ToString()), ("ad_unit_id", adUnitId), ("keywords", string.Join(",", request.Keywords)));
        After(script.LoadDelay, () =>
        {
            LoadAdError? error = null;
            if (string.IsNullOrWhiteSpace(adUnitId))
            {
                error = new LoadAdError(1, "The ad unit id is empty.");
            }
            else if (!Initialized)
            {
                error = new LoadAdError(0, "The ad network has not finished initialising.");
            }
            else if (NextFill() >= script.FillRate)
            {
                error = new LoadAdError(script.LoadError.Code, script.LoadError.Message);
            }
            if (error != null)
            {
                Record("load_failed", ("format", format.ToString()), ("ad_unit_id", adUnitId), ("code", error.Code), ("message", error.Message));
                Raise(() => onLoaded(null, error));
                return;
            }
            SimulatedAd ad = make();
            Record("loaded", ("format", format.ToString()), ("ad_unit_id", adUnitId), ("response_id", ad.Response.ResponseId));
            Raise(() => onLoaded((TAd)(object)ad, null));
        });
    }

    internal ResponseInfo NextResponse() => new($"sim-{++serial:D6}", "simulated");

    /// <summary>The next fill draw, 0 (inclusive) to 1: a load fills when it is below the fill rate.</summary>
    internal double NextFill() => fill.NextDouble();

    private void Tick()
    {
        double now = Now;
        // A call may schedule more; those already due (no delay) run in this same pass.
        for (int i = 0; i < scheduled.Count;)
        {
            ScheduledCall call = scheduled[i];
            if (call.Cancelled)
            {
                scheduled.RemoveAt(i);
                continue;
            }
            if (call.Due > now)
            {
                i++;
                continue;
            }
            scheduled.RemoveAt(i);
            call.Run();
        }
        foreach (IFrameTicking view in ticking.ToArray())
        {
            view.Tick(now);
        }
    }
}
