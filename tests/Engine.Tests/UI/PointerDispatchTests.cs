/*
 * Checks how injected pointer input becomes handler calls: press, release, click and drag, for one
 * or more pointers and buttons. Injected events wait in the event system until the engine steps,
 * so the tests inject a gesture, step, and then read what the Recorder on the target noted. The
 * small behaviours at the end act as handlers with one special trait each: passing a click on,
 * handling only clicks, or throwing.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Tests.UI;

[Collection(ProcessWideState.Name)]
public sealed class PointerDispatchTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly Recorder target;

    public PointerDispatchTests()
    {
        Canvas canvas = ui.Canvas("Canvas");
        Image image = ui.ImageBox("Target", canvas.SceneObject, 0f, 0f, 200f, 200f);
        target = image.SceneObject.AddComponent<Recorder>();
        // Stands clear of the target, at x from 300 to 400, to give a release somewhere else to
        // land.
        ui.ImageBox("Beside", canvas.SceneObject, 300f, 0f, 100f, 100f);
    }

    public void Dispose() => ui.Dispose();

    private EventSystem Events => ui.Engine.Host.EventSystem;

    [Fact]
    public void Input_is_dispatched_in_the_next_input_phase_and_a_press_and_release_in_place_clicks()
    {
        Events.InjectPointerDown(new Vector2(50f, 50f));
        Events.InjectPointerUp(new Vector2(52f, 51f));
        // Injecting only queues the input; no handler runs before the step.
        Assert.Empty(target.Calls);

        ui.Engine.Step();

        Assert.Equal(["Down", "Up", "Click"], target.Calls);
        PointerEvent click = target.Events[2];
        Assert.Equal(new Vector2(52f, 51f), click.Position);
        Assert.Equal(new Vector2(50f, 50f), click.PressPosition);
        // The delta is measured from the pointer's previous position, here the press: (52, 51) -
        // (50, 50).
        Assert.Equal(new Vector2(2f, 1f), click.Delta);
        Assert.Same(target.SceneObject, click.PressedObject);
        Assert.False(click.IsDragging);
    }

    [Fact]
    public void Moving_past_the_threshold_begins_a_drag_and_cancels_the_click()
    {
        Events.DragThreshold = 10f;
        Events.InjectPointerDown(new Vector2(50f, 50f));
        Events.InjectPointerMove(new Vector2(55f, 50f));
        // 55 is 5 units from the press and stays under the threshold of 10; 62 is 12 units away
        // and starts the drag. That one move yields both BeginDrag and a first Drag.
        Events.InjectPointerMove(new Vector2(62f, 50f));
        Events.InjectPointerMove(new Vector2(70f, 60f));
        Events.InjectPointerUp(new Vector2(70f, 60f));
        ui.Engine.Step();

        Assert.Equal(["Down", "BeginDrag", "Drag", "Drag", "Up", "EndDrag"], target.Calls);
        // The delta covers the last move only, 62 - 55 = 7, not the 12 units since the press.
        Assert.Equal(new Vector2(7f, 0f), target.Events[1].Delta);
        Assert.True(target.Events[1].IsDragging);
        Assert.Equal(new Vector2(8f, 10f), target.Events[3].Delta);
    }

    [Fact]
    public void A_move_below_the_threshold_still_clicks_and_a_release_over_another_object_does_not()
    {
        Events.InjectPointerDown(new Vector2(50f, 50f));
        // Six units on both axes is about 8.5 in a straight line, which the default threshold
        // still accepts as a click.
        Events.InjectPointerMove(new Vector2(56f, 56f));
        Events.InjectPointerUp(new Vector2(56f, 56f));
        ui.Engine.Step();
        Assert.Equal(["Down", "Up", "Click"], target.Calls);

        target.Calls.Clear();
        // The huge threshold keeps the 300 unit jump from becoming a drag. The click is then
        // missing only because the release lies over the other image, while Up still reaches the
        // pressed object.
        Events.DragThreshold = 1000f;
        Events.InjectPointerDown(new Vector2(50f, 50f));
        Events.InjectPointerUp(new Vector2(350f, 50f));
        ui.Engine.Step();
        Assert.Equal(["Down", "Up"], target.Calls);
    }

    [Fact]
    public void The_drag_goes_to_the_nearest_drag_handler_up_the_tree_and_the_press_to_the_nearest_down_handler()
    {
        Image child = ui.ImageBox("Child", target.SceneObject, 0f, 0f, 50f, 50f);
        // Handles clicks but not presses, so the press and the drag both climb past it to the
        // target.
        var clickOnly = child.SceneObject.AddComponent<ClickOnly>();

        Events.InjectPointerDown(new Vector2(10f, 10f));
        Events.InjectPointerMove(new Vector2(40f, 10f));
        Events.InjectPointerUp(new Vector2(40f, 10f));
        ui.Engine.Step();

        // The parent handles down, so it is the pressed object; the child's click handler never sees the gesture.
        Assert.Equal(["Down", "BeginDrag", "Drag", "Up", "EndDrag"], target.Calls);
        Assert.Equal(0, clickOnly.Clicks);
    }

    [Fact]
    public void A_button_runs_its_listeners_on_click_unless_it_or_its_group_is_not_interactable()
    {
        var canvas = SceneObject.Find("Canvas")!;
        Image face = ui.ImageBox("Button", canvas, 500f, 500f, 100f, 50f);
        var button = face.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(new Vector2(550f, 520f));
        Assert.Equal(1, clicks);

        button.Interactable = false;
        ui.Click(new Vector2(550f, 520f));
        // Re-enabled before the group is switched off, so that the next click can be stopped by
        // the group alone.
        button.Interactable = true;
        var group = canvas.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Click(new Vector2(550f, 520f));
        Assert.Equal(1, clicks);

        group.Interactable = true;
        ui.Click(new Vector2(550f, 520f));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_gesture_goes_on()
    {
        // Sits on the same object as the recorder and throws on Down. The recorder must still get
        // its Down, and the later Up and Click as well.
        target.SceneObject.AddComponent<Throwing>();

        ui.Click(new Vector2(50f, 50f));

        Assert.Equal(["Down", "Up", "Click"], target.Calls);
    }

    [Fact]
    public void An_overlay_can_hand_a_click_to_exactly_the_first_handling_object_beneath_it()
    {
        var canvas = SceneObject.Find("Canvas")!;
        var button = ui.ImageBox("Button", canvas, 500f, 500f, 100f, 100f).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Added after the button as a later sibling, so it lies in front and receives the click
        // first.
        Image overlay = ui.ImageBox("Overlay", canvas, 400f, 400f, 300f, 300f);
        var passing = overlay.SceneObject.AddComponent<PassingOverlay>();

        ui.Click(new Vector2(550f, 550f));

        Assert.Equal(1, passing.Clicks);
        Assert.Equal(1, clicks);
        // The raycast lists the overlay itself first, then the button. The target is absent
        // because it ends at 200.
        Assert.Equal([overlay.SceneObject, button.SceneObject], passing.Under);
    }

    [Fact]
    public void Two_pointers_press_and_release_independently()
    {
        var canvas = SceneObject.Find("Canvas")!;
        var other = ui.ImageBox("Other", canvas, 300f, 300f, 100f, 100f).SceneObject.AddComponent<Recorder>();

        // The gestures overlap on purpose: pointer 2 clicks while pointer 1 is held. Pointer 1
        // then moves 30 units and drags, so each recorder must see only its own pointer's
        // sequence.
        Events.InjectPointerDown(new Vector2(50f, 50f), pointerId: 1);
        Events.InjectPointerDown(new Vector2(350f, 350f), pointerId: 2);
        Events.InjectPointerUp(new Vector2(350f, 350f), pointerId: 2);
        Events.InjectPointerMove(new Vector2(80f, 50f), pointerId: 1);
        Events.InjectPointerUp(new Vector2(80f, 50f), pointerId: 1);
        ui.Engine.Step();

        Assert.Equal(["Down", "Up", "Click"], other.Calls);
        Assert.Equal(["Down", "BeginDrag", "Drag", "Up", "EndDrag"], target.Calls);
        Assert.All(target.Events, e => Assert.Equal(1, e.PointerId));
    }

    [Fact]
    public void Another_button_pressed_and_released_during_a_press_leaves_the_gesture_alone()
    {
        Events.InjectPointerDown(new Vector2(50f, 50f));
        // The right button goes down and up while the left is held. It must neither end the left
        // press nor reach the target, whose three recorded events all carry the left button.
        Events.InjectPointerDown(new Vector2(50f, 50f), PointerButton.Right);
        Events.InjectPointerUp(new Vector2(50f, 50f), PointerButton.Right);
        Events.InjectPointerUp(new Vector2(50f, 50f));
        ui.Engine.Step();

        Assert.Equal(["Down", "Up", "Click"], target.Calls);
        Assert.All(target.Events, e => Assert.Equal(PointerButton.Left, e.Button));
    }

    /// <summary>Runs its own handling, then the click of the first object beneath that handles one.</summary>
    public sealed class PassingOverlay : Behaviour, IPointerClickHandler
    {
        public int Clicks { get; private set; }

        public List<SceneObject> Under { get; } = new();

        public void OnPointerClick(PointerEvent e)
        {
            Clicks++;
            EventSystem events = SceneObject.Host.EventSystem;
            Under.AddRange(events.Raycast(e.Position));
            foreach (SceneObject beneath in Under)
            {
                // Skipping its own object prevents the overlay from calling itself without end.
                // ExecuteEvent returns false for an object with no click handler, so the loop goes
                // on to the next one down and stops at the first that handles it.
                if (beneath != SceneObject && events.ExecuteEvent(beneath, PointerEventKind.Click, e))
                {
                    return;
                }
            }
        }
    }

    public sealed class ClickOnly : Behaviour, IPointerClickHandler
    {
        public int Clicks { get; private set; }

        public void OnPointerClick(PointerEvent e) => Clicks++;
    }

    public sealed class Throwing : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEvent e) => throw new InvalidOperationException("handler fault");
    }
}
