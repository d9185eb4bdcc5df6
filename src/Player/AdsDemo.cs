/*
 * Replays a script of timed ad actions against the ads service while the engine runs. The
 * constructor sorts the steps by time into a queue and hooks Tick to the host's late phase; each
 * Tick takes the due steps off the front and hands them to Run, which maps each action to one
 * manager call. Results arrive through callbacks that only log them. Disposing unhooks Tick, so
 * steps still queued are not played.
 */
using Engine.Diagnostics;
using Engine.Hosting;
using Platform.Desktop.Ads;
using Shell.Ads;

namespace Player;

/// <summary>
/// Plays the demo steps of an ads script: at each step's time (seconds since the player started) it
/// calls the ads service as game logic would, and logs what came back.
/// </summary>
public sealed class AdsDemo : IDisposable
{
    private readonly EngineHost host;
    private readonly Queue<DemoStep> steps;

    public AdsDemo(EngineHost host, IEnumerable<DemoStep> steps)
    {
        this.host = host;
        // OrderBy is a stable sort, so steps with the same time keep their script order. Tick
        // relies on the sorting, since it looks only at the front of the queue.
        this.steps = new Queue<DemoStep>(steps.OrderBy(s => s.At));
        host.LatePhase += Tick;
    }

    public void Dispose() => host.LatePhase -= Tick;

    private void Tick()
    {
        // A loop rather than one step per frame: after a slow frame from 1.9 s to 3.2 s, steps at
        // 2 and 3 both run now, in order.
        while (steps.TryPeek(out DemoStep? step) && step.At <= host.Clock.UnscaledTime)
        {
            // Removed before it runs, so a step that throws is not tried again at the next frame.
            steps.Dequeue();
            Log.Info($"Ads demo at {step.At:0.#} s: {step.Do}");
            Run(step);
        }
    }

    private static void Run(DemoStep step)
    {
        switch (step.Do)
        {
            case DemoAction.Consent:
                MobAdsManager.StartConsentRequest();
                break;
            case DemoAction.PrivacyOptions:
                MobAdsManager.ShowPrivacyOptionsForm(() => Log.Info("Ads demo: the privacy options form closed"));
                break;
            case DemoAction.Rewarded:
                RewardedAdManager.Play(result => Log.Info($"Ads demo: rewarded ad result {result}"));
                break;
            case DemoAction.Interstitial:
                InterstitialAdManager.Play(result => Log.Info($"Ads demo: interstitial ad result {result}"));
                break;
            case DemoAction.RewardedInterstitial:
                RewardInterstitialAdManager.Play(result => Log.Info($"Ads demo: rewarded interstitial ad result {result}"));
                break;
            case DemoAction.AppOpen:
                AppOpenAdManager.Show();
                break;
            case DemoAction.Banner:
                // The two banner steps differ only in the first argument: true here, false for
                // BannerTop.
                BannerAdManager.Show(true, false);
                break;
            case DemoAction.BannerTop:
                BannerAdManager.Show(false, false);
                break;
            case DemoAction.BannerClose:
                BannerAdManager.Close(false);
                break;
            case DemoAction.Native:
                // Height is passed before width, and the script step supplies the size, template
                // and position.
                NativeAdManager.Play(step.Height, step.Width, result => Log.Info($"Ads demo: native overlay ad result {result}"), step.Template, step.Position);
                break;
            case DemoAction.NativeClose:
                NativeAdManager.Close();
                break;
        }
    }
}
