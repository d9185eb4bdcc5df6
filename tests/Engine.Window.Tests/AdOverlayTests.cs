/*
 * Shows simulated ads and consent dialogs over a game button that fills the window, and uses the
 * gameClicks counter to tell whether a press got through. The constructor sets up the scene,
 * shortens the script's delays and waits until the network is ready. A test then loads an ad,
 * steps frames, checks colours in a 360 x 640 capture and presses on chosen points. Answers arrive
 * through callbacks, so Settle steps frames until they have come. Captures and presses count Y
 * from the top while the engine counts from the bottom, so Centre and Press convert with 640 - y.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Platform.Desktop;
using Platform.Desktop.Ads;
using Shell.Platform;

namespace Engine.Window.Tests;

/// <summary>
/// The simulated ad network's formats and consent dialogs drawn in a real window over a game whose
/// whole screen is one button: each picture shows the ad, and a press on the ad never reaches the game.
/// </summary>
[Collection("Window")]
public sealed class AdOverlayTests : IDisposable
{
    /// <summary>
    /// Paper and Ink have to stay near the colours that the ads and dialogs are drawn with, since
    /// the captures are compared against them. GameColour also paints the button, so it can be
    /// changed here alone as long as it stays far from the other two.
    /// </summary>
    private static readonly (byte, byte, byte) GameColour = (0xC0, 0x20, 0x30);
    private static readonly (byte, byte, byte) Paper = (0xF4, 0xF1, 0xEA);
    private static readonly (byte, byte, byte) Ink = (0x20, 0x22, 0x2A);
    private readonly WindowScene scene = new();
    private readonly SimulatedAdNetwork network;
    private int gameClicks;

    public AdOverlayTests()
    {
        Canvas game = scene.AddCanvas("Game");
        // The button takes up the whole game canvas, so a press that no ad stops raises gameClicks
        // wherever it lands.
        Image screen = WindowScene.Add<Image>(game.SceneObject, "Screen", Vector2.Zero, new Vector2(720, 1280));
        screen.Color = Color.FromBytes(GameColour.Item1, GameColour.Item2, GameColour.Item3);
        screen.SceneObject.AddComponent<Button>().OnClick.AddListener(() => gameClicks++);
        var script = new AdNetworkScript { InitDelay = 0 };
        foreach (SimulatedFormat format in Enum.GetValues<SimulatedFormat>())
        {
            script.For(format).LoadDelay = 0;
            // Tests that use an ad's close button first step 0.3 seconds, which is past this
            // countdown. A longer countdown needs longer steps there.
            script.For(format).Countdown = 0.2;
        }
        script.Consent.UpdateDelay = 0;
        script.Consent.FormLoadDelay = 0;
        network = new SimulatedAdNetwork(scene.Host, new MemoryEventRecorder(), script);
        bool ready = false;
        network.Initialize(_ => ready = true);
        // The tests load ads straight away, so the constructor returns only after the network has
        // reported that it is initialized.
        Settle(() => ready);
    }

    public void Dispose()
    {
        // The network was built on the scene's host, so it goes first, while that host still
        // exists.
        network.Dispose();
        scene.Dispose();
    }

    /// <summary>
    /// The formats that cover the screen. Native is left out because it is drawn at a given size
    /// and has a test of its own.
    /// </summary>
    public static TheoryData<SimulatedFormat> FullScreenFormats =>
        new(SimulatedFormat.Rewarded, SimulatedFormat.Interstitial, SimulatedFormat.RewardedInterstitial, SimulatedFormat.AppOpen);

    [Theory]
    [MemberData(nameof(FullScreenFormats))]
    public void A_full_screen_ad_covers_the_game_with_its_label_and_close_button_and_keeps_the_game_from_the_press(SimulatedFormat format)
    {
        SimulatedFullScreenAd ad = Load<SimulatedFullScreenAd>(format);
        // Show is called through each format's own interface. The two rewarded ones take a reward
        // callback, which does nothing here because only the drawing and the presses matter.
        switch (ad)
        {
            case IRewardedAd rewarded: rewarded.Show(_ => { }); break;
            case IInterstitialAd interstitial: interstitial.Show(); break;
            case IRewardedInterstitialAd rewardedInterstitial: rewardedInterstitial.Show(_ => { }); break;
            default: ((IAppOpenAd)ad).Show(); break;
        }
        Step(0.3);
        Screenshot shot = scene.Capture("ad-" + format);

        // The game's red shows nowhere; the creative's card sits in the middle, the dark bar at the top.
        Assert.Equal(360 * 640, shot.CountDiffering(0, 0, 360, 640, GameColour));
        Assert.True(Close(shot.Pixel(180, 300), Paper), $"the card is {shot.Pixel(180, 300)}");
        Assert.True(Close(shot.Pixel(60, 10), Ink), $"the bar is {shot.Pixel(60, 10)}");
        // Counts pixels in the bar that are not Ink instead of comparing glyphs, so the test does
        // not depend on the exact shape of the text.
        Assert.True(shot.CountDiffering(20, 5, 200, 40, Ink) > 150, "the format's label is drawn");

        // One press near the lower left corner and one on the card: the ad must hold both, not
        // just those on its visible content.
        Press(30, 600);
        Press(180, 320);
        Assert.Equal(0, gameClicks);

        Press(Centre("AdNetworkScreen/FullScreenAd/Close"));
        Settle(() => !ad.IsShowing);
        // The same point as before now reaches the game. This shows that the ad held the earlier
        // press and that the button was working.
        Press(30, 600);
        Assert.Equal(1, gameClicks);
    }

    [Fact]
    public void A_real_click_on_a_full_screen_ad_never_reaches_the_game_and_its_close_button_closes_it()
    {
        // The real pointer moves over the screen, not inside the window, so the window is put at a
        // known place before any click.
        Raylib_cs.Raylib.SetWindowPosition(0, 0);
        var ad = Load<SimulatedFullScreenAd>(SimulatedFormat.Interstitial);
        ((IInterstitialAd)ad).Show();
        Step(0.3);
        WindowCapture window = WindowCapture.Find("window test", TimeSpan.FromSeconds(10));

        RealClick(window, 180, 600);
        RealClick(window, 180, 320);
        Assert.Equal(0, gameClicks);
        (int x, int y) = Centre("AdNetworkScreen/FullScreenAd/Close");
        RealClick(window, x, y);
        // No Settle is needed, because RealClick keeps the window's loop running for at least 0.6
        // seconds and the ad closes within that time.
        Assert.False(ad.IsShowing);
        RealClick(window, 180, 600);
        Assert.Equal(1, gameClicks);
    }

    [Fact]
    public void A_banner_strip_is_drawn_at_the_bottom_and_a_press_opens_the_advertiser_s_page_instead_of_reaching_the_game()
    {
        IBannerView banner = network.CreateBannerView("unit", network.GetPortraitAnchoredAdaptiveBannerAdSize(AdSize.FullWidth), AdPosition.Bottom);
        banner.LoadAd(new AdRequest());
        banner.Show();
        Step(0.2);
        Screenshot shot = scene.Capture("ad-banner");

        // With a height of 54 the strip covers rows 586 to 639. The samples below fall at row 613
        // in its middle, row 636 near its lower edge and row 583 just above it.
        int height = (int)banner.GetHeightInPixels();
        Assert.Equal(54, height);
        // Either point may be covered by the banner's text or a button, so one of the two showing
        // the dark background is enough.
        Assert.True(Close(shot.Pixel(180, 640 - height / 2), Ink) || Close(shot.Pixel(150, 640 - 4), Ink), "the strip is drawn");
        Assert.True(Close(shot.Pixel(180, 640 - height - 3), GameColour), "the game shows above the strip");

        Press(150, 640 - height / 2);
        Assert.Equal(0, gameClicks);
        // The advertiser's page takes the network's full-screen slot, and its Back button empties
        // the slot again, which the null check below relies on.
        Assert.Equal("Advertiser's page", network.FullScreen?.Title);
        Screenshot page = scene.Capture("ad-banner-page");
        Assert.True(Close(page.Pixel(180, 320), Paper));
        Press(Centre("AdNetworkScreen/AdvertiserPage/Back"));
        Assert.Null(network.FullScreen);
        Assert.Equal(0, gameClicks);
    }

    [Fact]
    public void A_native_overlay_is_drawn_from_its_template_at_the_asked_size_and_place_and_holds_the_press()
    {
        var ad = Load<SimulatedNativeOverlayAd>(SimulatedFormat.Native);
        // The template fixes the look, size and place of the ad, so it is rendered before the ad
        // is shown.
        ad.RenderTemplate(new NativeTemplateStyle
        {
            TemplateId = "small",
            MainBackgroundColor = Color.White,
            CallToActionText = new NativeTemplateTextStyle { BackgroundColor = Color.White, TextColor = Color.Blue, FontSize = 12, Bold = true },
        }, new AdSize(300, 100), AdPosition.TopLeft);
        ad.Show();
        Step(0.1);
        Screenshot shot = scene.Capture("ad-native");

        // 300 x 100 pixels at the top-left corner: white, with the game's red right of it and below it.
        Assert.True(Close(shot.Pixel(150, 90), (255, 255, 255)), $"inside is {shot.Pixel(150, 90)}");
        Assert.True(Close(shot.Pixel(305, 50), GameColour));
        Assert.True(Close(shot.Pixel(150, 105), GameColour));
        // The call to action has the same white background as the ad, so in this area only its
        // blue letters can differ from white.
        Assert.True(shot.CountDiffering(250, 20, 295, 80, (255, 255, 255)) > 20, "the call to action's blue text is drawn");

        // A press on the body is held back from the game but opens nothing; only the call to
        // action leads to the advertiser's page.
        Press(100, 80);
        Assert.Equal(0, gameClicks);
        Assert.Null(network.FullScreen);
        // The overlay hangs under the root AdNetworkPixels, unlike the full-screen ads and
        // dialogs, which are found under AdNetworkScreen.
        Press(Centre("AdNetworkPixels/NativeOverlayAd/CallToAction"));
        Assert.Equal("Advertiser's page", network.FullScreen?.Title);
        Assert.Equal(0, gameClicks);
    }

    [Fact]
    public void The_consent_form_is_a_dialog_over_the_game_whose_buttons_answer_and_the_game_gets_no_press()
    {
        var consent = new SimulatedConsentService(scene.Host, network);
        bool updated = false;
        consent.Update(new ConsentRequestParameters(), _ => updated = true);
        Settle(() => updated);
        // Success is reported as a null error, so the variable starts with a non-null value. Null
        // then means that the callback has run and brought no error.
        ConsentFormError? outcome = new(0, "not answered");
        consent.LoadAndShowConsentFormIfRequired(error => outcome = error);
        Step(0.1);
        Screenshot shot = scene.Capture("ad-consent-form");

        Assert.True(Close(shot.Pixel(30, 450), Paper), "the dialog's panel is drawn");
        // This point lies outside the dialog's panel, so the dialog has to hold presses over the
        // whole screen.
        Press(20, 20);
        Assert.Equal(0, gameClicks);
        Press(Centre("AdNetworkScreen/ConsentDialog/Panel/Manage"));
        Screenshot manage = scene.Capture("ad-consent-manage");
        Assert.True(consent.Dialog!.IsManaging);
        Assert.True(Close(manage.Pixel(30, 450), Paper));
        // Only one switch is pressed before confirming. The stored answer then has personalised at
        // 1 and measurement still at 0, so both start switched off.
        Press(Centre("AdNetworkScreen/ConsentDialog/Panel/Personalised"));
        Press(Centre("AdNetworkScreen/ConsentDialog/Panel/Confirm"));
        Settle(() => outcome == null);

        Assert.Equal("personalised=1;measurement=0", consent.StoredAnswer);
        Assert.Equal(0, gameClicks);
        Assert.Equal(PrivacyOptionsRequirementStatus.Required, consent.PrivacyOptionsRequirementStatus);

        // Without this reset the outcome would still be null from the first form, and the wait
        // below would end before the second one was answered.
        outcome = new(0, "not answered");
        consent.ShowPrivacyOptionsForm(error => outcome = error);
        Step(0.1);
        Screenshot privacy = scene.Capture("ad-privacy-options");
        Assert.True(Close(privacy.Pixel(30, 450), Paper));
        Press(Centre("AdNetworkScreen/ConsentDialog/Panel/Reject"));
        Settle(() => outcome == null);
        // Rejecting replaces the earlier answer, so personalised goes from 1 back to 0.
        Assert.Equal("personalised=0;measurement=0", consent.StoredAnswer);
    }

    /// <summary>
    /// Starts the load that fits the format, steps frames until its callback has run and returns
    /// the ad as T. A format without a case of its own is loaded as a native overlay.
    /// </summary>
    private T Load<T>(SimulatedFormat format) where T : SimulatedAd
    {
        object? loaded = null;
        // Keeps the error when there is no ad. A failed load then ends the wait at once and fails
        // the type check below, instead of running into the timeout.
        void Done(object? ad, LoadAdError? error) => loaded = ad ?? error;
        switch (format)
        {
            case SimulatedFormat.Rewarded: network.LoadRewardedAd("unit", new AdRequest(), Done); break;
            case SimulatedFormat.Interstitial: network.LoadInterstitialAd("unit", new AdRequest(), Done); break;
            case SimulatedFormat.RewardedInterstitial: network.LoadRewardedInterstitialAd("unit", new AdRequest(), Done); break;
            case SimulatedFormat.AppOpen: network.LoadAppOpenAd("unit", new AdRequest(), Done); break;
            default: network.LoadNativeOverlayAd("unit", new AdRequest(), new NativeAdOptions(MediaShape.Any, AdChoicesPlacement.TopRightCorner), Done); break;
        }
        Settle(() => loaded != null);
        return Assert.IsAssignableFrom<T>(loaded);
    }

    /// <summary>
    /// Each channel may be off by up to the tolerance, inclusive, which leaves room for blending
    /// and smoothing. Ink's red of 32 accepts 2 to 62, far from the game's 192, so the colours used
    /// here cannot be mistaken for each other.
    /// </summary>
    private static bool Close((byte R, byte G, byte B) pixel, (byte, byte, byte) colour, int tolerance = 30) =>
        Math.Abs(pixel.R - colour.Item1) <= tolerance && Math.Abs(pixel.G - colour.Item2) <= tolerance && Math.Abs(pixel.B - colour.Item3) <= tolerance;

    /// <summary>The centre of an element in window pixels from the top-left corner.</summary>
    private (int X, int Y) Centre(string path)
    {
        // Only the first slash splits: "AdNetworkScreen/FullScreenAd/Close" gives the root
        // "AdNetworkScreen" and the child path "FullScreenAd/Close". A path therefore needs at
        // least one slash.
        string[] parts = path.Split('/', 2);
        SceneObject root = SceneObject.Find(parts[0]) ?? throw new InvalidOperationException($"no {parts[0]}");
        SceneObject obj = root.FindChild(parts[1]) ?? throw new InvalidOperationException($"no {path}");
        Rect rect = RectTransform.Of(obj).ScreenRect;
        // ScreenRect counts Y from the bottom. A rect at (300, 590) of 40 x 40 has its centre at
        // (320, 610) and gives (320, 30); fractions are cut off.
        return ((int)(rect.X + rect.Width / 2), (int)(640 - (rect.Y + rect.Height / 2)));
    }

    /// <summary>A click of the X server's pointer (xdotool) while the window runs its loop, which polls the press and the release.</summary>
    private void RealClick(WindowCapture window, int x, int y)
    {
        // The click runs on a thread of its own because this one has to keep the window's loop
        // going, or nothing would poll the press.
        var clicker = new Thread(() => window.Click(x, y));
        clicker.Start();
        DateTime stop = DateTime.UtcNow.AddSeconds(0.6);
        // Runs until the click is done and at least 0.6 seconds have passed, so frames still
        // follow a quick click and its release is handled as well.
        scene.Window.Run(() => clicker.IsAlive || DateTime.UtcNow < stop);
        clicker.Join();
    }

    private void Press((int X, int Y) point) => Press(point.X, point.Y);

    /// <summary>A press and release at a window pixel (from the top-left), dispatched by the engine's event system.</summary>
    private void Press(int x, int y)
    {
        // Row 600 from the top becomes 40 from the bottom. Press and release share the point, so
        // they make a click and not a drag.
        var at = new Vector2(x, 640 - y);
        scene.Host.EventSystem.InjectPointerDown(at);
        scene.Host.EventSystem.InjectPointerUp(at);
        Step(0.05);
    }

    private void Step(double seconds)
    {
        // Advances simulated time without waiting for real time. A part of a frame counts as a
        // whole one, so 0.01 seconds still steps one frame, and zero steps none.
        for (double t = 0; t < seconds; t += 1 / 60.0)
        {
            scene.Host.Step(1 / 60.0);
        }
    }

    /// <summary>Steps frames until the network's worker callbacks made <paramref name="done"/> true.</summary>
    private void Settle(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            // The limit is ten seconds of real time, since the callbacks come from other threads
            // and do not keep pace with the simulated frames. The short sleep below lets those
            // threads run.
            if (watch.Elapsed.TotalSeconds > 10)
            {
                throw new TimeoutException("The simulated network did not call back");
            }
            scene.Host.Step(1 / 60.0);
            Thread.Sleep(2);
        }
    }
}
