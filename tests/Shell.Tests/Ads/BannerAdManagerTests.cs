/*
 * Checks BannerAdManager: what Show, Close and a click do to the one banner view, and when a new
 * view is made. The manager keeps the game's wish in isShow apart from the view, so a wish given
 * before Init, or kept through a retrying close, decides whether the next view is visible. The
 * tests count create_banner events to tell a moved banner from a new one, and step engine time to
 * just before and just after a delay to pin it down.
 */
using Platform.Desktop.Ads;
using Shell.Ads;
using Shell.Platform;

namespace Shell.Tests.Ads;

/// <summary>The banner: the wish the game logic records, the re-creation after a close and its timings.</summary>
public sealed class BannerAdManagerTests : IDisposable
{
    private readonly AdsRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Null while no banner exists, so members may be read only after a creation; tests that close
    /// the banner step past the re-creation first.
    /// </summary>
    private SimulatedBannerView Banner => (SimulatedBannerView)BannerAdManager.bannerAd!;

    private int Created => rig.NetworkEvents("create_banner").Count;

    /// <summary>
    /// The order of the two conditions matters: the manager's height is still 0 before the first
    /// banner, which keeps Banner from being read while it is null.
    /// </summary>
    private void Loaded() => rig.StepUntil(() => BannerAdManager.bannerAdHeight > 0 && Banner.GetHeightInPixels() > 0);

    [Fact]
    public void Init_without_an_earlier_show_loads_a_hidden_banner_at_the_bottom_and_records_the_wish_as_shown()
    {
        Assert.Equal((0f, 0f), (BannerAdManager.bannerAdWidth, BannerAdManager.bannerAdHeight));
        rig.Start();
        Loaded();

        Assert.True(BannerAdManager.isShow);
        Assert.Equal(AdPosition.Bottom, Banner.Position);
        // The wish says shown, yet the view stays hidden until Show is called, and a hidden banner
        // earns no paid event, as the last assertion confirms.
        Assert.False(Banner.IsVisible);
        AdSize expected = rig.Network.GetPortraitAnchoredAdaptiveBannerAdSize(AdSize.FullWidth);
        Assert.Equal(((float)expected.Width, (float)expected.Height), (BannerAdManager.bannerAdWidth, BannerAdManager.bannerAdHeight));
        Assert.Equal(720, expected.Width);
        Assert.Empty(rig.NetworkEvents("paid"));
    }

    [Fact]
    public void Show_before_init_logs_the_error_and_init_then_creates_the_banner_at_the_bottom_and_shows_it()
    {
        // Too early to create anything, but the wish is kept. The position is not: false asks for
        // the top, and the banner still comes at the bottom after Init.
        BannerAdManager.Show(false, false);
        Assert.Contains("BannerAdManager未执行初始化", rig.Errors);
        Assert.Equal(0, Created);

        rig.Start();
        Loaded();

        Assert.Equal(AdPosition.Bottom, Banner.Position);
        Assert.True(Banner.IsVisible);
        Assert.Single(rig.NetworkEvents("paid"));
    }

    [Fact]
    public void Show_moves_a_shown_banner_to_the_top_and_ignores_preload_for_an_existing_one()
    {
        rig.Start();
        Loaded();
        BannerAdManager.Show(true, true);
        Assert.True(Banner.IsVisible);

        BannerAdManager.Show(false, false);

        Assert.Equal(AdPosition.Top, Banner.Position);
        // Screen coordinates grow upwards, so a banner at the top has its upper edge at the screen
        // height.
        Assert.Equal(rig.Network.Overlay.ScreenSize.Y, Banner.ScreenRect.YMax);
        Assert.Equal(1, Created);
    }

    [Theory]
    [InlineData(false, 1.0, "BannerAd Delay Prepare", false)]
    [InlineData(true, 5.0, "BannerAd Retry Prepare", true)]
    public void Close_destroys_the_banner_and_a_fresh_one_comes_at_the_bottom_after_the_delay(bool retryLoad, double delay, string line, bool visible)
    {
        rig.Start();
        Loaded();
        BannerAdManager.Show(false, false);
        SimulatedBannerView first = Banner;

        BannerAdManager.Close(retryLoad);

        Assert.True(first.IsDestroyed);
        Assert.Null(BannerAdManager.bannerAd);
        // A close that retries keeps the wish, while a plain close drops it; that is why only the
        // first kind brings back a visible banner.
        Assert.Equal(retryLoad, BannerAdManager.isShow);
        // Two frames short of the delay there must be no new banner, and three frames later there
        // must be one. For 1.0 s that is 0.90 s and then 1.05 s; for 5.0 s it is 4.90 s and then
        // 5.05 s.
        rig.Run(delay - 2 * AdsRig.Frame);
        Assert.Equal(1, Created);
        rig.Run(3 * AdsRig.Frame);
        Assert.Equal(2, Created);
        Assert.Contains(line, rig.LogLines);
        // The old banner had been moved to the top; the new one does not take over that position.
        Assert.Equal(AdPosition.Bottom, Banner.Position);
        Assert.Equal(retryLoad, BannerAdManager.isShow);
        Loaded();
        Assert.Equal(visible, Banner.IsVisible);
    }

