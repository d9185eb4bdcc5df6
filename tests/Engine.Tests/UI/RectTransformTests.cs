/*
 * Checks the geometry of RectTransform and the scaling of canvases. A rectangle follows from its
 * parent's size, the anchors, the pivot, the anchored position and the size delta, and is read
 * back in canvas units or screen pixels. Most cases hang a child under a 400 x 200 parent placed
 * off the origin, so that an offset left out shows up in the result. The two tables feed the
 * theories, and AssertRect compares rectangles with a tolerance for rounding.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly RectTransform parent;

    public RectTransformTests()
    {
        Canvas canvas = ui.Canvas("Canvas");
        // A 400 x 200 parent whose bottom-left corner sits at (100, 50) of the canvas.
        parent = ui.Box("Parent", canvas.SceneObject, 100f, 50f, 400f, 200f);
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Size is the anchor span times the parent's size plus the size delta. The pivot point lies at
    /// the same fraction of the anchor span, moved by the anchored position. In the last row the
    /// width is 0.5 * 400 + 10 = 210 and the left edge 100 + 0.25 * 400 + 5 = 205.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> canvas rectangle
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100f, 40f), new Rect(250f, 130f, 100f, 40f) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 1f), new(10f, -5f), new(100f, 40f), new Rect(310f, 105f, 100f, 40f) },
        { new(1f, 1f), new(1f, 1f), new(1f, 1f), new(-20f, -10f), new(60f, 30f), new Rect(420f, 210f, 60f, 30f) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(100f, 50f, 400f, 200f) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20f, -40f), new Rect(110f, 70f, 380f, 160f) },
        { new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 15f), new(0f, 30f), new Rect(100f, 65f, 400f, 30f) },
        { new(0.25f, 0f), new(0.75f, 1f), new(0f, 0f), new(5f, 0f), new(10f, 0f), new Rect(205f, 50f, 210f, 200f) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_delta_give_the_canvas_rectangle(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Rect expected)
    {
        var child = new SceneObject("Child", parent.SceneObject).AddComponent<RectTransform>();
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = anchored;
        child.SizeDelta = sizeDelta;

        AssertRect(expected, child.CanvasRect);
        Assert.Equal(expected.Size, child.Size);
    }

    [Fact]
    public void A_stretched_child_follows_its_parent_when_the_parent_resizes_and_a_point_anchored_one_keeps_its_size()
    {
        var stretched = new SceneObject("Stretched", parent.SceneObject).AddComponent<RectTransform>();
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        stretched.SizeDelta = new Vector2(-10f, -10f);
        var point = new SceneObject("Point", parent.SceneObject).AddComponent<RectTransform>();
        // Anchors and pivot keep their defaults, which centre the element in its parent.
        point.SizeDelta = new Vector2(50f, 50f);

        // The parent grows from its bottom left corner, which stays at (100, 50). Its centre moves
        // to (400, 200), and the 50 x 50 element centred there starts at (375, 175).
        parent.SizeDelta = new Vector2(600f, 300f);

        Assert.Equal(new Vector2(590f, 290f), stretched.Size);
        AssertRect(new Rect(105f, 55f, 590f, 290f), stretched.CanvasRect);
        Assert.Equal(new Vector2(50f, 50f), point.Size);
        AssertRect(new Rect(375f, 175f, 50f, 50f), point.CanvasRect);
    }

    [Fact]
    public void Offsets_and_size_delta_describe_the_same_rectangle()
    {
        var child = new SceneObject("Child", parent.SceneObject).AddComponent<RectTransform>();
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        // An off-centre pivot shows that the offsets depend on the edges and not on the pivot.
        child.Pivot = new Vector2(0.25f, 0.75f);

        // Each offset is the distance of one corner from its anchor, and setting one must leave
        // the other in place. The size delta is their difference, (-30 - 10, -40 - 20) = (-40,
        // -60), which gives 360 x 140.
        child.OffsetMin = new Vector2(10f, 20f);
        child.OffsetMax = new Vector2(-30f, -40f);

        Assert.Equal(new Vector2(10f, 20f), child.OffsetMin);
        Assert.Equal(new Vector2(-30f, -40f), child.OffsetMax);
        AssertRect(new Rect(110f, 70f, 360f, 140f), child.CanvasRect);

        child.OffsetMin = Vector2.Zero;
        child.OffsetMax = Vector2.Zero;
        AssertRect(new Rect(100f, 50f, 400f, 200f), child.CanvasRect);
        Assert.Equal(Vector2.Zero, child.SizeDelta);
    }

    [Fact]
    public void Local_scale_scales_an_element_and_its_children_about_its_pivot()
    {
        var child = new SceneObject("Child", parent.SceneObject).AddComponent<RectTransform>();
        child.SizeDelta = new Vector2(100f, 40f);
        var grandchild = new SceneObject("Grandchild", child.SceneObject).AddComponent<RectTransform>();
        // Pinned to the child's bottom left corner, so it shows both the moved corner and the
        // inherited scale: 10 x 10 becomes 20 x 30.
        grandchild.AnchorMin = Vector2.Zero;
        grandchild.AnchorMax = Vector2.Zero;
        grandchild.Pivot = Vector2.Zero;
        grandchild.SizeDelta = new Vector2(10f, 10f);

        child.LocalScale = new Vector3(2f, 3f, 1f);

        // The child's centre (300, 150) stays; its 100 x 40 grows to 200 x 120.
        AssertRect(new Rect(200f, 90f, 200f, 120f), child.CanvasRect);
        // Size leaves the scale out; only the canvas rectangle includes it.
        Assert.Equal(new Vector2(100f, 40f), child.Size);
        AssertRect(new Rect(200f, 90f, 20f, 30f), grandchild.CanvasRect);
        Assert.Equal(new Vector3(2f, 3f, 1f), child.SceneObject.Transform.LocalScale);
    }

    [Fact]
    public void The_transform_position_of_an_element_is_its_pivot_and_moving_it_moves_the_anchored_position()
    {
        var child = new SceneObject("Child", parent.SceneObject).AddComponent<RectTransform>();
        child.SizeDelta = new Vector2(100f, 40f);
        child.AnchoredPosition = new Vector2(10f, 20f);

        // The pivot sits 10, 20 from the parent's centre (200, 100 in the parent's own space).
        Assert.Equal(new Vector3(210f, 120f, 0f), child.SceneObject.Transform.LocalPosition);
        Assert.Equal(new Vector3(310f, 170f, 0f), child.SceneObject.Transform.Position);

        // Position (300, 150) is the parent's centre, where the anchors sit, so the anchored
        // position becomes zero. The depth of 5 has no counterpart there and stays in the
        // transform.
        child.SceneObject.Transform.Position = new Vector3(300f, 150f, 5f);

        Assert.Equal(Vector2.Zero, child.AnchoredPosition);
        Assert.Equal(5f, child.SceneObject.Transform.LocalPosition.Z);
        AssertRect(new Rect(250f, 130f, 100f, 40f), child.CanvasRect);
    }

    /// <summary>
    /// Both sides are compared with the 720 x 1280 reference, and the canvas size is the screen
    /// divided by the factor. Match 0 uses the width ratio and match 1 the height ratio. At 0.5 the
    /// ratios 2 and 0.5 blend to 1, their geometric mean, where a plain average would give 1.25.
    /// Expand takes the smaller ratio: for 320 x 480 that is 480 / 1280 = 0.375.
    /// </summary>
    public static TheoryData<CanvasScaleMode, float, Vector2, float, Vector2> Scalings => new()
    {
        // mode, match, screen -> scale factor, canvas size
        { CanvasScaleMode.ScaleWithScreenSize, 0f, new(1440f, 2560f), 2f, new(720f, 1280f) },
        { CanvasScaleMode.ScaleWithScreenSize, 0f, new(360f, 800f), 0.5f, new(720f, 1600f) },
        { CanvasScaleMode.ScaleWithScreenSize, 1f, new(360f, 800f), 0.625f, new(576f, 1280f) },
        { CanvasScaleMode.ScaleWithScreenSize, 0.5f, new(1440f, 640f), 1f, new(1440f, 640f) },
        { CanvasScaleMode.ConstantPixelSize, 0f, new(1000f, 500f), 1f, new(1000f, 500f) },
        // Expand: the whole 720 x 1280 reference fits, the other side grows.
        { CanvasScaleMode.Expand, 0f, new(800f, 450f), 450f / 1280f, new(800f * 1280f / 450f, 1280f) },
        { CanvasScaleMode.Expand, 0f, new(320f, 480f), 0.375f, new(853.33f, 1280f) },
        { CanvasScaleMode.Expand, 0f, new(360f, 1280f), 0.5f, new(720f, 2560f) },
    };

    [Theory]
    [MemberData(nameof(Scalings))]
    public void A_canvas_scales_to_the_screen_by_its_mode(CanvasScaleMode mode, float match, Vector2 screen, float factor, Vector2 size)
    {
        var canvas = new SceneObject("Scaled").AddComponent<Canvas>();
        canvas.ScaleMode = mode;
        canvas.MatchWidthOrHeight = match;
        ui.Engine.Host.EventSystem.ScreenSize = screen;

        Assert.Equal(factor, canvas.ScaleFactor, 4);
        Assert.Equal(size.X, canvas.Size.X, 2);
        Assert.Equal(size.Y, canvas.Size.Y, 2);
        // Built from the measured size, because the table's rounded 853.33 would miss the tighter
        // tolerance of AssertRect.
        AssertRect(new Rect(0f, 0f, canvas.Size.X, canvas.Size.Y), canvas.RectTransform.CanvasRect);
    }

    [Fact]
    public void Screen_rectangles_are_canvas_rectangles_times_the_scale_factor()
    {
        var canvas = new SceneObject("Scaled").AddComponent<Canvas>();
        // Twice the default reference on both sides, so the scale factor is 2 without any further
        // setup.
        ui.Engine.Host.EventSystem.ScreenSize = new Vector2(1440f, 2560f);
        var panel = new SceneObject("Panel", canvas.SceneObject).AddComponent<RectTransform>();
        panel.AnchorMin = new Vector2(0f, 1f);
        panel.AnchorMax = new Vector2(1f, 1f);
        panel.Pivot = new Vector2(0.5f, 1f);
        panel.SizeDelta = new Vector2(0f, 100f);

        // The panel hangs from the top edge across the full width: 1280 - 100 = 1180 in canvas
        // units, and double that in pixels.
        AssertRect(new Rect(0f, 1180f, 720f, 100f), panel.CanvasRect);
        AssertRect(new Rect(0f, 2360f, 1440f, 200f), panel.ScreenRect);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        // Allows each component to differ by less than 0.001, since scaling and anchor arithmetic
        // in floats need not be exact. The message prints both rectangles, which a bare true or
        // false would hide.
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f
            && MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f,
            $"expected {expected}, got {actual}");
    }
}
