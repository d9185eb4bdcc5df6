/*
 * Renders small scenes into a real window and checks the colours of single pixels or the length of
 * a coloured run in a row. The window starts at 360 x 640 and the canvas is 720 units wide, so one
 * pixel covers two canvas units and the centre is pixel (180, 320). Screenshots count y downwards
 * while canvas space counts it upwards. Elements added at position zero sit in the centre, and
 * what they don't cover stays black. A capture shows the state at that moment, so changes to the
 * scene go before it.
 */
using Engine.Assets;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Window.Tests;

/// <summary>
/// Test classes in one xUnit collection don't run in parallel, which matters because Raylib keeps a
/// single window for the whole process.
/// </summary>
[Collection("Window")]
public sealed class DrawingTests : IDisposable
{
    /// <summary>
    /// These are compared exactly, so sample points must lie well inside a shape, away from blended
    /// edges.
    /// </summary>
    private static readonly (byte, byte, byte) Red = (255, 0, 0);
    private static readonly (byte, byte, byte) Green = (0, 255, 0);
    private static readonly (byte, byte, byte) Black = (0, 0, 0);
    private readonly WindowScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void Canvases_draw_by_sort_order_and_follow_a_change_of_order()
    {
        Canvas low = scene.AddCanvas("Low", sortOrder: 0);
        Canvas high = scene.AddCanvas("High", sortOrder: 1);
        WindowScene.Add<Image>(low.SceneObject, "Green", Vector2.Zero, new Vector2(400, 400)).Color = Color.Green;
        WindowScene.Add<Image>(high.SceneObject, "Red", Vector2.Zero, new Vector2(400, 400)).Color = Color.Red;

        Assert.Equal(Red, scene.Capture("order-red-on-top").Pixel(180, 320));

        // Both squares cover the same area, so the centre pixel tells which canvas was drawn last.
        // Order 2 now beats the other canvas's 1.
        low.SortOrder = 2;
        Assert.Equal(Green, scene.Capture("order-green-on-top").Pixel(180, 320));
    }

    [Fact]
    public void Canvas_group_alpha_fades_the_graphics_below_it()
    {
        Canvas canvas = scene.AddCanvas();
        Image image = WindowScene.Add<Image>(canvas.SceneObject, "White", Vector2.Zero, new Vector2(400, 400));
        image.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        (byte r, byte g, byte b) = scene.Capture("group-alpha").Pixel(180, 320);

        // Half-transparent white over black gives about 127.5; the range leaves room for rounding
        // in the blend.
        Assert.InRange(r, 120, 136);
        Assert.InRange(g, 120, 136);
        Assert.InRange(b, 120, 136);
    }

    [Fact]
    public void Rotation_turns_an_element_about_its_pivot_and_scale_grows_it()
    {
        Canvas canvas = scene.AddCanvas();
        // A bar 400 x 40 canvas units (200 x 20 pixels) at the centre (180, 320).
        Image bar = WindowScene.Add<Image>(canvas.SceneObject, "Bar", Vector2.Zero, new Vector2(400, 40));
        bar.Color = Color.Red;

        // Lying flat, the bar covers x 80 to 280 and y 310 to 330. Turned by 90 degrees it covers
        // x 170 to 190 and y 220 to 420, so the two sample points swap colours.
        Screenshot flat = scene.Capture("bar-flat");
        Assert.Equal(Red, flat.Pixel(260, 320));
        Assert.Equal(Black, flat.Pixel(180, 400));

        bar.SceneObject.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Screenshot turned = scene.Capture("bar-turned");
        Assert.Equal(Black, turned.Pixel(260, 320));
        Assert.Equal(Red, turned.Pixel(180, 400));

        // The rotation is undone first, so that the scale stretches the bar horizontally. Half its
        // width grows from 100 to 150 pixels, which puts 140 inside and 160 outside.
        bar.SceneObject.Transform.LocalEulerAngles = Vector3.Zero;
        bar.RectTransform.LocalScale = new Vector3(1.5f, 1, 1);
        Screenshot scaled = scene.Capture("bar-scaled");
        Assert.Equal(Red, scaled.Pixel(180 + 140, 320));
        Assert.Equal(Black, scaled.Pixel(180 + 160, 320));
    }

    [Fact]
    public void A_turned_parent_carries_its_children_around_its_pivot()
    {
        Canvas canvas = scene.AddCanvas();
        Image panel = WindowScene.Add<Image>(canvas.SceneObject, "Panel", Vector2.Zero, new Vector2(40, 40));
        panel.Color = Color.Green;
        // 200 canvas units (100 pixels) right of the panel's centre.
        WindowScene.Add<Image>(panel.SceneObject, "Child", new Vector2(200, 0), new Vector2(40, 40)).Color = Color.Red;
        Assert.Equal(Red, scene.Capture("parent-flat").Pixel(280, 320));

        panel.SceneObject.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Screenshot turned = scene.Capture("parent-turned");

        // A quarter turn to the left puts the child above the panel (y up in canvas space).
        Assert.Equal(Red, turned.Pixel(180, 220));
        Assert.Equal(Black, turned.Pixel(280, 320));
        // The panel turns about its own centre, so it stays in place while the child swings round
        // it.
        Assert.Equal(Green, turned.Pixel(180, 320));
    }