    [Fact]
    public void A_show_while_a_re_creation_is_pending_creates_the_banner_at_once_and_cancels_the_re_creation()
    {
        rig.Start();
        Loaded();
        BannerAdManager.Close(true);

        BannerAdManager.Show(false, false);
        Assert.Equal(2, Created);
        Assert.Null(BannerAdManager.delayToLoad);
        // Well past the 5 s retry, so a re-creation that had not been cancelled would show up as a
        // third banner.
        rig.Run(8);

        Assert.Equal(2, Created);
        Assert.DoesNotContain("BannerAd Retry Prepare", rig.LogLines);
        Assert.Equal(AdPosition.Top, Banner.Position);
    }

    [Fact]
    public void Init_then_close_with_retry_brings_a_visible_banner_five_seconds_later()
    {
        rig.Start();
        Loaded();
        BannerAdManager.Close(true);
        // Just over the 5 s delay of a retrying close, so the new view exists before Loaded reads
        // it.
        rig.Run(5.1);
        Loaded();

        Assert.True(Banner.IsVisible);
    }

    [Fact]
    public void A_click_through_destroys_the_banner_clears_the_wish_and_loads_a_hidden_one_a_second_later()
    {
        rig.Start();
        BannerAdManager.Show(true, false);
        Loaded();
        int closes = 0;
        BannerAdManager.onCloseEvent.AddListener(() => closes++);

        Banner.TapBanner();
        rig.StepUntil(() => rig.Network.FullScreen != null);
        // The banner is dropped when the user comes back from the page the tap opened, so the page
        // has to be closed first.
        rig.Network.FullScreen!.TapClose();
        rig.StepUntil(() => closes == 1);

        Assert.Null(BannerAdManager.bannerAd);
        Assert.False(BannerAdManager.isShow);
        // The click path uses the 1 s delay of a plain close, not the 5 s of a retry.
        rig.Run(1.1);
        Loaded();
        Assert.False(Banner.IsVisible);
        Assert.Contains(rig.Events.Events, e => e.Name == "ad" && (string?)e["action"] == "Clicked");
    }

    [Fact]
    public void A_failed_load_warns_and_sends_its_two_events_without_a_retry()
    {
        rig.Script.Banner.FillRate = 0;
        rig.Start();
        rig.StepUntil(() => rig.Warnings.Any());
        // Longer than both re-creation delays, so a retry on either of them would have added a
        // second load.
        rig.Run(10);

        Assert.Equal("BannerAd OnAdFailedToLoad: No ad to show for this request.", rig.Warnings.Single());
        Assert.Contains("AdFailedToLoad:Banner:admob", rig.Events.DesignEvents);
        Assert.Single(rig.NetworkEvents("load"), e => (string?)e["format"] == "Banner");
    }

    [Fact]
    public void A_paid_event_after_the_banner_is_gone_reports_the_business_event_and_the_social_share_only()
    {
        // With no load delay the impression comes so early that the Close below can overtake its
        // paid event.
        rig.Script.Banner.LoadDelay = 0;
        rig.Start();
        BannerAdManager.Show(true, false);
        // Closed in the frame its impression is raised: the paid event arrives with no banner.
        BannerAdManager.Close(false);
        rig.Run(0.5);

        Assert.Single(rig.Events.Events, e => e.Name == "business" && (string?)e["item_type"] == "banner");
        // The impression revenue event needs the banner, which is gone; the business event and the
        // social share do not.
        Assert.DoesNotContain(rig.Events.Events, e => e.Name == "ImpressionLevelAdRevenue");
        // The last argument is a tolerance, since the share is a float.
        Assert.Equal(0.0004f, MobAdsManager.adsValueSocial, 0.000001f);
    }
}
