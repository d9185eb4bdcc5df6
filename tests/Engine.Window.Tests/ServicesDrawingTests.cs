/*
 * Draws two services in an in-process window and checks them by pixels and by state. The Arabic
 * test captures one label before and after PersianArabicFix is added and compares both text and
 * picture. The review test puts its own desktop SDK into the static Sdks.Review, asks for a
 * review, clicks Rate through the event system and checks that the dialog goes and one choice is
 * recorded. Because Sdks is shared by the process, that test resets it at the end, even when an
 * assertion fails.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Shaping;
using Engine.UI;
using Platform.Desktop;
using Shell.Platform;
using Shell.Services;

namespace Engine.Window.Tests;

[Collection("Window")]
public sealed class ServicesDrawingTests
{
    [Fact]
    public void An_Arabic_label_shaped_by_PersianArabicFix_draws_joined_letters_from_the_right()
    {
        const string logical = "لا مرحبا بالعالم 2027";
        using var scene = new WindowScene(language: "ar");
        Canvas canvas = scene.AddCanvas();
        Engine.UI.Text label = WindowScene.Add<Engine.UI.Text>(canvas.SceneObject, "Greeting", Vector2.Zero, new Vector2(680, 120));
        label.FontSize = 56;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Content = logical;
        // Captured before the component exists, as the baseline that the shaped picture must
        // differ from.
        Screenshot unshaped = scene.Capture("arabic-unshaped");

        label.SceneObject.AddComponent<PersianArabicFix>();
        Screenshot shaped = scene.Capture("arabic-shaped");

        // The year, then the line the window's own Arabic test writes by hand in presentation forms (with the lam-alef ligature).
        Assert.Equal("٢٠٢٧ " + LanguageTexts.ArabicPresentationForms, label.Content);
        // The component replaces the label's Content itself, and its result must equal a direct
        // call of the shaper with Hindu digits, so 2027 becomes ٢٠٢٧.
        Assert.Equal(ArabicShaper.Shape(logical, hinduDigits: true), label.Content);
        Assert.True(shaped.CountDiffering(10, 290, 350, 350, (0, 0, 0)) > 300);
        Assert.NotEqual(unshaped.Region(10, 290, 350, 350), shaped.Region(10, 290, 350, 350));
    }

    [Fact]
    public void The_review_dialog_draws_above_the_game_and_closes_on_Rate()
    {
        using var scene = new WindowScene();
        Canvas game = scene.AddCanvas("Game");
        WindowScene.Add<Image>(game.SceneObject, "Backdrop", Vector2.Zero, new Vector2(720, 1280)).Color = new Color(0.1f, 0.5f, 0.2f);
        new SceneObject("Main").AddComponent<CoroutineManager>();
        var events = new MemoryEventRecorder();
        var review = new DesktopReviewSdk(events) { WindowAttached = true };
        Sdks.Review = review;
        try
        {
            scene.Host.Step(1 / 60.0);
            GameReviewManager.Show();
            scene.Capture("review-requested");
            // The dialog is examined after the second capture following the request, and its
            // closing likewise after the second one following the click.
            Screenshot open = scene.Capture("review-dialog");

            Assert.NotNull(review.Dialog);
            // The panel (light) in the middle, the shaded game around it, the blue Rate button on the left.
            (byte r, byte g, byte b) panel = open.Pixel(180, 250);
            Assert.True(panel.r > 200 && panel.g > 200 && panel.b > 200, $"panel {panel}");
            (byte r, byte g, byte b) shaded = open.Pixel(20, 20);
            // The backdrop's green is 0.5, about 128 of 255. A value between 20 and 80 means it is
            // darkened but still visible; once closed it must exceed 100 again.
            Assert.True(shaded.g is > 20 and < 80, $"shade {shaded}");
            (byte r, byte g, byte b) rate = open.Pixel(70, 390);
            Assert.True(rate.b > 180 && rate.r < 100, $"rate {rate}");
            // The sampled panel colour serves as the background, so whatever differs from it in
            // this strip is title text.
            Assert.True(open.CountDiffering(60, 230, 300, 260, panel) > 100, "the title has no ink");

            // The click point comes from the button's current rectangle, so it follows the layout,
            // unlike the fixed pixels sampled above.
            Vector2 button = review.Dialog!.RateButton.RectTransform.ScreenRect.Center;
            scene.Host.EventSystem.InjectPointerDown(button);
            scene.Host.EventSystem.InjectPointerUp(button);
            scene.Capture("review-closing");
            Screenshot closed = scene.Capture("review-closed");

            Assert.Null(review.Dialog);
            (byte r, byte g, byte b) backdrop = closed.Pixel(180, 250);
            Assert.True(backdrop.g > 100 && backdrop.r < 60, $"backdrop {backdrop}");
            // Assert.Single also fails when the one click has recorded more than one event.
            Assert.Equal("rate", Assert.Single(events.Events)["choice"]);
        }
        finally
        {
            Sdks.Reset();
        }
    }
}
