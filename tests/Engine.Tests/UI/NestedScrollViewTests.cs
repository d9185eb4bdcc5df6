/*
 * Checks a vertical list nested in a horizontal pager, where one gesture must move just one of
 * them. The constructor builds both views from the same ScrollView subclass, which picks the
 * receiver in OnBeginDrag and keeps to that choice in OnDrag and OnEndDrag. The theory injects a
 * complete gesture, steps once and compares the anchored positions of both contents.
 */
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Tests.UI;

/// <summary>
/// A scroll view inside another hands drags across its own axis to the outer view, by overriding
/// the drag handlers and delivering the events to the outer view's object.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class NestedScrollViewTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly RectTransform pagerContent;
    private readonly RectTransform listContent;

    public NestedScrollViewTests()
    {
        Canvas canvas = ui.Canvas("Canvas");
        Image pagerView = ui.ImageBox("Pager", canvas.SceneObject, 0f, 0f, 200f, 200f);
        var pager = pagerView.SceneObject.AddComponent<HandingOnScrollView>();
        pagerContent = TopLeftContent("PagerContent", pagerView.SceneObject, 600f, 200f);
        pager.Content = pagerContent;
        pager.Vertical = false;

        Image listView = ui.ImageBox("List", pagerContent.SceneObject, 0f, 0f, 200f, 200f);
        var list = listView.SceneObject.AddComponent<HandingOnScrollView>();
        // The list content is 600 high in a 200 high view, and the pager content 600 wide in a 200
        // wide one. Each can travel 400 units, so clamping does not cut the distances used here.
        listContent = TopLeftContent("ListContent", listView.SceneObject, 200f, 600f);
        ui.ImageBox("Row", listContent.SceneObject, 0f, 500f, 200f, 100f);
        list.Content = listContent;
        list.Horizontal = false;

        foreach (ScrollView v in new ScrollView[] { pager, list })
        {
            // Without inertia the contents rest where the drag left them, so the expected
            // positions are exact.
            v.Inertia = false;
            v.MovementType = ScrollMovement.Clamped;
        }
    }

    public void Dispose() => ui.Dispose();

    [Theory]
    [InlineData(-30f, 5f, -60f, 0f, -60f, 0f)]
    [InlineData(5f, 30f, 0f, 60f, 0f, 60f)]
    [InlineData(-20f, 20f, -20f, 40f, 0f, 40f)]
    public void The_axis_of_the_first_movement_decides_which_view_moves(
        float firstX, float firstY, float thenX, float thenY, float pagerX, float listY)
    {
        EventSystem events = ui.Engine.Host.EventSystem;
        var start = new Vector2(150f, 100f);
        // The first move crosses the drag threshold and settles the axis; scrolling counts from
        // there. In the first case the pointer travels -90 in x altogether, but the pager moves by
        // the -60 of the second move alone.
        Vector2 first = start + new Vector2(firstX, firstY);
        Vector2 then = first + new Vector2(thenX, thenY);
        events.InjectPointerDown(start);
        events.InjectPointerMove(first);
        events.InjectPointerMove(then);
        events.InjectPointerUp(then);
        ui.Engine.Step();

        // A sideways start moves the pager, an upward or perfectly diagonal one the list.
        Assert.Equal(pagerX, pagerContent.AnchoredPosition.X, 3);
        Assert.Equal(listY, listContent.AnchoredPosition.Y, 3);
    }

    private RectTransform TopLeftContent(string name, Engine.Core.SceneObject parent, float width, float height)
    {
        RectTransform content = ui.Box(name, parent, 0f, 0f, width, height);
        // Anchors and pivot share the top left corner, so an anchored position of zero is the
        // unscrolled state. Scrolling sideways makes x negative, and scrolling down the list makes
        // y positive.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        return content;
    }

    public sealed class HandingOnScrollView : ScrollView
    {
        private HandingOnScrollView? outer;
        /// <summary>
        /// Set when a drag begins and read until it ends, so a later change of direction cannot
        /// switch views midway.
        /// </summary>
        private bool handingOn;

        public override void OnBeginDrag(PointerEvent e)
        {
            // The search starts at the parent so that the view cannot find itself. For the pager
            // it yields null, and the pager then handles the drag itself.
            outer = SceneObject.Parent?.GetComponentInParent<HandingOnScrollView>();
            // A tie counts as vertical: a first movement of (-20, 20) stays with the list.
            bool verticalDrag = MathF.Abs(e.Delta.X) <= MathF.Abs(e.Delta.Y);
            // Assumes a view that scrolls on one axis. The list has Horizontal false, so it hands
            // on a drag that is not vertical; a horizontal view would hand on a vertical one.
            handingOn = outer != null && verticalDrag == Horizontal;
            if (handingOn)
            {
                // The outer view runs its own OnBeginDrag for the same event, so it can in turn
                // keep the drag or pass it further out.
                SceneObject.Host.EventSystem.ExecuteEvent(outer!.SceneObject, PointerEventKind.BeginDrag, e);
            }
            else
            {
                base.OnBeginDrag(e);
            }
        }

        public override void OnDrag(PointerEvent e)
        {
            if (handingOn)
            {
                SceneObject.Host.EventSystem.ExecuteEvent(outer!.SceneObject, PointerEventKind.Drag, e);
            }
            else
            {
                base.OnDrag(e);
            }
        }

        public override void OnEndDrag(PointerEvent e)
        {
            if (handingOn)
            {
                SceneObject.Host.EventSystem.ExecuteEvent(outer!.SceneObject, PointerEventKind.EndDrag, e);
            }
            else
            {
                base.OnEndDrag(e);
            }
        }
    }
}
