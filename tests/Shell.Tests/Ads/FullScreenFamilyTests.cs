/*
 * Runs the same scenarios against four ad managers that behave alike but differ in results, delays
 * and event names. Table holds the expected values, one Row per manager, and the theories take all
 * rows or a subset of them. The nested Manager maps a SimulatedFormat to the matching static
 * manager, so a test body needs almost no branches of its own. Most tests start the rig, wait for
 * the pool to fill or a load to fail, call Play with a callback that collects results as integers,
 * and then check pool, results and events. A new format needs a row here and an arm in each switch
 * of Manager.
 */
using System.Collections;
using Platform.Desktop;
using Platform.Desktop.Ads;
using Shell.Ads;
using Shell.Platform;

namespace Shell.Tests.Ads;

/// <summary>
/// The rewarded, interstitial, rewarded interstitial and native overlay managers side by side: one
/// table of what differs between them, each row run against the simulated network.
/// </summary>
public sealed class FullScreenFamilyTests : IDisposable
{
    private readonly AdsRig rig = new();

    public FullScreenFamilyTests()
    {
        // Short countdowns let the full-screen ads be closed soon after opening. The native
        // overlay has no entry because the game closes it by a call, not by a tap.
        rig.Script.Rewarded.Countdown = 0.5;
        rig.Script.RewardedInterstitial.Countdown = 0.5;
        rig.Script.Interstitial.Countdown = 0.5;
    }

    public void Dispose() => rig.Dispose();

