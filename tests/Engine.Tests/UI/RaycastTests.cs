/*
 * Checks which objects a screen point hits and in what order, and how an event is then delivered
 * to them. Raycast returns hits front first, while Canvases lists the canvases from back to front,
 * so the two orders run opposite ways. Both are queried directly, without stepping the engine. The
 * Recorder at the end notes the events delivered to it and is also used by the pointer tests.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Tests.UI;

[Collection(ProcessWideState.Name)]
public sealed class RaycastTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    private EventSystem Events => ui.Engine.Host.EventSystem;

    [Fact]
    public void Hits_come_front_first_across_canvases_by_sort_order_then_hierarchy_and_siblings()
    {
        Canvas top = ui.Canvas("Top", sortOrder: 5);
        Canvas back = ui.Canvas("Back", sortOrder: -1);
        Canvas middleFirst = ui.Canvas("MiddleFirst", sortOrder: 0);
        Canvas middleSecond = ui.Canvas("MiddleSecond", sortOrder: 0);
        ui.ImageBox("TopImage", top.SceneObject, 0f, 0f, 100f, 100f);
        ui.ImageBox("BackImage", back.SceneObject, 0f, 0f, 100f, 100f);
        ui.ImageBox("FirstImage", middleFirst.SceneObject, 0f, 0f, 100f, 100f);
        // Lower, LowerChild and Upper are drawn in that order, depth first, and hits reverse it.
        // LowerChild thus comes before its parent but after the later sibling Upper, although it
        // was created last.
        Image lower = ui.ImageBox("Lower", middleSecond.SceneObject, 0f, 0f, 100f, 100f);
        ui.ImageBox("Upper", middleSecond.SceneObject, 0f, 0f, 100f, 100f);
        ui.ImageBox("LowerChild", lower.SceneObject, 0f, 0f, 50f, 50f);
        // Covers 300 to 310 only, so the point at 10 misses it.
        ui.ImageBox("Elsewhere", middleSecond.SceneObject, 300f, 300f, 10f, 10f);

        List<SceneObject> hits = Events.Raycast(new Vector2(10f, 10f));

        Assert.Equal(["TopImage", "Upper", "LowerChild", "Lower", "FirstImage", "BackImage"], hits.Select(h => h.Name));
        Assert.Equal(["Back", "MiddleFirst", "MiddleSecond", "Top"], Events.Canvases.Select(c => c.Name));

        // With -2 the canvas falls behind even the one at -1, and the front of the second middle
        // canvas becomes the first hit.
        top.SortOrder = -2;
        Assert.Equal("Upper", Events.Raycast(new Vector2(10f, 10f))[0].Name);
    }

    [Fact]
    public void Canvases_of_one_sort_order_follow_the_hierarchy_depth_first_the_kept_scene_last()
    {
        Canvas kept = ui.Canvas("Kept");
        // Created first but listed last, since kept objects follow those of the loaded scene.
        kept.SceneObject.KeepAcrossSceneLoads();
        Canvas first = ui.Canvas("First");
        Canvas second = ui.Canvas("Second");
        // Holder and Inner carry no canvas. The walk must pass through them to find the canvas
        // below, and their place among the siblings decides its place in the list.
        var holder = new SceneObject("Holder", first.SceneObject);
        ui.Canvas("DeepInFirst", parent: new SceneObject("Inner", holder));
        ui.Canvas("InFirst", parent: first.SceneObject);
        ui.Canvas("InSecond", parent: second.SceneObject);
        ui.Canvas("InKept", parent: kept.SceneObject);

        Assert.Equal(
            ["First", "DeepInFirst", "InFirst", "Second", "InSecond", "Kept", "InKept"],
            Events.Canvases.Select(c => c.Name));

        // The parent has only two children, so an index of 5 moves the holder to the end, and
        // InFirst now precedes DeepInFirst.
        holder.SiblingIndex = 5;
        Assert.Equal(
            ["First", "InFirst", "DeepInFirst", "Second", "InSecond", "Kept", "InKept"],
            Events.Canvases.Select(c => c.Name));
    }

    [Fact]
    public void Raycast_skips_non_targets_disabled_graphics_inactive_objects_and_groups_that_block_no_raycasts()
    {
        Canvas canvas = ui.Canvas("Canvas");
        Image plain = ui.ImageBox("Plain", canvas.SceneObject, 0f, 0f, 100f, 100f);
        Image notTarget = ui.ImageBox("NotTarget", canvas.SceneObject, 0f, 0f, 100f, 100f);
        notTarget.RaycastTarget = false;
        Image disabled = ui.ImageBox("Disabled", canvas.SceneObject, 0f, 0f, 100f, 100f);
        disabled.Enabled = false;
        Image inactive = ui.ImageBox("Inactive", canvas.SceneObject, 0f, 0f, 100f, 100f);
        inactive.SceneObject.SetActive(false);
        Image group = ui.ImageBox("Group", canvas.SceneObject, 0f, 0f, 100f, 100f);
        var blocker = group.SceneObject.AddComponent<CanvasGroup>();
        // Takes out the group's own image as well as its child, leaving only the plain image.
        blocker.BlocksRaycasts = false;
        ui.ImageBox("InGroup", group.SceneObject, 0f, 0f, 100f, 100f);

        Assert.Equal([plain.SceneObject], Events.Raycast(new Vector2(50f, 50f)));

        // Once disabled, the group component no longer holds back hits, and both images return in
        // front of the plain one.
        blocker.Enabled = false;
        Assert.Equal(["InGroup", "Group", "Plain"], Events.Raycast(new Vector2(50f, 50f)).Select(h => h.Name));
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(99.9f, 99.9f, true)]
    [InlineData(100f, 50f, false)]
    [InlineData(-0.1f, 50f, false)]
    public void A_point_hits_inside_the_rectangle_with_the_maximum_edges_outside(float x, float y, bool hit)
    {
        Canvas canvas = ui.Canvas("Canvas");
        ui.ImageBox("Box", canvas.SceneObject, 0f, 0f, 100f, 100f);

        // The edges at 0 belong to the box and those at 100 do not, so adjoining boxes never both
        // claim a point on their shared edge.
        Assert.Equal(hit, Events.Raycast(new Vector2(x, y)).Count == 1);
    }

    [Fact]
    public void A_mask_clips_hits_to_its_rectangle_and_the_canvas_scale_maps_screen_pixels()
    {
        Canvas canvas = ui.Canvas("Canvas");
        // One canvas unit is two pixels: the mask covers pixels 0 to 200 and the item 100 to 300.
        canvas.ConstantScaleFactor = 2f;
        RectTransform viewport = ui.Box("Viewport", canvas.SceneObject, 0f, 0f, 100f, 100f);
        viewport.SceneObject.AddComponent<RectMask>();
        ui.ImageBox("Item", viewport.SceneObject, 50f, 50f, 100f, 100f);

        Assert.Equal(["Item"], Events.Raycast(new Vector2(150f, 150f)).Select(h => h.Name));
        // Pixel 250 is canvas unit 125, which lies inside the item but beyond the mask's edge at
        // 100.
        Assert.Empty(Events.Raycast(new Vector2(250f, 250f)));
    }

    [Fact]
    public void ExecuteEvent_runs_every_handler_on_exactly_one_object_and_says_whether_any_handled()
    {
        Canvas canvas = ui.Canvas("Canvas");
        Image parent = ui.ImageBox("Parent", canvas.SceneObject, 0f, 0f, 100f, 100f);
        var parentRecorder = parent.SceneObject.AddComponent<Recorder>();
        Image child = ui.ImageBox("Child", parent.SceneObject, 0f, 0f, 100f, 100f);
        var first = child.SceneObject.AddComponent<Recorder>();
        var second = child.SceneObject.AddComponent<Recorder>();
        var e = new PointerEvent { Position = new Vector2(5f, 5f) };

        Assert.True(Events.ExecuteEvent(child.SceneObject, PointerEventKind.Down, e));
        // Recorder does not handle scrolling, so nothing on the object takes the event. The parent
        // is not asked, as ExecuteEvent never climbs.
        Assert.False(Events.ExecuteEvent(child.SceneObject, PointerEventKind.Scroll, e));
        Assert.Equal(["Down"], first.Calls);
        Assert.Equal(["Down"], second.Calls);
        Assert.Same(e, first.Events[0]);
        Assert.Empty(parentRecorder.Calls);

        // Disabled handlers do not count. ExecuteEvent therefore reports false, whereas
        // ExecuteHierarchy climbs on to the parent and returns the object that handled the event.
        first.Enabled = false;
        second.Enabled = false;
        Assert.False(Events.ExecuteEvent(child.SceneObject, PointerEventKind.Down, e));
        Assert.Same(parent.SceneObject, Events.ExecuteHierarchy(child.SceneObject, PointerEventKind.Down, e));
        Assert.Equal(["Down"], parentRecorder.Calls);
    }
}

/// <summary>Records the pointer events it receives.</summary>
public sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Holds the delivered event objects themselves, not copies. An entry pairs with the one at the
    /// same index in Calls as long as neither list is cleared alone.
    /// </summary>
    public List<PointerEvent> Events { get; } = new();

    public void OnPointerDown(PointerEvent e) => Record("Down", e);

    public void OnPointerUp(PointerEvent e) => Record("Up", e);

    public void OnPointerClick(PointerEvent e) => Record("Click", e);

    public void OnBeginDrag(PointerEvent e) => Record("BeginDrag", e);

    public void OnDrag(PointerEvent e) => Record("Drag", e);

    public void OnEndDrag(PointerEvent e) => Record("EndDrag", e);

    private void Record(string kind, PointerEvent e)
    {
        Calls.Add(kind);
        Events.Add(e);
    }
}
