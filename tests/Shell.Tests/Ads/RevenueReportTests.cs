/*
 * Feeds paid amounts to MobAdsManager and reads back the events that the simulated SDKs recorded.
 * Each amount is added to two running remainders, adsValueSocial and adsValue. The first is paid
 * out in whole thousandths of a currency unit, to the social and design events, and the second in
 * whole hundredths, to the app platform. What is left stays in the static fields and in the
 * settings on disk, while attribution is told of each impression regardless of thresholds. Most
 * tests call the report methods directly; the last one goes through a rewarded ad.
 */
using Platform.Desktop;
using Platform.Desktop.Ads;
using Shell.Ads;
using Shell.Platform;

namespace Shell.Tests.Ads;

/// <summary>Paid impressions turned into the social, product-analytics, app-platform and attribution events, with the remainders stored.</summary>
public sealed class RevenueReportTests : IDisposable
{
    private readonly AdsRig rig = new();

    public void Dispose() => rig.Dispose();

    private SdkEvent[] Social => rig.Events.Events.Where(e => e.Sdk == DesktopSocialSdk.SdkName && (string?)e["log_event"] == "AdImpression").ToArray();

    private SdkEvent[] AppPlatform => rig.Events.Events.Where(e => e.Sdk == DesktopAppPlatformSdk.SdkName && (string?)e["event"] == "ad_revenue").ToArray();

    /// <summary>
    /// The event id ends in the currency, as in FBAdImpression:USD, so only its prefix can be
    /// matched. The prefix also keeps out design events about other things, such as failed ads.
    /// </summary>
    private SdkEvent[] Design => rig.Events.Events.Where(e => e.Sdk == DesktopProductAnalytics.SdkName && e.Name == "design"
        && ((string)e["event_id"]!).StartsWith("FBAdImpression", StringComparison.Ordinal)).ToArray();

    private SdkEvent[] Attribution => rig.Events.Events.Where(e => e.Sdk == DesktopAttributionSdk.SdkName).ToArray();

    /// <summary>
    /// Calls both report methods directly, so no ad has to be loaded or shown. The amount is in
    /// millionths: 23,400 gives Units of 0.0234. The social report takes units and currency apart,
    /// while the attribution report takes the whole AdValue.
    /// </summary>
    private static void Paid(long micros, string currency = "USD")
    {
        var value = new AdValue(micros, currency, AdValuePrecision.Estimated);
        MobAdsManager.ReportSocialAdImpression(EnumAdtype.Reward, value.Units, value.CurrencyCode);
        MobAdsManager.ReportAttributionAdRevenue("unit-7", value, new ResponseInfo("r-1", "simulated"));
    }

    [Fact]
    public void Twenty_three_thousand_four_hundred_micro_units_report_a_thousandth_share_and_a_hundredth_share_and_keep_the_rest()
    {
        Paid(23_400);

        SdkEvent social = Assert.Single(Social);
        // 0.0234 holds 23 whole thousandths, 0.023, and the social event carries ten times that,
        // 0.23. The design event below carries the plain 0.023.
        Assert.Equal(0.23f, (float)social["value_to_sum"]!);
        Assert.Equal("USD", ((IReadOnlyDictionary<string, object>)social["parameters"]!)["fb_currency"]);
        SdkEvent design = Assert.Single(Design);
        Assert.Equal("FBAdImpression:USD", design["event_id"]);
        Assert.Equal(0.023f, (float)design["value"]!);
        SdkEvent revenue = Assert.Single(AppPlatform);
        var parameters = (List<KeyValuePair<string, object>>)revenue["parameters"]!;
        Assert.Equal(["value", "currency"], parameters.Select(p => p.Key));
        // The app platform counts in hundredths: 0.0234 holds two of them, so 0.02 is sent.
        Assert.Equal(0.02, (double)parameters[0].Value);
        Assert.Equal("USD", parameters[1].Value);
        // Each remainder loses only what its own report sent: 0.0234 - 0.023 = 0.0004 and 0.0234 -
        // 0.02 = 0.0034. The subtraction is in single precision, hence the tolerance.
        Assert.Equal(0.0004f, MobAdsManager.adsValueSocial, 0.00001f);
        Assert.Equal(0.0034f, MobAdsManager.adsValue, 0.00001f);
        // The stored pair lists adsValue first and adsValueSocial second. It is compared without
        // tolerance, so the very floats held in memory must reach the disk.
        Assert.Equal((MobAdsManager.adsValue, MobAdsManager.adsValueSocial), rig.StoredOnDisk());
    }

    [Fact]
    public void Four_hundred_micro_units_send_nothing_but_the_two_attribution_events_and_are_stored()
    {
        Paid(400);

        Assert.Empty(Social);
        Assert.Empty(Design);
        Assert.Empty(AppPlatform);
        // 0.0004 is below both 0.001 and 0.01, so nothing is subtracted and both remainders hold
        // the full amount.
        Assert.Equal(0.0004f, MobAdsManager.adsValueSocial);
        Assert.Equal(0.0004f, MobAdsManager.adsValue);
        Assert.Equal((0.0004f, 0.0004f), rig.StoredOnDisk());
        Assert.Equal(["ImpressionLevelAdRevenue", "event"], Attribution.Select(e => e.Name));
        var payload = (IReadOnlyList<KeyValuePair<string, object>>)Attribution[0]["payload"]!;
        // The payload is an ordered list, and its order is part of the check; another test here
        // reads the value at index 1 and the ad unit at index 4.
        Assert.Equal(["device_ad_mediation_platform", "value", "currency_code", "precision", "ad_unit_id"], payload.Select(p => p.Key));
        // Attribution gets the raw 400 micro units rather than 0.0004, and the Estimated precision
        // arrives as 1.
        Assert.Equal(["admob_sdk", 400L, "USD", 1, "unit-7"], payload.Select(p => p.Value));
        Assert.Null(Attribution[0]["event_id"]);
        Assert.Equal("InAppADImpr", Attribution[1]["event"]);
    }

