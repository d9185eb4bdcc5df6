/*
 * Drives the static MobAdsManager through an AdsRig and checks how the ad network, the format
 * managers and the consent service start up and report back. xUnit builds a new instance of the
 * class for each test and disposes it afterwards, so a rig serves one test only. Time moves only
 * when a test steps frames: a test makes a call, steps until a flag, event or log line appears,
 * and then asserts. Tests that skip rig.Start and go straight to StartConsentRequest set
 * routineHost themselves first, since they do not go through MobAdsManager.Init.
 */
using Platform.Desktop.Ads;
using Shell.Ads;
using Shell.Platform;

namespace Shell.Tests.Ads;

/// <summary>Starting the ad network and the format managers, the consent flow and the privacy options.</summary>
public sealed class AdsServiceTests : IDisposable
{
    /// <summary>
    /// Compared as a whole sequence, so the order of the managers' start matters as well as the
    /// texts. The interstitial line stands twice because the rewarded interstitial manager logs the
    /// same text as the interstitial one.
    /// </summary>
    private static readonly string[] InitialisedTwice =
    [
        "RewardedAdManager不允许重复执行初始化",
        "InterstitialAdManager不允许重复执行初始化",
        "BannerAdManager不允许重复执行初始化",
        "AppOpenAdManager不允许重复执行初始化",
        "InterstitialAdManager不允许重复执行初始化",
        "NativeAdManager不允许重复执行初始化",
    ];

