/*
 * Checks the static RewardedAdManager against a scripted network, one simulated frame at a time.
 * Loaded ads wait in rewardedAdList, newest first, until Play moves one into rewardedAd and shows
 * it. Play answers NOT_READY and PLAYING inside the call, whereas FINISHED, NOT_FINISHED and ERROR
 * follow one frame after the close or the failure. Loads are requested at start, two seconds after
 * a load while fewer than two ads are pooled, and when Play has dropped everything it had. Tests
 * therefore count loads before and after a step to see who asked for one.
 */
using Platform.Desktop.Ads;
using Shell.Ads;

namespace Shell.Tests.Ads;

/// <summary>The rewarded manager's pool, its answers and the timing of its results, against the simulated network.</summary>
public sealed class RewardedAdManagerTests : IDisposable
{
    private readonly AdsRig rig = new();
    /// <summary>
    /// The frame is kept beside each result because several tests check the exact one-frame delay,
    /// not only the value.
    /// </summary>
    private readonly List<(RewardedAdResult Result, long Frame)> results = new();

    public RewardedAdManagerTests()
    {
        // A half-second countdown keeps the wait for the reward short.
        rig.Script.Rewarded.Countdown = 0.5;
    }

    public void Dispose() => rig.Dispose();

    private void Record(RewardedAdResult result) => results.Add((result, rig.FrameCount));

    /// <summary>
    /// Steps only until the pool has this size. PoolOf(1) therefore returns before the second load,
    /// which is asked for two seconds later.
    /// </summary>
    private void PoolOf(int count) => rig.StepUntil(() => RewardedAdManager.rewardedAdList.Count == count);

    private int Loads => rig.Loads(SimulatedFormat.Rewarded);

    [Fact]
    public void Play_before_init_or_with_an_empty_pool_answers_NOT_READY_inside_the_call_and_requests_no_load()
    {
        // The rig has not been started yet, so this covers a call made before Init.
        RewardedAdManager.Play(Record);
        Assert.Equal([RewardedAdResult.NOT_READY], results.Select(r => r.Result));

        rig.Script.Rewarded.FillRate = 0;
        rig.Start();
        rig.StepUntil(() => rig.NetworkEvents("load_failed").Count == 1);
        RewardedAdManager.Play(Record);
        rig.Run(10);

        Assert.Equal([RewardedAdResult.NOT_READY, RewardedAdResult.NOT_READY], results.Select(r => r.Result));
        Assert.Equal(1, Loads);
        Assert.Contains("RewardedAd OnAdFailedToLoad: No ad to show for this request.", rig.Warnings);
    }

    [Fact]
    public void Play_while_an_ad_is_on_screen_answers_PLAYING_at_once_and_the_first_caller_still_gets_its_own_result()
    {
        rig.Start();
        PoolOf(1);
        var first = new List<RewardedAdResult>();
        RewardedAdManager.Play(first.Add);
        Assert.True(RewardedAdManager.isPlaying);

        RewardedAdManager.Play(Record);
        Assert.Equal([RewardedAdResult.PLAYING], results.Select(r => r.Result));

        // Showing is null until the ad is on screen, hence the null check. Waiting for the earned
        // flag as well is what makes the close answer FINISHED.
        rig.StepUntil(() => rig.Showing?.CountdownDone == true && RewardedAdManager.isEarnedReward);
        rig.Showing!.TapClose();
        rig.StepUntil(() => first.Count == 1);
        Assert.Equal(RewardedAdResult.FINISHED, first[0]);
        // The refused caller must keep only its PLAYING answer; the first caller's result must not
        // reach it.
        Assert.Single(results);
    }

    [Fact]
    public void Of_two_pooled_ads_the_older_one_that_expired_is_dropped_undestroyed_and_the_newer_one_shows_without_a_load()
    {
        rig.Start();
        PoolOf(2);
        SimulatedAd newer = (SimulatedAd)RewardedAdManager.rewardedAdList[0]!;
        SimulatedAd older = (SimulatedAd)RewardedAdManager.rewardedAdList[1]!;
        // Sets the expiry halfway between the two ages. With ages of 3 and 1 seconds it would be
        // 2: the older ad is past it and the newer one is not.
        rig.Script.Rewarded.ExpirySeconds = ((rig.Now - older.LoadedAt) + (rig.Now - newer.LoadedAt)) / 2;
        int loads = Loads;

        RewardedAdManager.Play(Record);

        Assert.Empty(results);
        Assert.Same(newer, RewardedAdManager.rewardedAd);
        Assert.Empty(RewardedAdManager.rewardedAdList);
        // An expired ad only leaves the list; Play does not destroy it.
        Assert.False(older.IsDestroyed);
        Assert.Equal(loads, Loads);
    }

    [Fact]
    public void When_no_pooled_ad_can_be_shown_all_are_dropped_one_load_is_requested_at_once_and_the_answer_is_NOT_READY()
    {
        rig.Start();
        PoolOf(2);
        // With no lifetime at all, both pooled ads count as expired, so Play finds nothing to
        // show.
        rig.Script.Rewarded.ExpirySeconds = 0;
        int loads = Loads;

        RewardedAdManager.Play(Record);

        Assert.Equal([RewardedAdResult.NOT_READY], results.Select(r => r.Result));
        Assert.Empty(RewardedAdManager.rewardedAdList);
        Assert.Equal(loads + 1, Loads);
        Assert.False(RewardedAdManager.CanShowAd());
    }