    [Fact]
    public void Fifteen_hundred_micro_units_make_one_social_report_of_a_thousandth_and_no_app_platform_report()
    {
        Paid(1_500);

        SdkEvent social = Assert.Single(Social);
        // amount × 10 in single precision: 0.0100000007.
        Assert.Equal(0.001f * 10f, (float)social["value_to_sum"]!);
        Assert.Equal(0.001f, (float)Assert.Single(Design)["value"]!);
        Assert.Empty(AppPlatform);
        Assert.Equal(0.0005f, MobAdsManager.adsValueSocial, 0.000001f);
        // 0.0015 has not reached a hundredth, so this remainder keeps the whole amount while the
        // social one has already paid out its thousandth.
        Assert.Equal(0.0015f, MobAdsManager.adsValue, 0.000001f);
        Assert.Equal((MobAdsManager.adsValue, MobAdsManager.adsValueSocial), rig.StoredOnDisk());
    }

    [Fact]
    public void Ten_impressions_of_a_thousand_micro_units_make_ten_social_reports_and_one_app_platform_report_at_the_tenth()
    {
        var appReportsAfter = new List<int>();
        for (int i = 1; i <= 10; i++)
        {
            Paid(1_000);
            appReportsAfter.Add(AppPlatform.Length);
        }

        Assert.Equal(10, Social.Length);
        Assert.All(Social, e => Assert.Equal(0.001f * 10f, (float)e["value_to_sum"]!));
        // Each impression reaches the social threshold alone, but the app platform needs ten times
        // 0.001 to make 0.01. The list also pins that rounding in the single-precision sum does
        // not delay the report to the eleventh impression.
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0, 0, 1], appReportsAfter);
        var parameters = (List<KeyValuePair<string, object>>)AppPlatform[0]["parameters"]!;
        Assert.Equal(0.01, (double)parameters[0].Value);
        Assert.Equal(20, Attribution.Length);
    }

    [Fact]
    public void The_remainders_are_restored_at_the_next_start_and_reports_carry_the_currency_that_crossed_the_threshold()
    {
        // The settings are written before Start because Start reads them back. With 0.001 more,
        // 0.009 reaches 0.01 and 0.0009 becomes 0.0019, so both reports go out on a single
        // impression. The remainders are bare numbers without a currency, so the events take
        // theirs from that impression.
        rig.Engine.Host.Settings.SetFloat("ADS_VALUE", 0.009f);
        rig.Engine.Host.Settings.SetFloat("ADS_VALUE_FB", 0.0009f);
        rig.Start();
        Assert.Equal(0.009f, MobAdsManager.adsValue);

        Paid(1_000, "EUR");

        Assert.Equal("EUR", ((IReadOnlyDictionary<string, object>)Assert.Single(Social)["parameters"]!)["fb_currency"]);
        Assert.Equal("EUR", ((List<KeyValuePair<string, object>>)Assert.Single(AppPlatform)["parameters"]!)[1].Value);
    }

    [Fact]
    public void Without_a_value_or_a_response_the_attribution_report_is_skipped()
    {
        // A missing response or a missing value ends the report quietly: neither call may throw,
        // and neither attribution event is sent.
        MobAdsManager.ReportAttributionAdRevenue("unit", new AdValue(10, "USD", AdValuePrecision.Precise), null);
        MobAdsManager.ReportAttributionAdRevenue("unit", null, new ResponseInfo("r", "s"));

        Assert.Empty(Attribution);
    }

    [Fact]
    public void A_rewarded_impression_of_the_simulated_network_reports_its_revenue_through_every_sdk()
    {
        rig.Script.Rewarded.RevenueMicros = 23_400;
        rig.Script.Rewarded.Countdown = 0.5;
        rig.Start();
        rig.StepUntil(RewardedAdManager.CanShowAd);
        RewardedAdManager.Play(_ => { });
        // Stepping stops as soon as the social event is there. The checks below take no further
        // step, so the other SDKs must have been told by that same frame.
        rig.StepUntil(() => Social.Length == 1);

        Assert.Equal(0.23f, (float)Social[0]["value_to_sum"]!);
        Assert.Equal(0.02, (double)((List<KeyValuePair<string, object>>)Assert.Single(AppPlatform)["parameters"]!)[0].Value);
        var payload = (IReadOnlyList<KeyValuePair<string, object>>)Attribution.Single(e => e.Name == "ImpressionLevelAdRevenue")["payload"]!;
        Assert.Equal(23_400L, payload[1].Value);
        Assert.Equal(MainDefine.rewardedAdId, payload[4].Value);
        SdkEvent business = rig.Events.Events.Single(e => e.Name == "business");
        // The business event carries the full amount in micro units, not the rounded share that
        // the social and app-platform events get.
        Assert.Equal(23_400, business["amount"]);
        Assert.Equal("reward", business["item_type"]);
        Assert.Equal(rig.NetworkEvents("paid").Count, rig.Events.Events.Count(e => e.Name == DesktopProductAnalytics.ImpressionEventName));
    }
}