    /// <summary>How a manager differs: the expected values of one row.</summary>
    public sealed record Row(
        string Name,
        SimulatedFormat Format,
        string TwiceWarning,
        double RetrySeconds,
        string Unshowable,
        int ClosedAfterPaid,
        int? ClosedBeforePaid,
        string BusinessItem,
        AnalyticsAdType RequestType,
        AnalyticsAdType OtherType,
        int PreventTimesAtOpening,
        string? FailedShowDesignEvent,
        string EmptyEntryError)
    {
        /// <summary>
        /// The test runner shows this as the argument, so a failing case is named by its manager
        /// instead of by a dump of all the values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Texts are compared exactly, so their spelling must match what the managers send. The
    /// rewarded interstitial row repeats the interstitial manager's warning and design event but
    /// reports its later events as Video. Results are the managers' enum values as integers: 4 is a
    /// rewarded showing that was paid, and 3 is a rewarded one closed too early or the normal end
    /// for the other two. A null in ClosedBeforePaid or FailedShowDesignEvent leaves the row out of
    /// the theory that needs it.
    /// </summary>
    private static readonly Row[] Table =
    [
        new Row("rewarded", SimulatedFormat.Rewarded, "RewardedAdManager不允许重复执行初始化", 60, "dropped", 4, 3, "reward",
            AnalyticsAdType.RewardedVideo, AnalyticsAdType.RewardedVideo, 1, "AdFailedToLoad:RewardedVideo:admob",
            "跟踪RewardedAdManager.Play rewardedAd==null"),
        new Row("interstitial", SimulatedFormat.Interstitial, "InterstitialAdManager不允许重复执行初始化", 45, "kept", 3, null, "intersititial",
            AnalyticsAdType.Interstitial, AnalyticsAdType.Interstitial, 1, "AdFailedToLoad:Interstitial:admob",
            "跟踪InterstitialAdManager.Play interstitialAd==null"),
        new Row("rewarded interstitial", SimulatedFormat.RewardedInterstitial, "InterstitialAdManager不允许重复执行初始化", 45, "kept", 4, 3, "rewardintersititial",
            AnalyticsAdType.Interstitial, AnalyticsAdType.Video, 1, "AdFailedToLoad:Interstitial:admob",
            "跟踪InterstitialAdManager.Play RewardedInterstitialAd ==null"),
        new Row("native", SimulatedFormat.Native, "NativeAdManager不允许重复执行初始化", 45, "shown", 3, null, "native",
            AnalyticsAdType.Playable, AnalyticsAdType.Playable, 0, null,
            "跟踪NativeAdManager.Play nativeAd==null"),
    ];

    public static TheoryData<Row> Rows => Subset(_ => true);

    /// <summary>The rows whose result tells a close without a reward apart.</summary>
    public static TheoryData<Row> RewardedRows => Subset(r => r.ClosedBeforePaid != null);

    /// <summary>The rows that have a failed-to-show event.</summary>
    public static TheoryData<Row> ShowFailureRows => Subset(r => r.FailedShowDesignEvent != null);

    /// <summary>
    /// Builds a new set on each access from the rows that pass the filter, in table order.
    /// </summary>
    private static TheoryData<Row> Subset(Func<Row, bool> keep)
    {
        var rows = new TheoryData<Row>();
        foreach (Row row in Table.Where(keep))
        {
            rows.Add(row);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_second_init_logs_the_row_s_warning_and_changes_nothing(Row row)
    {
        rig.Start();
        var manager = new Manager(row.Format);
        // A unit name that no manager uses, so a second Init that took effect would be visible in
        // AdUnitId.
        manager.Init(rig.Engine.Scheduler!, "other");

        Assert.Contains(row.TwiceWarning, rig.Warnings);
        Assert.NotEqual("other", manager.AdUnitId);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Closed_after_its_paid_event_the_showing_ends_with_the_row_s_result_events_and_suppression(Row row)
    {
        rig.Start();
        var manager = new Manager(row.Format);
        // Two ads is a full pool; waiting for both makes the order of the Request and Loaded
        // events checked below predictable.
        rig.StepUntil(() => manager.Pool.Count == 2);
        var results = new List<int>();
        manager.Play(results.Add);
        // A native overlay's opened event is its page, not its showing.
        rig.StepUntil(() => rig.NetworkEvents("paid").Count == 1 && (manager.ShowEvents > 0 || row.Format == SimulatedFormat.Native));
        // Gives the opening handlers two more frames to reach the main thread before the counter
        // is read.
        rig.Step(2);
        // The three full-screen formats raise the app-open suppression by one when they open; the
        // native overlay leaves it at 0.
        Assert.Equal(row.PreventTimesAtOpening, AppOpenAdManager.preventTimes);

        manager.Close(rig);
        rig.StepUntil(() => results.Count == 1);

        Assert.Equal(row.ClosedAfterPaid, results[0]);
        // Single throws if there is no business event or more than one, so it also checks that the
        // showing was reported once.
        SdkEvent business = rig.Events.Events.Single(e => e.Name == DesktopProductAnalytics.BusinessEventName);
        Assert.Equal((row.BusinessItem, row.BusinessItem, "ADMOB"), ((string)business["item_type"]!, (string)business["item_id"]!, (string)business["cart_type"]!));
        // The other managers load at the same time, so the events are narrowed to this manager's
        // unit.
        var adEvents = rig.Events.Events.Where(e => e.Name == DesktopProductAnalytics.AdEventName && (string?)e["ad_placement"] == manager.AdUnitId).ToArray();
        Assert.All(adEvents, e => Assert.Equal("admob", e["ad_sdk_name"]));
        // The request and the later events are checked apart because the rewarded interstitial
        // asks as Interstitial and goes on as Video.
        Assert.All(adEvents.Where(e => (string)e["action"]! == "Request"), e => Assert.Equal(row.RequestType.ToString(), e["ad_type"]));
        Assert.All(adEvents.Where(e => (string)e["action"]! != "Request"), e => Assert.Equal(row.OtherType.ToString(), e["ad_type"]));
        // The pool is filled one ad after the other, and RewardReceived comes before Show, in the
        // rows without a reward too. Only the first six are compared, which leaves out whatever
        // follows the showing, such as the next load.
        Assert.Equal(["Request", "Loaded", "Request", "Loaded", "RewardReceived", "Show"],
            adEvents.Select(e => (string)e["action"]!).Take(6));
    }

    [Theory]
    [MemberData(nameof(RewardedRows))]
    public void Closed_before_any_paid_event_the_rewarded_kinds_answer_NOT_FINISHED(Row row)
    {
        // Not null here, because RewardedRows keeps only the rows that have this value.
        int expected = row.ClosedBeforePaid!.Value;
        // Replaces the 0.5 s from the constructor, so that the ad is closed long before its
        // countdown would have ended; the last assertion confirms that no paid event came first.
        rig.Script.For(row.Format).Countdown = 30;
        rig.Start();
        var manager = new Manager(row.Format);
        rig.StepUntil(() => manager.Pool.Count == 1);
        var results = new List<int>();
        manager.Play(results.Add);
        // The ad must have opened before it is closed, otherwise the result could not be that of
        // an interrupted showing.
        rig.StepUntil(() => manager.ShowEvents == 1);

        manager.Close(rig);
        rig.StepUntil(() => results.Count == 1);

        Assert.Equal(expected, results[0]);
        Assert.Empty(rig.NetworkEvents("paid"));
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Pooled_ads_that_can_no_longer_be_shown_are_dropped_kept_or_shown_as_the_row_says(Row row)
    {
        rig.Start();
        var manager = new Manager(row.Format);
        rig.StepUntil(() => manager.Pool.Count == 2);
        // Changed only once the pool is full, so the two ads loaded normally and have now outlived
        // their time.
        rig.Script.For(row.Format).ExpirySeconds = 0;
        int loads = rig.Loads(row.Format);
        var results = new List<int>();

        // The assertions below follow without a step, so the result and any new load have to come
        // within this call.
        manager.Play(results.Add);

        switch (row.Unshowable)
        {
            case "dropped":
                // Result 0 means that nothing was shown. The rewarded manager throws out both
                // stale ads and asks for one new load.
                Assert.Equal([0], results);
                Assert.Empty(manager.Pool);
                Assert.Equal(loads + 1, rig.Loads(row.Format));
                break;
            case "kept":
                // The same result 0, but both stale ads stay in the pool and no load is asked for,
                // so the manager still cannot show anything.
                Assert.Equal([0], results);
                Assert.Equal(2, manager.Pool.Count);
                Assert.Equal(loads, rig.Loads(row.Format));
                Assert.False(manager.CanShowAd());
                break;
            default:
                // A native ad has no can-show query: the oldest one is drawn.
                Assert.Empty(results);
                Assert.Single(manager.Pool);
                Assert.True(manager.IsPlaying);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void An_empty_pool_entry_is_removed_with_the_row_s_error_and_a_load_is_asked_at_once(Row row)
    {
        // With no fill the pool stays empty, so the null added below is its only entry.
        rig.Script.For(row.Format).FillRate = 0;
        rig.Start();
        var manager = new Manager(row.Format);
        rig.StepUntil(() => rig.NetworkEvents("load_failed").Any(e => (string?)e["format"] == row.Format.ToString()));
        // Pool is the manager's own list, not a copy, so this plants the empty entry where Play
        // will find it.
        manager.Pool.Add(null);
        var results = new List<int>();

        manager.Play(results.Add);

        Assert.Equal([0], results);
        Assert.Empty(manager.Pool);
        Assert.Contains(row.EmptyEntryError, rig.Errors);
        // The failed first load and the one Play asked for. No frame has been stepped since, so
        // the second cannot come from the retry timer.
        Assert.Equal(2, rig.Loads(row.Format));
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_failed_load_is_asked_again_after_the_row_s_delay(Row row)
    {
        rig.Script.For(row.Format).FillRate = 0;
        rig.Start();
        var manager = new Manager(row.Format);
        rig.StepUntil(() => rig.NetworkEvents("load_failed").Any(e => (string?)e["format"] == row.Format.ToString()));
        // Lets the manager handle the failure and start its retry timer before the time is taken.
        rig.Step(2);
        double failedAt = rig.Now;

        rig.StepUntil(() => rig.Loads(row.Format) == 2);

        // The clock is read up to a few frames after the timer began, so the wait measured is a
        // little short: 44.85 to 45 s for a delay of 45, and 59.85 to 60 s for one of 60.
        Assert.InRange(rig.Now - failedAt, row.RetrySeconds - 3 * AdsRig.Frame, row.RetrySeconds);
        Assert.Contains(rig.Warnings, w => w.EndsWith("OnAdFailedToLoad: No ad to show for this request.", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(ShowFailureRows))]
    public void A_show_failure_ends_in_ERROR_gives_the_suppression_back_and_sends_the_row_s_design_event(Row row)
    {
        string designEvent = row.FailedShowDesignEvent!;
        rig.Start();
        var manager = new Manager(row.Format);
        rig.StepUntil(() => manager.Pool.Count == 1);
        // Set after an ad has loaded, so Play finds one that can be shown and the failure comes
        // from the presentation.
        rig.Script.For(row.Format).ShowError = new ScriptedError(9, "The screen is locked.");
        var results = new List<int>();

        manager.Play(results.Add);
        rig.StepUntil(() => results.Count == 1);

        Assert.Equal([2], results);
        // The counter starts at 0 and goes up only on opening, which never happened; the failure
        // takes one off, giving -1. An app-open Show treats a negative counter as no suppression.
        Assert.Equal(-1, AppOpenAdManager.preventTimes);
        Assert.Contains(designEvent, rig.Events.DesignEvents);
    }

    /// <summary>One manager behind a common face, so a row can drive it.</summary>
    private sealed class Manager
    {
        private readonly SimulatedFormat format;
        private int shows;

        /// <summary>
        /// Subscribes at once, so ShowEvents counts from here on; create the Manager before calling
        /// Play or the opening is missed.
        /// </summary>
        public Manager(SimulatedFormat format)
        {
            this.format = format;
            Shown.AddListener(() => shows++);
        }

        public int ShowEvents => shows;

        /// <summary>
        /// Here and in the switches below, the default arm stands for Native, so any format without
        /// an arm of its own would be treated as native.
        /// </summary>
        public string? AdUnitId => format switch
        {
            SimulatedFormat.Rewarded => RewardedAdManager.adUnitId,
            SimulatedFormat.Interstitial => InterstitialAdManager.adUnitId,
            SimulatedFormat.RewardedInterstitial => RewardInterstitialAdManager.adUnitId,
            _ => NativeAdManager.adUnitId,
        };

        /// <summary>
        /// The four lists hold different ad types, so they are handed out as the untyped IList,
        /// which still allows counting and adding a null.
        /// </summary>
        public IList Pool => format switch
        {
            SimulatedFormat.Rewarded => RewardedAdManager.rewardedAdList,
            SimulatedFormat.Interstitial => InterstitialAdManager.interstitialAdList,
            SimulatedFormat.RewardedInterstitial => RewardInterstitialAdManager.interstitialAdList,
            _ => NativeAdManager.nativeAdList,
        };

        /// <summary>
        /// The two interstitial kinds are taken as playing while they hold a current ad; the other
        /// two managers are asked directly.
        /// </summary>
        public bool IsPlaying => format switch
        {
            SimulatedFormat.Rewarded => RewardedAdManager.isPlaying,
            SimulatedFormat.Interstitial => InterstitialAdManager.interstitialAd != null,
            SimulatedFormat.RewardedInterstitial => RewardInterstitialAdManager.rewardedInterstitialAd != null,
            _ => NativeAdManager.IsPlaying(),
        };

        private Engine.Events.EngineEvent Shown => format switch
        {
            SimulatedFormat.Rewarded => RewardedAdManager.onShowEvent,
            SimulatedFormat.Interstitial => InterstitialAdManager.onShowEvent,
            SimulatedFormat.RewardedInterstitial => RewardInterstitialAdManager.onShowEvent,
            _ => NativeAdManager.onShowEvent,
        };

        public void Init(Engine.Core.Component host, string unit)
        {
            switch (format)
            {
                case SimulatedFormat.Rewarded: RewardedAdManager.Init(host, unit); break;
                case SimulatedFormat.Interstitial: InterstitialAdManager.Init(host, unit); break;
                case SimulatedFormat.RewardedInterstitial: RewardInterstitialAdManager.Init(host, unit); break;
                default: NativeAdManager.Init(host, unit); break;
            }
        }

        public bool CanShowAd() => format switch
        {
            SimulatedFormat.Rewarded => RewardedAdManager.CanShowAd(),
            SimulatedFormat.Interstitial => InterstitialAdManager.CanShowAd(),
            SimulatedFormat.RewardedInterstitial => RewardInterstitialAdManager.CanShowAd(),
            _ => NativeAdManager.CanShowAd(),
        };

        /// <summary>
        /// Each manager passes its own result type to the callback; casting to int lets one Row
        /// hold the expected value for all of them. The native overlay also needs a size, a
        /// template name and a position, which are fixed here.
        /// </summary>
        public void Play(Action<int> callback)
        {
            switch (format)
            {
                case SimulatedFormat.Rewarded: RewardedAdManager.Play(r => callback((int)r)); break;
                case SimulatedFormat.Interstitial: InterstitialAdManager.Play(r => callback((int)r)); break;
                case SimulatedFormat.RewardedInterstitial: RewardInterstitialAdManager.Play(r => callback((int)r)); break;
                default: NativeAdManager.Play(120, 320, r => callback((int)r), "small", AdPosition.Bottom); break;
            }
        }

        /// <summary>The user's close of a full-screen ad (once it can be closed), or the game logic's close of a native overlay.</summary>
        public void Close(AdsRig rig)
        {
            // The overlay does not wait for a countdown and is closed straight through its
            // manager.
            if (format == SimulatedFormat.Native)
            {
                NativeAdManager.Close();
                return;
            }
            // A tap is made only once the ad allows closing, so this may step many frames while
            // the countdown runs.
            rig.StepUntil(() => rig.Showing?.CanClose == true);
            rig.Showing!.TapClose();
        }
    }
}
