/*
 * Checks AppOpenAdManager, which holds a single ad, shows it on request and loads the next one.
 * The tests start the service through the rig, wait for the ad, call Show and read the static
 * preventTimes and SHOW_TIMES together with the network's recorded events. A preventTimes above
 * zero makes Show use up one unit instead of showing, and the full-screen formats raise it when
 * they open. The assertions expect both counters to begin at zero in a test.
 */
using Platform.Desktop.Ads;
using Shell.Ads;

namespace Shell.Tests.Ads;

/// <summary>The app-open ad: one held ad, the suppression counter the other formats raise, the minute-long retry.</summary>
public sealed class AppOpenAdManagerTests : IDisposable
{
    private readonly AdsRig rig = new();

    public void Dispose() => rig.Dispose();

    private int Loads => rig.Loads(SimulatedFormat.AppOpen);

    /// <summary>
    /// Only useful after rig.Start, since the first load is asked for when the managers start;
    /// before that the wait would run into its timeout.
    /// </summary>
    private void Available() => rig.StepUntil(() => AppOpenAdManager.isAvaliable);

    [Fact]
    public void Each_unit_of_the_counter_swallows_one_show_request_and_the_next_one_shows()
    {
        rig.Start();
        Available();
        // Worked through: the counter goes 2, 1, 0 over the first two calls with SHOW_TIMES still
        // 0, and the third call shows the ad.
        AppOpenAdManager.preventTimes = 2;

        AppOpenAdManager.Show();
        AppOpenAdManager.Show();
        Assert.Equal((0, 0), (AppOpenAdManager.preventTimes, AppOpenAdManager.SHOW_TIMES));
        Assert.Null(rig.Network.FullScreen);

        AppOpenAdManager.Show();
        Assert.Equal(1, AppOpenAdManager.SHOW_TIMES);
        Assert.Equal("App-open ad", rig.Network.FullScreen!.Title);
        // The log line is written before the counter is looked at, so swallowed requests are
        // logged too.
        Assert.Equal(3, rig.LogLines.Count(l => l == "Show OpenAD"));
    }

    [Fact]
    public void A_negative_counter_swallows_nothing_and_stays()
    {
        rig.Start();
        Available();
        AppOpenAdManager.preventTimes = -1;

        AppOpenAdManager.Show();

        Assert.Equal(-1, AppOpenAdManager.preventTimes);
        Assert.Equal(1, AppOpenAdManager.SHOW_TIMES);
    }

    [Theory]
    [InlineData(SimulatedFormat.Rewarded)]
    [InlineData(SimulatedFormat.Interstitial)]
    [InlineData(SimulatedFormat.RewardedInterstitial)]
    public void After_another_format_s_ad_opened_and_closed_the_next_show_request_is_swallowed_once(SimulatedFormat format)
    {
        rig.Script.For(format).Countdown = 0.2;
        rig.Start();
        Available();
        bool done = false;
        rig.StepUntil(() => format switch
        {
            SimulatedFormat.Rewarded => RewardedAdManager.CanShowAd(),
            SimulatedFormat.Interstitial => InterstitialAdManager.CanShowAd(),
            _ => RewardInterstitialAdManager.CanShowAd(),
        });
        switch (format)
        {
            case SimulatedFormat.Rewarded: RewardedAdManager.Play(_ => done = true); break;
            case SimulatedFormat.Interstitial: InterstitialAdManager.Play(_ => done = true); break;
            default: RewardInterstitialAdManager.Play(_ => done = true); break;
        }
        // The counter goes up when the ad opens, through a handler that may run some frames later,
        // so the wait covers both it and the end of the countdown.
        rig.StepUntil(() => rig.Showing?.CanClose == true && AppOpenAdManager.preventTimes == 1);
        rig.Showing!.TapClose();
        rig.StepUntil(() => done);

        // Closing leaves the counter at 1: this call takes it to 0 without showing, and the next
        // one shows.
        AppOpenAdManager.Show();
        Assert.Equal((0, 0), (AppOpenAdManager.preventTimes, AppOpenAdManager.SHOW_TIMES));
        AppOpenAdManager.Show();
        Assert.Equal(1, AppOpenAdManager.SHOW_TIMES);
    }

