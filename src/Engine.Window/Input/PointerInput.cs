using Engine.UI.Events;
using Raylib_cs;
using EngineVector = Engine.Mathematics.Vector2;

namespace Engine.Window.Input;

/// <summary>
/// Turns the window's mouse into the event system's pointer input once per frame: a move when the
/// pointer moved, then presses and releases of the three buttons, then the wheel. The event system
/// makes clicks and drags out of these. On the desktop a touch screen reaches the window as the
/// system's emulated mouse, so touches arrive the same way.
/// </summary>
internal sealed class PointerInput
{
    private static readonly (MouseButton Mouse, PointerButton Pointer)[] Buttons =
    [
        (MouseButton.Left, PointerButton.Left),
        (MouseButton.Right, PointerButton.Right),
        (MouseButton.Middle, PointerButton.Middle),
    ];

    private EngineVector? last;

    /// <summary>Reads the mouse state of the last polled events and queues it on <paramref name="events"/>.</summary>
    public void Poll(EventSystem events, float renderHeight, System.Numerics.Vector2 pixelsPerPoint)
    {
        System.Numerics.Vector2 mouse = Raylib.GetMousePosition();
        var position = new EngineVector(mouse.X * pixelsPerPoint.X, renderHeight - mouse.Y * pixelsPerPoint.Y);
        if (last is not EngineVector previous || previous != position)
        {
            if (last != null)
            {
                events.InjectPointerMove(position);
            }
            last = position;
        }
        foreach ((MouseButton button, PointerButton pointer) in Buttons)
        {
            if (Raylib.IsMouseButtonPressed(button))
            {
                events.InjectPointerDown(position, pointer);
            }
            if (Raylib.IsMouseButtonReleased(button))
            {
                events.InjectPointerUp(position, pointer);
            }
        }
        System.Numerics.Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f)
        {
            events.InjectScroll(position, new EngineVector(wheel.X, wheel.Y));
        }
    }
}
