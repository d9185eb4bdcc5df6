/*
 * Checks where layout groups put their children and how large they make them, in a 300 x 200 group
 * at the canvas origin. Coordinates grow upwards, so a vertical stack that starts at the top
 * counts down from y = 200. Some tests call Apply to lay out one group at once; others step the
 * engine to cover the late phase, the order of nested groups and the order relative to tweens.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.Tweens;

namespace Engine.Tests.UI;

[Collection(ProcessWideState.Name)]
public sealed class LayoutGroupTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly RectTransform group;

    public LayoutGroupTests()
    {
        Canvas canvas = ui.Canvas("Canvas");
        group = ui.Box("Group", canvas.SceneObject, 0f, 0f, 300f, 200f);
    }

    public void Dispose() => ui.Dispose();

    [Fact]
    public void A_vertical_group_stacks_children_from_the_top_with_padding_and_spacing_in_the_late_phase()
    {
        var layout = group.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The third padding value is the top one, as the first child's y shows: 200 - 5 - 30 =
        // 165.
        layout.Padding = new Padding(10f, 20f, 5f, 0f);
        layout.Spacing = 4f;
        RectTransform a = ui.Box("A", group.SceneObject, 0f, 0f, 100f, 30f);
        RectTransform hidden = ui.Box("Hidden", group.SceneObject, 0f, 0f, 100f, 30f);
        // An inactive child takes neither a slot nor spacing. B therefore follows A directly at
        // 165 - 4 - 40 = 121.
        hidden.SceneObject.SetActive(false);
        RectTransform b = ui.Box("B", group.SceneObject, 0f, 0f, 50f, 40f);
        // The centred pivot must not shift the result: the group places the child's edges,
        // whatever its pivot.
        b.Pivot = new Vector2(0.5f, 0.5f);

        ui.Engine.Step();

        Assert.Equal(new Rect(10f, 165f, 100f, 30f), a.CanvasRect);
        Assert.Equal(new Rect(10f, 121f, 50f, 40f), b.CanvasRect);
    }

    [Fact]
    public void A_horizontal_group_that_controls_sizes_shares_the_width_and_fills_the_height()
    {
        var layout = group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 30f;
        // With width control the children's own 10 units are ignored. Two gaps of 30 leave 300 -
        // 60 = 240, or 80 for each child, and the starts lie 80 + 30 = 110 apart.
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = true;
        RectTransform a = ui.Box("A", group.SceneObject, 0f, 0f, 10f, 10f);
        RectTransform b = ui.Box("B", group.SceneObject, 0f, 0f, 10f, 10f);
        RectTransform c = ui.Box("C", group.SceneObject, 0f, 0f, 10f, 10f);

        layout.Apply();

        Assert.Equal(new Rect(0f, 0f, 80f, 200f), a.CanvasRect);
        Assert.Equal(new Rect(110f, 0f, 80f, 200f), b.CanvasRect);
        Assert.Equal(new Rect(220f, 0f, 80f, 200f), c.CanvasRect);
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 150f)]
    [InlineData(TextAlignment.MiddleCenter, 100f, 75f)]
    [InlineData(TextAlignment.LowerRight, 200f, 0f)]
    public void Child_alignment_places_the_block_in_the_free_room(TextAlignment alignment, float x, float y)
    {
        // The children form a block of 100 x 50, which leaves 200 x 150 free. Centring uses half
        // of each, giving 100 and 75; upper left has y = 150 because y grows upwards.
        var layout = group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = alignment;
        RectTransform a = ui.Box("A", group.SceneObject, 0f, 0f, 40f, 50f);
        RectTransform b = ui.Box("B", group.SceneObject, 0f, 0f, 60f, 50f);

        layout.Apply();

        Assert.Equal(new Vector2(x, y), a.CanvasRect.Position);
        Assert.Equal(new Vector2(x + 40f, y), b.CanvasRect.Position);
    }

    [Fact]
    public void A_group_that_fits_its_children_grows_and_nested_groups_are_laid_out_parents_first()
    {
        var outer = group.SceneObject.AddComponent<VerticalLayoutGroup>();
        outer.ControlChildWidth = true;
        // The row starts with no width and gets 300 from the outer group. The cell can only fill
        // 300 units if the outer group runs before the row's own group.
        RectTransform row = ui.Box("Row", group.SceneObject, 0f, 0f, 0f, 50f);
        var inner = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        inner.ControlChildWidth = true;
        inner.ControlChildHeight = true;
        RectTransform cell = ui.Box("Cell", row.SceneObject, 0f, 0f, 1f, 1f);
        RectTransform list = ui.Box("List", group.SceneObject, 0f, 0f, 300f, 0f);
        var fitting = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        fitting.FitToChildren = true;
        fitting.Spacing = 10f;
        for (int i = 0; i < 3; i++)
        {
            ui.Box("Item" + i, list.SceneObject, 0f, 0f, 300f, 20f);
        }

        ui.Engine.Step();

        Assert.Equal(new Rect(0f, 150f, 300f, 50f), cell.CanvasRect);
        // Three items of 20 and two gaps of 10 make 80, replacing the list's initial height of
        // zero.
        Assert.Equal(80f, list.Size.Y);
    }

    [Fact]
    public void The_layout_places_in_the_same_frame_what_a_tween_set_though_the_tweens_were_made_after_the_interface()
    {
        var layout = group.SceneObject.AddComponent<VerticalLayoutGroup>();
        RectTransform a = ui.Box("A", group.SceneObject, 0f, 0f, 100f, 30f);
        ui.Engine.Step();
        Assert.Equal(170f, a.CanvasRect.Y);

        // One step takes this linear tween halfway, to a top padding of 25. The child reaches 200
        // - 25 - 30 = 145 in that same step only if the layout runs after the tweens.
        ui.Engine.Host.Tweens.To(() => layout.Padding.Top, top => layout.Padding = new Padding(0f, 0f, top, 0f), 50f, 0.5f)
            .SetEase(Ease.Linear);
        ui.Engine.Step();

        Assert.Equal(25f, layout.Padding.Top);
        Assert.Equal(145f, a.CanvasRect.Y);
    }
}