    [Fact]
    public void A_show_with_no_ad_or_while_one_is_on_screen_does_nothing()
    {
        rig.Script.AppOpen.FillRate = 0;
        rig.Start();
        rig.StepUntil(() => rig.NetworkEvents("load_failed").Count == 1);
        AppOpenAdManager.Show();
        Assert.Equal(0, AppOpenAdManager.SHOW_TIMES);
        // A Show with nothing to show does not ask for a load either; the count is still the one
        // from the start.
        Assert.Equal(1, Loads);

        rig.Script.AppOpen.FillRate = 1;
        // One second past the retry delay of 60 s, so the second request goes out, and this time
        // it is filled.
        rig.Run(61);
        Available();
        AppOpenAdManager.Show();
        rig.StepUntil(() => AppOpenAdManager.isShowing);
        AppOpenAdManager.Show();
        Assert.Equal(1, AppOpenAdManager.SHOW_TIMES);
    }

    [Fact]
    public void A_failed_load_is_retried_every_sixty_seconds_without_end_and_a_success_stops_it()
    {
        rig.Script.AppOpen.FillRate = 0;
        rig.Start();
        rig.StepUntil(() => rig.NetworkEvents("load_failed").Count == 1);
        var requestedAt = new List<double>();
        while (requestedAt.Count < 3)
        {
            // Stepping one frame at a time and comparing the count pins each request to the frame
            // it was made in.
            int before = Loads;
            rig.Step();
            if (Loads > before)
            {
                requestedAt.Add(rig.Now);
            }
        }
        // Three requests give two gaps. The retry is timed from the failure, 0.2 s after the
        // request, so a gap is slightly over 60 s and the extra 0.5 s leaves room for that and for
        // whole frames.
        Assert.All(requestedAt.Zip(requestedAt.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 60, 60 + 0.5));
        // Four failures are the first load and the three retries counted above.
        rig.StepUntil(() => rig.Events.DesignEvents.Count(e => e == "AdFailedToLoad:OfferWall:admob") == 4);

        rig.Script.AppOpen.FillRate = 1;
        rig.StepUntil(() => AppOpenAdManager.ad != null);
        int loads = Loads;
        // Long enough for two more retries, so an unchanged count shows that the timer has
        // stopped.
        rig.Run(130);
        Assert.Equal(loads, Loads);
    }

    [Fact]
    public void A_dismissed_ad_is_destroyed_and_the_next_load_starts_at_once()
    {
        rig.Script.AppOpen.Countdown = 0.2;
        rig.Start();
        Available();
        // Taken before the show, because the manager lets go of this ad once it is dismissed.
        var first = (SimulatedAd)AppOpenAdManager.ad!;
        AppOpenAdManager.Show();
        rig.StepUntil(() => rig.Showing?.CanClose == true);

        rig.Showing!.TapClose();
        rig.StepUntil(() => !AppOpenAdManager.isShowing && Loads == 2);

        Assert.True(first.IsDestroyed);
        Assert.Equal(1, AppOpenAdManager.SHOW_TIMES);
    }

    [Fact]
    public void An_ad_that_fails_to_present_is_destroyed_reloaded_at_once_and_keeps_the_count()
    {
        rig.Start();
        Available();
        // Set only after the ad has loaded, so the load succeeds and just the presentation fails.
        rig.Script.AppOpen.ShowError = new ScriptedError(9, "The screen is locked.");
        var first = (SimulatedAd)AppOpenAdManager.ad!;

        AppOpenAdManager.Show();
        rig.StepUntil(() => Loads == 2);

        Assert.True(first.IsDestroyed);
        // The request is counted when it is made, so the failed presentation still leaves 1.
        Assert.Equal(1, AppOpenAdManager.SHOW_TIMES);
        Assert.Empty(rig.Warnings);
    }
}
