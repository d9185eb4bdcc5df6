/*
 * Checks how graphics resolve their inherited state: drawing alpha through canvas groups, the
 * drawn rectangle of an aspect-preserving image, clipping by nested masks, and cloning of an
 * interface tree. xUnit creates a new instance for each test, so the constructor supplies an empty
 * canvas and Dispose tears the fixture down afterwards. The tests build small trees through the
 * fixture and read derived properties directly, without stepping the engine.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(ProcessWideState.Name)]
public sealed class GraphicTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly SceneObject canvas;

    public GraphicTests()
    {
        canvas = ui.Canvas("Canvas").SceneObject;
    }

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Canvas_group_alphas_multiply_down_the_tree_until_a_group_ignores_its_parents()
    {
        Image panel = ui.ImageBox("Panel", canvas, 0f, 0f, 100f, 100f);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Image inner = ui.ImageBox("Inner", panel.SceneObject, 0f, 0f, 10f, 10f);
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        inner.Color = new Color(1f, 0f, 0f, 0.8f);

        Assert.Equal(0.5f, panel.DrawColor.A, 5);
        // Own alpha times both groups: 0.8 * 0.5 * 0.5 = 0.2. The red channel stays at 1 because
        // groups scale alpha alone.
        Assert.Equal(0.2f, inner.DrawColor.A, 5);
        Assert.Equal(1f, inner.DrawColor.R);

        // The inner group still applies its own alpha but cuts off the panel's: 0.8 * 0.5 = 0.4.
        innerGroup.IgnoreParentGroups = true;
        Assert.Equal(0.4f, inner.DrawColor.A, 5);
        // A disabled group loses both its alpha and its ignore flag, so the panel's 0.5 applies
        // again. The result is 0.4 as before, but from the other group.
        innerGroup.Enabled = false;
        Assert.Equal(0.4f, inner.DrawColor.A, 5);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 25f, 0f, 50f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 50f, 100f)]
    [InlineData(1f, 1f, 50f, 0f, 50f, 100f)]
    public void A_preserved_aspect_fits_the_sprite_inside_the_rectangle_placed_by_the_pivot(
        float pivotX, float pivotY, float x, float y, float width, float height)
    {
        Image image = ui.ImageBox("Image", canvas, 0f, 0f, 100f, 100f);
        image.RectTransform.Pivot = new Vector2(pivotX, pivotY);
        // Moving the anchored position along with the pivot keeps the box at 0, 0, 100, 100 in
        // each case, so the pivot affects only where the fitted sprite goes.
        image.RectTransform.AnchoredPosition = new Vector2(100f * pivotX, 100f * pivotY);
        image.Sprite = new Sprite("tall", 1, 2, new byte[8]);

        Assert.Equal(new Rect(0f, 0f, 100f, 100f), image.DrawRect);
        // The 1 x 2 sprite is limited by height: 100 high gives 50 wide. The 50 units left over
        // are split by the pivot, so x is 50 * 0.5 = 25 for a centred one.
        image.PreserveAspect = true;
        Assert.Equal(new Rect(x, y, width, height), image.DrawRect);
    }

    [Fact]
    public void Nested_masks_clip_to_their_intersection()
    {
        RectTransform outer = ui.Box("Outer", canvas, 0f, 0f, 100f, 100f);
        outer.SceneObject.AddComponent<RectMask>();
        RectTransform inner = ui.Box("Inner", outer.SceneObject, 50f, 50f, 100f, 100f);
        inner.SceneObject.AddComponent<RectMask>();
        Image item = ui.ImageBox("Item", inner.SceneObject, 0f, 0f, 10f, 10f);
        Image free = ui.ImageBox("Free", canvas, 0f, 0f, 10f, 10f);

        // Outer spans 0 to 100 and inner 50 to 150 on both axes, so they share 50 to 100.
        Assert.Equal(new Rect(50f, 50f, 50f, 50f), item.ClipRect);
        Assert.Null(free.ClipRect);
    }

    [Fact]
    public void A_cloned_interface_tree_keeps_its_layout_and_its_references_point_into_the_clone()
    {
        RectTransform panel = ui.Box("Panel", canvas, 10f, 20f, 300f, 100f);
        panel.Pivot = new Vector2(0.25f, 0.75f);
        panel.LocalScale = new Vector3(2f, 2f, 1f);
        Image bar = ui.ImageBox("Bar", panel.SceneObject, 0f, 0f, 300f, 20f);
        var scrollbar = bar.SceneObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = ui.Box("Handle", bar.SceneObject, 0f, 0f, 0f, 0f);
        scrollbar.Size = 0.5f;
        var button = bar.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => { });

        SceneObject copy = panel.SceneObject.Clone("Copy");

        var copyRect = copy.GetComponent<RectTransform>()!;
        Assert.Equal(panel.CanvasRect, copyRect.CanvasRect);
        var copyBar = copy.FindChild("Bar")!.GetComponent<Scrollbar>()!;
        Assert.Same(copy.FindChild("Bar/Handle")!.GetComponent<RectTransform>(), copyBar.HandleRect);
        Assert.Equal(0.5f, copyBar.Size);
        // A listener added at run time stays with the source button; the clone starts with none.
        Assert.Equal(0, copy.FindChild("Bar")!.GetComponent<Button>()!.OnClick.Count);
        Assert.Equal(scrollbar.HandleRect.CanvasRect, copyBar.HandleRect!.CanvasRect);
    }
}