    private readonly AdsRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Init_starts_the_network_and_its_completion_starts_the_six_managers_with_their_units()
    {
        MobAdsManager.Init(rig.Engine.Scheduler!);
        Assert.Contains("MobAdsManager.Init", rig.LogLines);
        // No frame has been stepped since Init, and the quick script delays the network's
        // completion by 0.1 s, so the flag must still be down here.
        Assert.False(MobAdsManager.isInitalezedAds);

        rig.StepUntil(() => MobAdsManager.isInitalezedAds);

        Assert.Same(rig.Engine.Scheduler, MobAdsManager.routineHost);
        Assert.Equal(MainDefine.rewardedAdId, RewardedAdManager.adUnitId);
        Assert.Equal(MainDefine.interstitialAdId, InterstitialAdManager.adUnitId);
        Assert.Equal(MainDefine.bannerAdId, BannerAdManager.adUnitId);
        Assert.Equal(MainDefine.appOpenAdId, AppOpenAdManager.adUnitId);
        Assert.Equal(MainDefine.rewardInterstitialAdId, RewardInterstitialAdManager.adUnitId);
        Assert.Equal(MainDefine.nativeAdId, NativeAdManager.adUnitId);
        // A manager warns when it is initialised twice, so an empty list also shows that the
        // completion ran each Init once.
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void Asked_twice_before_it_completes_the_network_initialises_twice_and_the_second_completion_only_warns_six_times()
    {
        MobAdsManager.Init(rig.Engine.Scheduler!);
        // The flag is still down, so this second request goes through to the network instead of
        // being ignored.
        MobAdsManager.initializedMobAds();
        rig.StepUntil(() => rig.NetworkEvents("initialized").Count == 2);
        // The network records its event on its own side; two more frames give the shell's handler
        // time to run and log the warnings.
        rig.Step(2);

        Assert.Equal(2, rig.NetworkEvents("initialize").Count);
        Assert.Equal(InitialisedTwice, rig.Warnings);
        // Each manager asked for its first load once.
        Assert.Equal(1, rig.Loads(SimulatedFormat.Rewarded));
        Assert.Equal(1, rig.Loads(SimulatedFormat.AppOpen));

        // Now the flag is up and the call returns without a request: the count stays at 2.
        MobAdsManager.initializedMobAds();
        Assert.Equal(2, rig.NetworkEvents("initialize").Count);
    }

    [Theory]
    [InlineData(true, false, "consentError>The consent service cannot be reached.")]
    [InlineData(false, true, "formError>The consent form could not be loaded.")]
    public void A_failed_consent_update_or_form_still_starts_the_ads_and_logs_the_error_after_asking(bool updateFails, bool formFails, string line)
    {
        rig.Script.Consent.UpdateError = updateFails ? new ScriptedError(7, "The consent service cannot be reached.") : null;
        rig.Script.Consent.FormError = formFails ? new ScriptedError(8, "The consent form could not be loaded.") : null;
        // Set by hand because this test never calls MobAdsManager.Init, which would otherwise
        // supply the host.
        MobAdsManager.routineHost = rig.Engine.Scheduler;

        MobAdsManager.StartConsentRequest();
        rig.StepUntil(() => MobAdsManager.isInitalezedAds);

        Assert.Equal("1>StartConsentRequest>False", rig.LogLines.First());
        int asked = rig.IndexOf("ad_network:initialize");
        int logged = rig.IndexOf(line);
        // IndexOf gives -1 for a missing entry, and any logged line would be later than that, so
        // asked >= 0 has to be checked on its own.
        Assert.True(asked >= 0 && logged > asked, $"initialise at {asked}, \"{line}\" at {logged}");
        Assert.Equal(formFails, rig.LogLines.Contains("2>Update>False"));
        Assert.Equal(formFails, rig.LogLines.Contains("3>LoadAndShowConsentFormIfRequired>False"));
    }

    [Fact]
    public void The_consent_form_shows_in_a_consent_region_and_the_answer_lets_ads_be_requested_and_is_kept()
    {
        rig.Start();
        MobAdsManager.StartConsentRequest();
        rig.StepUntil(() => rig.Consent.Dialog != null);
        Assert.Contains("2>Update>False", rig.LogLines);
        Assert.Equal("Your privacy", rig.Consent.Dialog!.Title);

        // The first Manage only opens the managing page; the second one submits it. Nothing is
        // switched on in between, so the stored answer has both values at 0.
        rig.Consent.Dialog.Choose(ConsentChoice.Manage);
        Assert.True(rig.Consent.Dialog.IsManaging);
        rig.Consent.Dialog.Choose(ConsentChoice.Manage);
        rig.StepUntil(() => rig.LogLines.Any(l => l.StartsWith("3>", StringComparison.Ordinal)));

        Assert.Contains("3>LoadAndShowConsentFormIfRequired>True", rig.LogLines);
        Assert.Equal("personalised=0;measurement=0", rig.Consent.StoredAnswer);
        Assert.Equal(ConsentStatus.Obtained, rig.Consent.ConsentStatus);

        // Asked again, the answer is known: no form.
        MobAdsManager.StartConsentRequest();
        // The first request already logged one line starting with "3>", so the end of the second
        // is the count reaching 2, not the line being present.
        rig.StepUntil(() => rig.LogLines.Count(l => l.StartsWith("3>", StringComparison.Ordinal)) == 2);
        Assert.Null(rig.Consent.Dialog);
    }

    [Fact]
    public void Outside_a_consent_region_no_form_shows_and_the_privacy_options_are_not_required()
    {
        rig.Script.Consent.Region = ConsentRegion.Other;
        MobAdsManager.routineHost = rig.Engine.Scheduler;
        MobAdsManager.StartConsentRequest();
        rig.StepUntil(() => MobAdsManager.isInitalezedAds);

        Assert.Contains("3>LoadAndShowConsentFormIfRequired>True", rig.LogLines);
        Assert.Equal(PrivacyOptionsRequirementStatus.NotRequired, MobAdsManager.PrivacyOptionsRequirementStatus);
        Assert.False(MobAdsManager.IsShowPrivacyOptions());
    }

    [Fact]
    public void The_privacy_options_are_unknown_before_an_update_and_required_after_one_in_a_consent_region()
    {
        Assert.Equal(PrivacyOptionsRequirementStatus.Unknown, MobAdsManager.PrivacyOptionsRequirementStatus);
        Assert.False(MobAdsManager.IsShowPrivacyOptions());

        // The scripted user answers the form after 0.1 s, so the request runs to its "3>" line
        // without the test touching the dialog.
        rig.Script.Consent.User.FormAfter = 0.1;
        rig.Start();
        MobAdsManager.StartConsentRequest();
        rig.StepUntil(() => rig.LogLines.Any(l => l.StartsWith("3>", StringComparison.Ordinal)));

        Assert.True(MobAdsManager.IsShowPrivacyOptions());
    }

    [Fact]
    public void The_privacy_options_form_logs_the_status_before_and_after_and_then_calls_back()
    {
        rig.Script.Consent.User.FormAfter = 0.1;
        rig.Start();
        MobAdsManager.StartConsentRequest();
        // The first consent form must be finished before the privacy options are opened, or the
        // wait for a dialog below could find the wrong one.
        rig.StepUntil(() => rig.LogLines.Any(l => l.StartsWith("3>", StringComparison.Ordinal)));
        int calls = 0;

        MobAdsManager.ShowPrivacyOptionsForm(() => calls++);
        rig.StepUntil(() => rig.Consent.Dialog != null);
        Assert.Equal("Privacy options", rig.Consent.Dialog!.Title);
        // The form is on screen and the callback has not run: it waits for the answer, not for the
        // form to open.
        Assert.Equal(0, calls);
        rig.Consent.Dialog.Choose(ConsentChoice.Reject);
        rig.StepUntil(() => calls == 1);

        Assert.Contains("before>Required", rig.LogLines);
        Assert.Contains("after>Required", rig.LogLines);
        Assert.Equal("personalised=0;measurement=0", rig.Consent.StoredAnswer);
    }

    [Fact]
    public void A_privacy_options_error_is_logged_as_an_error_and_the_callback_still_runs_and_no_callback_is_allowed()
    {
        // No consent update has run in this test, so the status is Unknown and the form is refused
        // with an error instead of being shown.
        int calls = 0;
        MobAdsManager.ShowPrivacyOptionsForm(() => calls++);
        rig.StepUntil(() => calls == 1);
        Assert.Contains("Error showing privacy options form with error: The privacy options form is not required here.", rig.Errors);
        Assert.Contains("before>Unknown", rig.LogLines);
        Assert.Contains("after>Unknown", rig.LogLines);

        MobAdsManager.ShowPrivacyOptionsForm(null);
        // With no callback to count, the second "after" line is the sign that the call has ended;
        // the first came from the call above.
        rig.StepUntil(() => rig.LogLines.Count(l => l == "after>Unknown") == 2);
        Assert.Equal(2, rig.LogLines.Count(l => l == "before>Unknown"));
    }

    [Fact]
    public void The_network_calls_back_on_a_worker_thread_and_the_shell_runs_its_handlers_on_the_main_thread()
    {
        int networkThread = 0;
        // Goes to the network directly, past MobAdsManager, so the lambda runs on whatever thread
        // the network itself uses.
        Sdks.AdNetwork.Initialize(_ => networkThread = Environment.CurrentManagedThreadId);
        int showThread = 0;
        rig.Start();
        RewardedAdManager.onShowEvent.AddListener(() => showThread = Environment.CurrentManagedThreadId);
        rig.StepUntil(RewardedAdManager.CanShowAd);
        RewardedAdManager.Play(_ => { });
        rig.StepUntil(() => showThread != 0);

        // Zero would mean the callback never ran, and the next assertion would then pass without
        // proving anything.
        Assert.NotEqual(0, networkThread);
        Assert.NotEqual(rig.MainThreadId, networkThread);
        Assert.Equal(rig.MainThreadId, showThread);
    }

    [Fact]
    public void Reset_consent_forgets_the_answer()
    {
        rig.Script.Consent.User.FormAfter = 0;
        rig.Start();
        MobAdsManager.StartConsentRequest();
        // Waits for the stored answer itself, so the reset below has something to forget.
        rig.StepUntil(() => rig.Consent.StoredAnswer != null);

        MobAdsManager.ResetConsent();

        Assert.Null(rig.Consent.StoredAnswer);
        Assert.Equal(PrivacyOptionsRequirementStatus.Unknown, MobAdsManager.PrivacyOptionsRequirementStatus);
    }
}