    [Theory]
    [InlineData(true, RewardedAdResult.FINISHED)]
    [InlineData(false, RewardedAdResult.NOT_FINISHED)]
    public void The_result_of_a_close_comes_one_frame_after_the_close_listeners_and_says_whether_the_paid_event_came(bool waitForReward, RewardedAdResult expected)
    {
        rig.Start();
        PoolOf(1);
        long closedAt = -1;
        RewardedAdManager.onCloseEvent.AddListener(() => closedAt = rig.FrameCount);
        int shows = 0;
        RewardedAdManager.onShowEvent.AddListener(() => shows++);
        RewardedAdManager.Play(Record);
        // The suppression count is checked only after the show event, since Play returns before
        // the ad is reported as shown.
        rig.StepUntil(() => shows == 1);
        Assert.Equal(1, AppOpenAdManager.preventTimes);
        if (waitForReward)
        {
            rig.StepUntil(() => RewardedAdManager.isEarnedReward);
        }

        rig.Showing!.TapClose();
        rig.StepUntil(() => results.Count == 1);

        Assert.Equal(expected, results[0].Result);
        Assert.Equal(closedAt + 1, results[0].Frame);
        Assert.False(RewardedAdManager.isPlaying);
        Assert.False(RewardedAdManager.isEarnedReward);
        // In the simulated network the paid event comes with the reward, so closing early leaves
        // none.
        Assert.Equal(waitForReward ? 1 : 0, rig.NetworkEvents("paid").Count);
        // The close leaves the app-open suppression raised for the next app-open request.
        Assert.Equal(1, AppOpenAdManager.preventTimes);
    }

    [Fact]
    public void A_show_failure_gives_ERROR_one_frame_after_the_failure_and_gives_the_app_open_suppression_back()
    {
        rig.Start();
        PoolOf(1);
        // Set once the ad is already pooled: loading must succeed and only the show may fail.
        rig.Script.Rewarded.ShowError = new ScriptedError(9, "The screen is locked.");
        // Held from here because Play takes the ad out of the list, and rewardedAd is null again
        // once the show has failed.
        var ad = (SimulatedAd)RewardedAdManager.rewardedAdList[0]!;

        RewardedAdManager.Play(Record);
        rig.StepUntil(() => results.Count == 1);

        Assert.Equal(RewardedAdResult.ERROR, results[0].Result);
        AdsRig.Entry failed = rig.Timeline.Single(e => e.Text == "RewardedAd OnAdFailedToShow: The screen is locked.");
        Assert.Equal(failed.Frame + 1, results[0].Frame);
        Assert.Equal(-1, AppOpenAdManager.preventTimes);
        Assert.True(ad.IsDestroyed);
        Assert.Null(RewardedAdManager.rewardedAd);
        Assert.Contains("AdFailedToLoad:RewardedVideo:admob", rig.Events.DesignEvents);
    }

    [Fact]
    public void After_a_load_the_next_is_asked_two_seconds_later_and_none_once_two_are_pooled()
    {
        rig.Start();
        // Start itself requests the first load, so its time is noted before any step. The loop
        // adds the time of each later request as the load count grows.
        var requestedAt = new List<double> { rig.Now };
        double loadedAt = -1;
        while (RewardedAdManager.rewardedAdList.Count < 2)
        {
            rig.Step();
            if (loadedAt < 0 && RewardedAdManager.rewardedAdList.Count == 1)
            {
                loadedAt = rig.Now;
            }
            if (Loads > requestedAt.Count)
            {
                requestedAt.Add(rig.Now);
            }
        }
        rig.Run(20);

        Assert.Equal(2, Loads);
        // Times are seen only at frame ends, so the two-second gap may be off by one frame either
        // way.
        Assert.InRange(requestedAt[1] - loadedAt, 2 - AdsRig.Frame, 2 + AdsRig.Frame);
    }

    [Fact]
    public void With_one_ad_pooled_a_failed_second_load_is_not_retried_until_a_close_or_a_play_that_drops_ads()
    {
        rig.Start();
        PoolOf(1);
        rig.Script.Rewarded.FillRate = 0;
        rig.StepUntil(() => rig.NetworkEvents("load_failed").Count == 1);
        // A long run without a third request shows that the failure itself schedules no retry
        // while one ad is still pooled.
        rig.Run(90);
        Assert.Equal(2, Loads);

        // Expiring the pooled ad makes Play drop it, and that drop is what asks for the third
        // load.
        rig.Script.Rewarded.ExpirySeconds = 0;
        RewardedAdManager.Play(Record);
        Assert.Equal(3, Loads);
    }

    [Fact]
    public void A_second_init_only_warns()
    {
        rig.Start();
        RewardedAdManager.Init(rig.Engine.Scheduler!, "another-unit");

        // The first ad unit must survive, so the second Init has to return before it changes any
        // state.
        Assert.Equal(MainDefine.rewardedAdId, RewardedAdManager.adUnitId);
        Assert.Contains("RewardedAdManager不允许重复执行初始化", rig.Warnings);
    }
}
