/*
 * Drives the static NativeAdManager frame by frame through AdsRig, whose simulated network loads
 * and draws the overlays. A test scripts the network, starts the rig, steps until an ad can be
 * shown, calls Play, then ends the showing through Close or through the advertiser's page. Record
 * notes each answer with the frame it came in, so a test can tell an answer given inside the call
 * from one delivered on a later frame.
 */
using Platform.Desktop.Ads;
using Shell.Ads;
using Shell.Platform;

namespace Shell.Tests.Ads;

/// <summary>The native overlay: drawn from its template where asked, closed by the game logic or by its page.</summary>
public sealed class NativeAdManagerTests : IDisposable
{
    private readonly AdsRig rig = new();
    private readonly List<(NativeAdResult Result, long Frame)> results = new();

    public void Dispose() => rig.Dispose();

    private void Record(NativeAdResult result) => results.Add((result, rig.FrameCount));

    /// <summary>
    /// Reads the manager's field afresh on each use, so it follows the ad held at that moment. A
    /// test that needs the ad after closing must keep its own reference first.
    /// </summary>
    private SimulatedNativeOverlayAd Shown => (SimulatedNativeOverlayAd)NativeAdManager.nativeAd!;

    [Fact]
    public void Play_without_a_callback_and_with_an_empty_pool_calls_nothing_and_loads_nothing()
    {
        // A fill rate of 0 makes the load fail. It is set before Start so that the first load
        // already meets an empty network.
        rig.Script.Native.FillRate = 0;
        rig.Start();
        rig.StepUntil(() => rig.NetworkEvents("load_failed").Count == 1);

        NativeAdManager.Play(100, 300, null, "small", AdPosition.Top);
        // The extra run leaves room for a late load request; the count must stay at the one load
        // made after Start.
        rig.Run(5);

        Assert.Equal(1, rig.Loads(SimulatedFormat.Native));
        Assert.False(NativeAdManager.IsPlaying());
    }

    [Fact]
    public void Play_renders_the_template_style_at_the_asked_size_and_position_and_a_second_play_answers_PLAYING()
    {
        rig.Start();
        rig.StepUntil(NativeAdManager.CanShowAd);

        NativeAdManager.Play(150, 340, Record, "medium", AdPosition.TopRight);

        Assert.True(Shown.IsVisible);
        NativeTemplateStyle style = Shown.Style!;
        Assert.Equal("medium", style.TemplateId);
        Assert.Equal(new Engine.Mathematics.Color(1, 1, 1, 1), style.MainBackgroundColor);
        Assert.Equal((new Engine.Mathematics.Color(1, 1, 1, 1), new Engine.Mathematics.Color(0, 0, 1, 1), 12, true),
            (style.CallToActionText!.BackgroundColor!.Value, style.CallToActionText.TextColor!.Value, style.CallToActionText.FontSize!.Value, style.CallToActionText.Bold));
        Assert.Null(style.PrimaryText);
        Assert.Equal(new NativeAdOptions(MediaShape.Any, AdChoicesPlacement.TopRightCorner), Shown.Options);
        Engine.Mathematics.Rect rect = Shown.ScreenRect;
        Engine.Mathematics.Vector2 screen = rig.Network.Overlay.ScreenSize;
        // Play takes the height first and the width second: 150, 340 becomes a rectangle 340 wide
        // and 150 high. Screen y grows upwards, so the top right corner is where both maxima meet
        // the screen size.
        Assert.Equal((340f, 150f), (rect.Width, rect.Height));
        Assert.Equal((screen.X, screen.Y), (rect.XMax, rect.YMax));

        NativeAdManager.Play(150, 340, Record, "medium", AdPosition.TopRight);
        Assert.Equal([NativeAdResult.PLAYING], results.Select(r => r.Result));
        Assert.True(Shown.IsVisible);
    }

    [Fact]
    public void Close_hides_and_destroys_the_overlay_asks_for_a_load_at_once_and_delivers_FINISHED_a_frame_after_the_close_event()
    {
        rig.Start();
        rig.StepUntil(NativeAdManager.CanShowAd);
        NativeAdManager.Play(100, 300, Record, "small", AdPosition.Bottom);
        SimulatedNativeOverlayAd ad = Shown;
        long closedAt = -1;
        NativeAdManager.onCloseEvent.AddListener(() => closedAt = rig.FrameCount);
        int loads = rig.Loads(SimulatedFormat.Native);

        NativeAdManager.Close();

        Assert.False(ad.IsVisible);
        Assert.True(ad.IsDestroyed);
        Assert.Equal(loads + 1, rig.Loads(SimulatedFormat.Native));
        Assert.Equal(rig.FrameCount, closedAt);
        // No frame has passed since Close, so the listener has already run while the callback is
        // still waiting for the next step.
        Assert.Empty(results);
        rig.Step();
        Assert.Equal([(NativeAdResult.FINISHED, closedAt + 1)], results);

        // With nothing showing, Close must not answer again. Two steps cover the one-frame delay a
        // second result would have.
        NativeAdManager.Close();
        rig.Step(2);
        Assert.Single(results);
    }

    [Fact]
    public void A_tap_opens_the_advertiser_s_page_and_its_close_ends_the_showing()
    {
        rig.Start();
        rig.StepUntil(NativeAdManager.CanShowAd);
        int shows = 0;
        NativeAdManager.onShowEvent.AddListener(() => shows++);
        NativeAdManager.Play(100, 300, Record, "small", AdPosition.Center);

        Shown.TapCallToAction();
        rig.StepUntil(() => shows == 1);
        Assert.Equal("Advertiser's page", rig.Network.FullScreen!.Title);
        // The advertiser's page leaves the app-open suppression count at 0, whereas a rewarded ad
        // raises it to 1 when it shows.
        Assert.Equal(0, AppOpenAdManager.preventTimes);
        rig.Network.FullScreen.TapClose();
        rig.StepUntil(() => results.Count == 1);

        Assert.Equal(NativeAdResult.FINISHED, results[0].Result);
        Assert.False(NativeAdManager.IsPlaying());
    }
}
