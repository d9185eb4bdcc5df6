/*
 * Checks UI helpers: extension methods on transforms and graphics, a pointer listener, a scroll
 * view that hands drags to the view around it, and a component that reshapes Arabic text. Canvas
 * and Element build small scenes in code, while NestedViews loads one from JSON. Tap and Drag
 * inject pointer events and step the engine once, after which the tests read positions, counters
 * and call lists. Injected input shows its effect in the step that follows, so assertions come
 * after it.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Scenes;
using Engine.Spatial;
using Engine.UI;
using Engine.UI.Events;
using Shell.Services;
using Shell.Tests.TestSupport;

namespace Shell.Tests.Services;

public sealed class UiHelpersTests : IDisposable
{
    /// <summary>
    /// The middle of the 720 by 1280 area that the overlays cover. An element with anchored
    /// position zero lies under this point.
    /// </summary>
    private static readonly Vector2 Centre = new(360, 640);

    private readonly ShellEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Clone_puts_a_copy_with_the_same_placement_right_after_the_original()
    {
        SceneObject parent = Canvas();
        RectTransform first = Element<Image>(parent, "Row", new Vector2(10, 20), new Vector2(300, 80)).RectTransform;
        // A later sibling is needed to tell "right after the original" from "at the end".
        Element<Image>(parent, "Last", Vector2.Zero, new Vector2(10, 10));
        first.LocalScale = new Vector3(2, 2, 1);
        new SceneObject("Icon", first.SceneObject);

        RectTransform unnamed = first.Clone();
        RectTransform named = first.Clone("Row2");

        Assert.Equal("Row(Clone)", unnamed.SceneObject.Name);
        Assert.Equal("Row2", named.SceneObject.Name);
        // Both clones go directly behind the original, so the one made last stands nearest:
        // Row(Clone) is pushed back when Row2 is inserted.
        Assert.Equal(["Row", "Row2", "Row(Clone)", "Last"], parent.Children.Select(c => c.Name));
        Assert.Equal(first.AnchoredPosition, named.AnchoredPosition);
        Assert.Equal(first.SizeDelta, named.SizeDelta);
        Assert.Equal(first.LocalScale, named.LocalScale);
        Assert.NotNull(named.SceneObject.FindChild("Icon"));
    }

    [Fact]
    public void The_coordinate_setters_replace_one_component_and_keep_the_others()
    {
        var obj = new SceneObject("Thing");
        Transform t = obj.Transform;
        // Known values go in first, then one component is replaced: (1, 2, 3) with Y set to 5 has
        // to give (1, 5, 3).
        t.SetLocalPosition(1, 2, 3);
        t.SetLocalPositionY(5);
        Assert.Equal(new Vector3(1, 5, 3), t.LocalPosition);
        t.SetPosition(new Vector3(4, 4, 4));
        t.SetPositionZ(9);
        Assert.Equal(new Vector3(4, 4, 9), t.Position);
        t.SetLocalScale(2, 2, 2);
        t.SetLocalScaleX(0.5f);
        Assert.Equal(new Vector3(0.5f, 2, 2), t.LocalScale);

        RectTransform rect = Element<Image>(Canvas(), "Box", Vector2.Zero, new Vector2(100, 100)).RectTransform;
        rect.SetAnchoredPosition(7, 8);
        rect.SetAnchoredPositionX(-1);
        rect.SetSizeDelta(new Vector2(50, 60));
        rect.SetSizeDeltaY(70);
        Assert.Equal(new Vector2(-1, 8), rect.AnchoredPosition);
        Assert.Equal(new Vector2(50, 70), rect.SizeDelta);

        Image image = rect.SceneObject.GetComponent<Image>()!;
        image.Color = new Color(0.1f, 0.2f, 0.3f, 1f);
        image.SetAlpha(0.5f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), image.Color);
    }

    [Fact]
    public void LayoutExpand_makes_the_element_fill_its_parent_at_scale_one()
    {
        SceneObject canvas = Canvas();
        RectTransform panel = Element<Image>(canvas, "Panel", Vector2.Zero, new Vector2(400, 300)).RectTransform;
        RectTransform child = Element<Image>(panel.SceneObject, "Child", new Vector2(30, 40), new Vector2(10, 10)).RectTransform;
        child.LocalScale = new Vector3(3, 3, 1);

        child.LayoutExpand();

        Assert.Equal(new Vector3(1, 1, 1), child.LocalScale);
        // Comparing the rectangles on the canvas tests the final placement, whatever anchors and
        // offsets produced it.
        Assert.Equal(panel.CanvasRect, child.CanvasRect);
    }

    [Fact]
    public void Activation_helpers_run_the_enable_steps_only_when_something_changes()
    {
        var obj = new SceneObject("Panel");
        Counter counter = obj.AddComponent<Counter>();
        // Adding the component to an active object has enabled it once, and switching the object
        // off disables it once, which gives the starting pair (1, 1).
        obj.SetActive(false);
        Assert.Equal((1, 1), (counter.Enables, counter.Disables));

        obj.Transform.SetActive(false);
        Assert.Equal((1, 1), (counter.Enables, counter.Disables));
        // On an inactive object Reactive only switches on, hence (2, 1). On an active one it
        // switches off and on again, so both counters rise, to (3, 2).
        obj.Transform.Reactive();
        Assert.True(obj.Transform.GetActive());
        Assert.Equal((2, 1), (counter.Enables, counter.Disables));
        obj.Transform.Reactive();
        Assert.Equal((3, 2), (counter.Enables, counter.Disables));

        var parent = new SceneObject("Parent");
        obj.SetParent(parent);
        parent.SetActive(false);
        // GetActive reports the object's own flag: it stays true under an inactive parent.
        Assert.True(obj.Transform.GetActive());
    }

    [Fact]
    public void FindComponent_looks_on_the_object_or_at_a_relative_path_and_gives_null_for_nothing()
    {
        SceneObject canvas = Canvas();
        Text title = Element<Text>(Element<Image>(canvas, "Panel", Vector2.Zero, new Vector2(10, 10)).SceneObject, "Title", Vector2.Zero, new Vector2(10, 10));

        Assert.Same(title, canvas.Transform.FindComponent<Text>("Panel/Title"));
        Assert.Same(canvas.GetComponent<Canvas>(), canvas.Transform.FindComponent<Canvas>());
        Assert.Same(title.SceneObject.Transform, canvas.Transform.FindComponent<Transform>("Panel/Title"));
        Assert.Same(title.RectTransform, canvas.Transform.FindComponent<RectTransform>("Panel/Title"));
        // Two ways to find nothing: the object exists without a Button, and the path leads
        // nowhere. Both give null and no exception.
        Assert.Null(canvas.Transform.FindComponent<Button>("Panel/Title"));
        Assert.Null(canvas.Transform.FindComponent<Text>("Panel/Missing"));
    }

    [Fact]
    public void SetMaxSiblingIndex_moves_the_object_last_and_leaves_the_last_one_where_it_is()
    {
        var parent = new SceneObject("Parent");
        SceneObject a = new("A", parent), b = new("B", parent), c = new("C", parent);

        a.Transform.SetMaxSiblingIndex();
        Assert.Equal([b, c, a], parent.Children);
        // The object is already last, and a second call must keep the order instead of rotating
        // the children.
        a.Transform.SetMaxSiblingIndex();
        Assert.Equal([b, c, a], parent.Children);
    }

    [Fact]
    public void Listeners_run_in_order_with_the_same_event_and_removal_takes_the_first_occurrence()
    {
        Image overlay = Element<Image>(Canvas(), "Overlay", Vector2.Zero, new Vector2(720, 1280));
        UIEventListener listener = overlay.SceneObject.AddComponent<UIEventListener>();
        var calls = new List<(string, PointerEvent)>();
        Action<PointerEvent> a = e => calls.Add(("A", e));
        Action<PointerEvent> b = e => calls.Add(("B", e));
        listener.AddDownListener(a);
        listener.AddDownListener(b);
        listener.AddDownListener(a);
        listener.AddUpListener(e => calls.Add(("up", e)));

        Tap(Centre);
        Assert.Equal(["A", "B", "A", "up"], calls.Select(c => c.Item1));
        Assert.Single(calls.Take(3).Select(c => c.Item2).Distinct());

        calls.Clear();
        // Removing the first A turns A, B, A into B, A; removing the last would leave A, B.
        listener.RemoveDownListener(a);
        // The delegate was not added as a click listener, so this removal finds nothing to take
        // and must leave the down list alone.
        listener.RemoveClickListener(a);
        Tap(Centre);
        Assert.Equal(["B", "A", "up"], calls.Select(c => c.Item1));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void With_pass_through_a_tap_also_clicks_the_first_button_underneath_once(bool allowThrough, int clicks)
    {
        SceneObject canvas = Canvas();
        int lower = 0, upper = 0, listened = 0;
        Element<Image>(canvas, "Lower", Vector2.Zero, new Vector2(300, 300)).SceneObject.AddComponent<Button>().OnClick.AddListener(() => lower++);
        // Later siblings lie on top, so Upper covers Lower and the overlay covers both.
        Element<Image>(canvas, "Upper", Vector2.Zero, new Vector2(300, 300)).SceneObject.AddComponent<Button>().OnClick.AddListener(() => upper++);
        Image overlay = Element<Image>(canvas, "Overlay", Vector2.Zero, new Vector2(720, 1280));
        overlay.Color = Color.Clear;
        UIEventListener listener = overlay.SceneObject.AddComponent<UIEventListener>();
        listener.isAllowThrough = allowThrough;
        listener.AddClickListener(_ => listened++);

        Tap(Centre);

        Assert.Equal(1, listened);
        Assert.Equal(clicks, upper);
        // Passing through stops at the first button, so Lower gets nothing in either case.
        Assert.Equal(0, lower);
        Assert.False(canvas.FindChild("Upper")!.GetComponent<Button>()!.IsPressed);
    }

    /// <summary>
    /// The larger absolute component picks the view: 60 against 5 goes to the pager, and so does
    /// -60 against -15. A tie such as 40 and 40 stays with the list. The losing component is
    /// dropped, so the chosen view moves along its own axis alone.
    /// </summary>
    [Theory]
    [InlineData(60, 5, 60, 0)]
    [InlineData(5, 60, 0, 60)]
    [InlineData(40, 40, 0, 40)]
    [InlineData(-60, -15, -60, 0)]
    public void A_vertical_list_in_a_horizontal_pager_gives_sideways_drags_to_the_pager(float dx, float dy, float pagerMoved, float listMoved)
    {
        (RectTransform pages, RectTransform items) = NestedViews("Shell.Services.CustomScrollRect");

        Drag(Centre, new Vector2(dx, dy));

        Assert.Equal(pagerMoved, pages.AnchoredPosition.X);
        Assert.Equal(0, pages.AnchoredPosition.Y);
        Assert.Equal(listMoved, items.AnchoredPosition.Y);
        Assert.Equal(0, items.AnchoredPosition.X);
    }

    [Fact]
    public void Inside_a_plain_scroll_view_the_inner_view_hands_nothing_on()
    {
        (RectTransform pages, RectTransform items) = NestedViews("ScrollView");

        // A sideways drag that a CustomScrollRect pager would receive. With this outer type the
        // list keeps the drag and uses its vertical 5, and the pager stays still.
        Drag(Centre, new Vector2(60, 5));

        Assert.Equal(0, pages.AnchoredPosition.X);
        Assert.Equal(5, items.AnchoredPosition.Y);
    }

    [Fact]
    public void The_wheel_follows_the_axis_of_the_last_drag_start()
    {
        (RectTransform pages, RectTransform items) = NestedViews("Shell.Services.CustomScrollRect");

        // No drag has started yet, and in that state the wheel goes to the pager: a scroll of -1
        // moves it 20 sideways.
        engine.Host.EventSystem.InjectScroll(Centre, new Vector2(0, -1));
        engine.Step();
        Assert.Equal(20, pages.AnchoredPosition.X);
        Assert.Equal(0, items.AnchoredPosition.Y);

        // A vertical drag moves the list by 30 and turns the wheel over to it, so the next notch
        // adds 20 to the list while the pager keeps its 20.
        Drag(Centre, new Vector2(0, 30));
        engine.Host.EventSystem.InjectScroll(Centre, new Vector2(0, -1));
        engine.Step();
        Assert.Equal(20, pages.AnchoredPosition.X);
        Assert.Equal(30 + 20, items.AnchoredPosition.Y);
    }

    [Fact]
    public void PersianArabicFix_reshapes_the_active_labels_below_it_once_when_it_starts()
    {
        SceneObject panel = Canvas();
        Text title = Element<Text>(panel, "Title", Vector2.Zero, new Vector2(400, 80));
        title.Content = "مرحبا 12";
        Text hidden = Element<Text>(panel, "Hidden", Vector2.Zero, new Vector2(400, 80));
        hidden.Content = "سلام";
        // Switched off before the component starts, so it is not among the labels reshaped.
        hidden.SceneObject.SetActive(false);

        panel.AddComponent<PersianArabicFix>();
        engine.Step();
        // Text added after the start stays as typed, which shows that the work is done once and
        // not in each frame.
        title.Content += " سلام";
        engine.Step();

        Assert.Equal("١٢ \uFE8E\uFE92\uFEA3\uFEAE\uFEE3 سلام", title.Content);
        Assert.Equal("سلام", hidden.Content);
    }

    /// <summary>
    /// outerType sets the type of the pager alone; the list inside is a CustomScrollRect either
    /// way. The returned rectangles are the scrolled contents, whose anchored positions show how
    /// far each view has moved.
    /// </summary>
    private (RectTransform Pages, RectTransform Items) NestedViews(string outerType)
    {
        // Unrestricted movement without inertia makes the content follow the pointer exactly and
        // stop with it, so tests can expect exact distances. The content setting is a path from
        // the root of the scene.
        string view(bool horizontal, string content) =>
            $$"""{ "type": "Image" }, { "type": "{{(horizontal ? outerType : "Shell.Services.CustomScrollRect")}}", "settings": { "horizontal": {{(horizontal ? "true" : "false")}}, "vertical": {{(horizontal ? "false" : "true")}}, "content": "{{content}}", "movementType": "Unrestricted", "inertia": false } }""";
        string rect(int w, int h) => $$"""{ "type": "RectTransform", "settings": { "sizeDelta": [{{w}}, {{h}}] } }""";
        string json = $$"""
            { "name": "Nested", "objects": [
              { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Pager", "components": [ {{rect(600, 600)}}, {{view(true, "Canvas/Pager/Pages")}} ], "children": [
                  { "name": "Pages", "components": [ {{rect(1800, 600)}} ], "children": [
                    { "name": "List", "components": [ {{rect(600, 600)}}, {{view(false, "Canvas/Pager/Pages/List/Items")}} ], "children": [
                      { "name": "Items", "components": [ {{rect(600, 2000)}} ], "children": [
                        { "name": "Item", "components": [ {{rect(600, 100)}}, { "type": "Image" } ] } ] } ] } ] } ] } ] } ] }
            """;
        engine.Host.Scenes.Register(SceneDefinition.Parse(json));
        engine.Host.Scenes.Load("Nested");
        SceneObject pager = SceneObject.Find("Canvas")!.FindChild("Pager")!;
        return (RectTransform.Of(pager.FindChild("Pages")!), RectTransform.Of(pager.FindChild("Pages/List/Items")!));
    }

    // Presses at from, moves by delta (the drag starts there) and by delta again, and releases:
    // the content follows the second move.
    private void Drag(Vector2 from, Vector2 delta)
    {
        EventSystem events = engine.Host.EventSystem;
        events.InjectPointerDown(from);
        events.InjectPointerMove(from + delta);
        events.InjectPointerMove(from + delta * 2);
        events.InjectPointerUp(from + delta * 2);
        // All four events go in before one step, so the gesture is handled within a single frame.
        engine.Step();
    }

    private void Tap(Vector2 at)
    {
        engine.Host.EventSystem.InjectPointerDown(at);
        engine.Host.EventSystem.InjectPointerUp(at);
        engine.Step();
    }

    private static SceneObject Canvas()
    {
        var obj = new SceneObject("Canvas");
        obj.AddComponent<Canvas>();
        return obj;
    }

    /// <summary>
    /// Position and size are set first, so the component is added to an object that already has its
    /// final rectangle. Callers reach the object through the returned component.
    /// </summary>
    private static T Element<T>(SceneObject parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var obj = new SceneObject(name, parent);
        RectTransform rect = RectTransform.Of(obj);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Two separate counts tell a call that changed nothing from one that switched off and on
    /// again.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Enables { get; private set; }

        public int Disables { get; private set; }

        protected override void OnEnable() => Enables++;

        protected override void OnDisable() => Disables++;
    }
}
