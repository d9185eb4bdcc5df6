/*
 * Feeds pointer and wheel input to a ScrollView and checks where its content comes to rest. The
 * constructor builds a clamped, vertical-only view without inertia, and single tests switch on
 * elasticity, inertia or a linked scroll bar. Injected events take effect once ProcessInput or an
 * engine step runs, so tests do one of these before they read positions. The list is 400 pixels
 * taller than the viewport, so the content's Y offset runs from 0 at the top to 400 at the end,
 * while the normalized position runs from 1 down to 0.
 */
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Tests.UI;

[Collection(ProcessWideState.Name)]
public sealed class ScrollViewTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly ScrollView view;
    private readonly RectTransform content;

    public ScrollViewTests()
    {
        Canvas canvas = ui.Canvas("Canvas");
        // A 200 x 200 viewport over a 200 x 600 list whose top starts at the viewport's top.
        Image viewport = ui.ImageBox("View", canvas.SceneObject, 0f, 0f, 200f, 200f);
        viewport.SceneObject.AddComponent<RectMask>();
        view = viewport.SceneObject.AddComponent<ScrollView>();
        content = ui.Box("Content", viewport.SceneObject, 0f, 0f, 200f, 600f);
        // Anchors and pivot all sit at the top-left corner, so AnchoredPosition.Y is the number of
        // pixels scrolled. With another pivot or anchor the expected offsets in the tests would no
        // longer hold.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        view.Content = content;
        view.Horizontal = false;
        view.Inertia = false;
        view.MovementType = ScrollMovement.Clamped;
    }

    public void Dispose() => ui.Dispose();

    private EventSystem Events => ui.Engine.Host.EventSystem;

    /// <summary>
    /// Presses at the first point, moves through the rest and releases at the last, all handled in
    /// one frame. The path needs at least one point; a single point gives a press and release
    /// without a move.
    /// </summary>
    private void Drag(params Vector2[] path)
    {
        Events.InjectPointerDown(path[0]);
        foreach (Vector2 point in path[1..])
        {
            Events.InjectPointerMove(point);
        }
        Events.InjectPointerUp(path[^1]);
        ui.Engine.Step();
    }

    [Fact]
    public void A_drag_moves_the_content_from_where_the_drag_began_and_a_clamped_view_stops_at_the_edges()
    {
        var heard = new List<Vector2>();
        view.OnValueChanged.AddListener(heard.Add);
        Assert.Equal(1f, view.VerticalNormalizedPosition);

        // The first 20 pixels cross the drag threshold; the next 100 move the list up by 100.
        Drag(new(100f, 50f), new(100f, 70f), new(100f, 170f));

        // The scroll range is 600 - 200 = 400, so an offset of 100 gives 1 - 100 / 400 = 0.75.
        Assert.Equal(new Vector2(0f, 100f), content.AnchoredPosition);
        Assert.Equal(0.75f, view.VerticalNormalizedPosition, 4);
        Assert.Equal(0.75f, heard[^1].Y, 4);

        // From offset 100, the 370 pixels past the threshold would reach 470, so the view stops at
        // 400. The sideways 50 pixels change nothing because Horizontal is off.
        Drag(new(100f, 10f), new(100f, 30f), new(150f, 400f));
        Assert.Equal(new Vector2(0f, 400f), content.AnchoredPosition);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 4);

        // Pulling down 470 pixels from 400 would end at -70, which the clamp turns into 0.
        Drag(new(100f, 190f), new(100f, 170f), new(100f, -300f));
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
    }

    [Fact]
    public void An_elastic_view_gives_way_with_resistance_and_springs_back_after_the_release()
    {
        view.MovementType = ScrollMovement.Elastic;
        view.Elasticity = 0.1f;

        Events.InjectPointerDown(new Vector2(100f, 150f));
        Events.InjectPointerMove(new Vector2(100f, 130f));
        Events.InjectPointerMove(new Vector2(100f, 30f));
        // Handles the input without stepping a frame, so the offset is read while the pointer
        // still holds the content.
        Events.ProcessInput();

        float pulled = content.AnchoredPosition.Y;
        // The pointer went 100 pixels past the threshold, so an offset short of -100 shows the
        // resistance.
        Assert.InRange(pulled, -99f, -1f);

        Events.InjectPointerUp(new Vector2(100f, 30f));
        // 0.6 seconds in all, six times the elasticity, is enough to settle within two decimals of
        // the edge.
        ui.Engine.Step(frames: 6, delta: 0.1);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_view_deactivated_during_a_drag_springs_back_once_it_is_active_again()
    {
        view.MovementType = ScrollMovement.Elastic;
        view.Elasticity = 0.1f;
        Events.InjectPointerDown(new Vector2(100f, 150f));
        Events.InjectPointerMove(new Vector2(100f, 130f));
        Events.InjectPointerMove(new Vector2(100f, 30f));
        Events.ProcessInput();
        Assert.True(content.AnchoredPosition.Y < 0f);

        // The release reaches no inactive view, so the view must end the drag itself.
        view.SceneObject.SetActive(false);
        Events.InjectPointerUp(new Vector2(100f, 30f));
        ui.Engine.Step();
        view.SceneObject.SetActive(true);
        ui.Engine.Step(frames: 6, delta: 0.1);

        Assert.False(view.IsDragging);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void With_inertia_the_content_glides_on_after_a_quick_drag_and_slows_to_a_stop()
    {
        view.Inertia = true;
        Events.InjectPointerDown(new Vector2(100f, 10f));
        // Each event gets a frame of its own, so the moves are spread over time and give the view
        // a speed to carry on with: the last one covers 30 pixels in 0.02 seconds.
        ui.Engine.Step(delta: 0.02);
        Events.InjectPointerMove(new Vector2(100f, 30f));
        ui.Engine.Step(delta: 0.02);
        Events.InjectPointerMove(new Vector2(100f, 60f));
        ui.Engine.Step(delta: 0.02);
        Events.InjectPointerUp(new Vector2(100f, 60f));
        ui.Engine.Step(delta: 0.02);
        float released = content.AnchoredPosition.Y;

        ui.Engine.Step(frames: 5, delta: 0.02);
        Assert.True(content.AnchoredPosition.Y > released, "the content glides on");

        ui.Engine.Step(frames: 200, delta: 0.02);
        // The velocity must reach exactly zero within these four seconds, not just become small.
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, released, 400f);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_a_linked_scroll_bar_follows_and_leads()
    {
        // The bar starts at x 200, just right of the viewport, so it does not lie under the wheel
        // events sent at x 100.
        var bar = ui.ImageBox("Bar", ui.Engine.Host.Scenes.ActiveScene.Roots[0], 200f, 0f, 10f, 200f).SceneObject.AddComponent<Scrollbar>();
        bar.Direction = ScrollbarDirection.BottomToTop;
        view.VerticalScrollbar = bar;
        view.ScrollSensitivity = 30f;

        // Two units of wheel times a sensitivity of 30 move the list up by 60.
        Events.InjectScroll(new Vector2(100f, 100f), new Vector2(0f, -2f));
        ui.Engine.Step();

        Assert.Equal(60f, content.AnchoredPosition.Y);
        // The bar's size is the visible share, 200 / 600, and its value is 1 - 60 / 400 = 0.85.
        Assert.Equal(1f / 3f, bar.Size, 4);
        Assert.Equal(1f - 60f / 400f, bar.Value, 4);

        // Bottom-to-top puts value 0 at the end of the list, and the content follows at once,
        // without a step.
        bar.Value = 0f;
        Assert.Equal(400f, content.AnchoredPosition.Y, 3);

        Events.InjectScroll(new Vector2(100f, 100f), new Vector2(0f, -5f));
        ui.Engine.Step();
        Assert.Equal(400f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Setting_the_normalized_position_moves_the_content()
    {
        view.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(200f, content.AnchoredPosition.Y, 3);
        // A Y of 2 lies beyond the top, so the content ends at offset 0 rather than at a negative
        // one.
        view.NormalizedPosition = new Vector2(0.3f, 2f);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Items_scrolled_out_of_the_masked_viewport_cannot_be_hit()
    {
        Image item = ui.ImageBox("Item", content.SceneObject, 0f, 0f, 200f, 100f);

        Assert.DoesNotContain(item.SceneObject, Events.Raycast(new Vector2(50f, 150f)));
        // At the end of the scroll the content's bottom edge meets the viewport's, so the item
        // lies under the point (50, 50) and comes first among the hits.
        view.VerticalNormalizedPosition = 0f;
        Assert.Equal(item.SceneObject, Events.Raycast(new Vector2(50f, 50f))[0]);
    }
}
