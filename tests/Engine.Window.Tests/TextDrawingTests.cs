/*
 * Draws text in a real window and judges it by the pixels of saved screenshots. Each test opens
 * its own WindowScene, puts text on a canvas (mostly through Label), and calls Capture, which
 * steps one frame and reads the picture back. Glyph tests capture twice, once with the real text
 * and once with missing-glyph characters, and require the two areas to differ. The pixel boxes
 * rest on a 720 x 1280 canvas shown at half size in a 360 x 640 window, and ink means any pixel
 * clearly different from black.
 */
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Window.Tests;

/// <summary>
/// Sharing the "Window" collection keeps these tests from running in parallel with other window
/// tests of the same collection.
/// </summary>
[Collection("Window")]
public sealed class TextDrawingTests
{
    /// <summary>
    /// A private-use code point that the tests rely on having no glyph, so drawing it produces the
    /// box shown for missing characters.
    /// </summary>
    private const char MissingGlyph = '\uE000';

    [Theory]
    [MemberData(nameof(LanguageTexts.Locales), MemberType = typeof(LanguageTexts))]
    public void Title_and_tip_are_drawn_with_real_glyphs_not_missing_glyph_boxes(string locale)
    {
        // The row supplies both the texts and the language given to the window, so the two must
        // belong to the same locale.
        var row = LanguageTexts.Row(locale);
        using var scene = new WindowScene(language: row.Language);
        Canvas canvas = scene.AddCanvas();
        Engine.UI.Text title = Label(canvas, "Title", new Vector2(0, 200), 56, row.Title);
        Engine.UI.Text tip = Label(canvas, "Tip", new Vector2(0, 0), 30, row.Tip);
        // The text area, in pixels of the 360 x 640 window: the boxes are 680 x 120 canvas units.
        (int x0, int x1) = (10, 350);

        // The real text has to be captured before the contents are replaced below, because both
        // pictures come from the same two labels.
        Screenshot real = scene.Capture($"text-{locale}");
        // One missing character per UTF-16 unit keeps the string length equal, so the comparison
        // is between texts of similar extent.
        title.Content = new string(MissingGlyph, row.Title.Length);
        tip.Content = new string(MissingGlyph, row.Tip.Length);
        Screenshot boxes = scene.Capture($"text-{locale}-missing");

        // Bands follow from the label positions: the title's centre is 200 units up, so 320 - 100
        // = pixel row 220, and its 120 unit box covers 190..250. The tip is centred on row 320 and
        // covers 290..350.
        foreach ((int top, int bottom) in new[] { (190, 250), (290, 350) })
        {
            int ink = real.CountDiffering(x0, top, x1, bottom, (0, 0, 0));
            // The ink check catches blank output, which would also differ from the boxes and so
            // pass the comparison below.
            Assert.True(ink > 150, $"{locale}: only {ink} pixels of ink in rows {top}..{bottom}");
            // Boxes leave ink too, so only this byte-by-byte comparison shows that something other
            // than boxes was drawn.
            Assert.NotEqual(boxes.Region(x0, top, x1, bottom), real.Region(x0, top, x1, bottom));
        }
    }

    [Fact]
    public void Arabic_presentation_forms_are_drawn_with_real_glyphs()
    {
        using var scene = new WindowScene(language: "ar");
        Canvas canvas = scene.AddCanvas();
        Engine.UI.Text label = Label(canvas, "Arabic", Vector2.Zero, 48, LanguageTexts.ArabicPresentationForms);

        Screenshot real = scene.Capture("text-arabic");
        // The same label is reused in the same place, so the replaced glyphs are the only intended
        // difference between the two pictures.
        label.Content = new string(MissingGlyph, LanguageTexts.ArabicPresentationForms.Length);
        Screenshot boxes = scene.Capture("text-arabic-missing");

        Assert.True(real.CountDiffering(10, 290, 350, 350, (0, 0, 0)) > 300);
        Assert.NotEqual(boxes.Region(10, 290, 350, 350), real.Region(10, 290, 350, 350));
    }