    [Theory]
    [InlineData(0.15f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Scroll_bar_handle_is_drawn_as_wide_as_its_size(float size)
    {
        Canvas canvas = scene.AddCanvas();
        Image track = WindowScene.Add<Image>(canvas.SceneObject, "Scrollbar", Vector2.Zero, new Vector2(600, 40));
        track.Color = new Color(0.2f, 0.2f, 0.2f);
        Scrollbar bar = track.SceneObject.AddComponent<Scrollbar>();
        // Created with no size of its own, so the green width drawn comes entirely from the
        // scrollbar setting the handle's anchors.
        Image handle = WindowScene.Add<Image>(track.SceneObject, "Handle", Vector2.Zero, Vector2.Zero);
        handle.Color = Color.Green;
        bar.HandleRect = handle.RectTransform;
        bar.Size = size;

        int drawn = scene.Capture($"scrollbar-{size:0.00}").LongestRun(320, Green);

        // The track is 600 canvas units, 300 pixels in this window.
        Assert.InRange(drawn, 300 * size - 2, 300 * size + 2);
    }

    [Fact]
    public void An_unchanged_picture_is_not_drawn_again_and_any_change_is()
    {
        Canvas canvas = scene.AddCanvas();
        Image image = WindowScene.Add<Image>(canvas.SceneObject, "Square", Vector2.Zero, new Vector2(200, 200));
        // The first step draws the new scene; the count is taken after it, so that later steps are
        // measured against a settled picture.
        scene.Host.Step(1 / 60.0);
        long drawn = scene.Window.FramesDrawn;

        scene.Host.Step(1 / 60.0);
        scene.Host.Step(1 / 60.0);
        Assert.Equal(drawn, scene.Window.FramesDrawn);

        image.Color = Color.Red;
        scene.Host.Step(1 / 60.0);
        Assert.Equal(drawn + 1, scene.Window.FramesDrawn);

        image.RectTransform.AnchoredPosition = new Vector2(10, 0);
        scene.Host.Step(1 / 60.0);
        Assert.Equal(drawn + 2, scene.Window.FramesDrawn);
        // Ten canvas units are five pixels, which moves the right edge from 230 to 235. Pixel 232
        // is therefore red only if the move was really drawn.
        Assert.Equal(Red, scene.Capture("moved-red").Pixel(180 + 52, 320));
    }

    [Fact]
    public void A_resized_window_scales_the_canvas_to_its_new_size()
    {
        Canvas canvas = scene.AddCanvas();
        // 200 x 200 canvas units at the centre: 100 pixels wide in the 360-pixel-wide window.
        WindowScene.Add<Image>(canvas.SceneObject, "Square", Vector2.Zero, new Vector2(200, 200)).Color = Color.Red;
        Assert.Equal(100, scene.Capture("before-resize").LongestRun(320, Red));

        Raylib_cs.Raylib.SetWindowSize(720, 640);
        // The window system applies the new size asynchronously; the pause gives it time, and
        // polling then lets the window see the change before the capture.
        Thread.Sleep(100);
        scene.Window.PollEvents();
        Screenshot wide = scene.Capture("after-resize");

        Assert.Equal((720, 640), (wide.Width, wide.Height));
        // The canvas matches the width: one canvas unit is now one pixel.
        Assert.InRange(wide.LongestRun(320, Red), 198, 202);
    }

    [Fact]
    public void A_mask_clips_what_lies_outside_it()
    {
        Canvas canvas = scene.AddCanvas();
        Image viewport = WindowScene.Add<Image>(canvas.SceneObject, "Viewport", Vector2.Zero, new Vector2(200, 200));
        // Black like the background, so that red can only come from the content.
        viewport.Color = Color.Black;
        viewport.SceneObject.AddComponent<RectMask>();
        WindowScene.Add<Image>(viewport.SceneObject, "Content", Vector2.Zero, new Vector2(600, 600)).Color = Color.Red;

        Screenshot shot = scene.Capture("mask");

        Assert.Equal(Red, shot.Pixel(180, 320));
        // Pixel 250 lies within the content, which reaches from 30 to 330, but past the mask's
        // right edge at 230.
        Assert.Equal(Black, shot.Pixel(180 + 70, 320));
    }

    [Fact]
    public void Sprites_are_drawn_with_their_pixels_and_their_texture_goes_when_the_sprite_is_destroyed()
    {
        Canvas canvas = scene.AddCanvas();
        // Left half blue, right half white.
        var pixels = new byte[4 * 4 * 4];
        // Four bytes per pixel in the order red, green, blue, alpha. The column alone picks the
        // colour, so the rows are identical and the picture doesn't depend on which row comes
        // first.
        for (int i = 0; i < 16; i++)
        {
            bool left = i % 4 < 2;
            pixels[i * 4] = (byte)(left ? 0 : 255);
            pixels[i * 4 + 1] = (byte)(left ? 0 : 255);
            pixels[i * 4 + 2] = 255;
            pixels[i * 4 + 3] = 255;
        }
        var sprite = new Sprite("halves", 4, 4, pixels);
        Image image = WindowScene.Add<Image>(canvas.SceneObject, "Sprite", Vector2.Zero, new Vector2(400, 400));
        image.Sprite = sprite;

        Screenshot shot = scene.Capture("sprite");
        // Sampled 60 pixels from the centre, because smoothing between the two middle columns
        // could mix blue and white near the seam.
        Assert.Equal(((byte)0, (byte)0, (byte)255), shot.Pixel(180 - 60, 320));
        Assert.Equal(((byte)255, (byte)255, (byte)255), shot.Pixel(180 + 60, 320));
        Assert.True(scene.Window.Renderer.Textures.Contains(sprite));

        sprite.Destroy();
        // The texture is checked after another capture, because it is a later frame that lets go
        // of it. The image still refers to the destroyed sprite, so this also shows that drawing
        // copes with that.
        scene.Capture("sprite-destroyed");
        Assert.False(scene.Window.Renderer.Textures.Contains(sprite));
        Assert.Equal(0, scene.Window.Renderer.Textures.Count);
    }
}