    [Fact]
    public void Glyphs_a_later_text_needs_are_loaded_then_and_earlier_ones_stay()
    {
        using var scene = new WindowScene(language: "zh-cn");
        Canvas canvas = scene.AddCanvas();
        Engine.UI.Text label = Label(canvas, "Label", Vector2.Zero, 40, "Loading");
        scene.Capture("on-demand-latin");
        // Read after the first capture, so that builds caused by the Latin text are already in the
        // count and a later rise belongs to the new characters.
        int builds = scene.Window.Renderer.Text.Atlases.BuildCount;

        label.Content = "Loading 加载中 Загрузка";
        Screenshot mixed = scene.Capture("on-demand-mixed");

        Assert.True(scene.Window.Renderer.Text.Atlases.BuildCount > builds);
        // The Latin word on the left keeps its ink, the new scripts have theirs.
        Assert.True(mixed.CountDiffering(0, 300, 120, 340, (0, 0, 0)) > 100);
        // The centred line is split at column 120: Latin ink is looked for on the left, Chinese
        // and Cyrillic ink on the right.
        Assert.True(mixed.CountDiffering(120, 300, 360, 340, (0, 0, 0)) > 200);

        // Assigning an equal string may still cost work in the next frame, so the count is read
        // after that capture. The assertion covers only the following frame, in which nothing
        // changed.
        label.Content = "Loading 加载中 Загрузка";
        scene.Capture("on-demand-again");
        int afterSame = scene.Window.Renderer.Text.Atlases.BuildCount;
        scene.Capture("on-demand-again-2");
        Assert.Equal(afterSame, scene.Window.Renderer.Text.Atlases.BuildCount);
    }

    [Fact]
    public void A_focused_text_field_shows_a_blinking_caret_where_the_next_letter_goes()
    {
        using var scene = new WindowScene();
        Canvas canvas = scene.AddCanvas();
        InputField field = WindowScene.Add<InputField>(canvas.SceneObject, "Field", Vector2.Zero, new Vector2(680, 120));
        Engine.UI.Text label = WindowScene.Add<Engine.UI.Text>(field.SceneObject, "Label", Vector2.Zero, new Vector2(680, 120));
        label.FontSize = 40;
        label.Alignment = TextAlignment.MiddleLeft;
        label.Color = Color.Red;
        // The field is given its text component before the first step and before focus; the label
        // itself stays empty throughout.
        field.TextComponent = label;
        scene.Host.Step(1 / 60.0);
        // Proves that the strip at the left edge is black without focus, so ink found there later
        // can be put down to the caret.
        Assert.Equal(0, scene.Capture("field-unfocused").CountDiffering(0, 290, 30, 350, (0, 0, 0)));

        field.Focus();
        var ink = new List<int>();
        // Capture steps the host by only 1/60 s, while the sleeps spread the eight pictures over
        // at least 1.4 s of real time, giving the caret a chance to be seen both on and off.
        for (int i = 0; i < 8; i++)
        {
            ink.Add(scene.Capture($"field-focused-{i}").CountDiffering(0, 290, 30, 350, (0, 0, 0)));
            Thread.Sleep(200);
        }

        // The empty field's caret stands at the left edge of the box (10 pixels in), on and off.
        Assert.Contains(ink, n => n > 20);
        Assert.Contains(ink, n => n == 0);
    }

    [Fact]
    public void Text_colour_and_right_alignment_show_in_the_picture()
    {
        using var scene = new WindowScene();
        Canvas canvas = scene.AddCanvas();
        Engine.UI.Text label = Label(canvas, "Right", Vector2.Zero, 40, "Right");
        // Replaces the centring that Label has set; it must happen before the capture to show in
        // the picture.
        label.Alignment = TextAlignment.MiddleRight;
        label.Color = Color.Red;

        Screenshot shot = scene.Capture("text-right-red");

        // Ink lies in the right part of the box (box spans x 10..350 in pixels) and is red.
        Assert.True(shot.CountDiffering(250, 300, 350, 340, (0, 0, 0)) > 100);
        // The left half of the box must be empty. Centred text would straddle column 180 and put
        // ink here.
        Assert.Equal(0, shot.CountDiffering(10, 300, 180, 340, (0, 0, 0)));
        for (int y = 300; y < 340; y++)
        {
            for (int x = 250; x < 350; x++)
            {
                (byte r, byte g, byte b) = shot.Pixel(x, y);
                // Smoothed edges blend red into black, so red may have any strength while green
                // and blue stay near zero. Black pixels pass as well, which is why the ink count
                // above is needed.
                Assert.True(g < 20 && b < 20, $"pixel ({x}, {y}) is ({r}, {g}, {b}), not a shade of red");
            }
        }
    }

    /// <summary>
    /// Builds a centred label in a 680 x 120 unit box, which is 340 x 60 pixels in the default
    /// window. The row and column ranges in the tests depend on this size.
    /// </summary>
    private static Engine.UI.Text Label(Canvas canvas, string name, Vector2 position, float size, string content)
    {
        Engine.UI.Text label = WindowScene.Add<Engine.UI.Text>(canvas.SceneObject, name, position, new Vector2(680, 120));
        label.FontSize = size;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Content = content;
        return label;
    }
}
