using Engine.UI.Events;
using Raylib_cs;
using EngineVector = Engine.Mathematics.Vector2;

namespace Engine.Window.Input;

/// <summary>
/// Turns the window's mouse into the event system's pointer input. Raylib keeps only the button state
/// of the latest event poll, so a press and release that land in one poll would be lost: the window
/// polls several times while it waits for the next frame and <see cref="Sample"/> records, after each
/// poll, the moves, presses, releases and wheel turns in order. <see cref="Flush"/> hands them to the
/// event system in the input phase, which makes clicks and drags of them. On the desktop a touch
/// screen reaches the window as the system's emulated mouse, so touches arrive the same way.
/// </summary>
internal sealed class PointerInput
{
    private static readonly (MouseButton Mouse, PointerButton Pointer)[] Buttons =
    [
        (MouseButton.Left, PointerButton.Left),
        (MouseButton.Right, PointerButton.Right),
        (MouseButton.Middle, PointerButton.Middle),
    ];

    private readonly List<Sampled> pending = new();
    private EngineVector? last;

    /// <summary>Records what the last event poll saw, in the engine's screen space (pixels, y up).</summary>
    public void Sample(float renderHeight, System.Numerics.Vector2 pixelsPerPoint)
    {
        System.Numerics.Vector2 mouse = Raylib.GetMousePosition();
        var position = new EngineVector(mouse.X * pixelsPerPoint.X, renderHeight - mouse.Y * pixelsPerPoint.Y);
        if (last is EngineVector previous && previous != position)
        {
            pending.Add(new Sampled(Kind.Move, position, PointerButton.Left, default));
        }
        last = position;
        foreach ((MouseButton button, PointerButton pointer) in Buttons)
        {
            if (Raylib.IsMouseButtonPressed(button))
            {
                pending.Add(new Sampled(Kind.Down, position, pointer, default));
            }
            if (Raylib.IsMouseButtonReleased(button))
            {
                pending.Add(new Sampled(Kind.Up, position, pointer, default));
            }
        }
        System.Numerics.Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f)
        {
            pending.Add(new Sampled(Kind.Scroll, position, PointerButton.Left, new EngineVector(wheel.X, wheel.Y)));
        }
    }

    /// <summary>Queues everything sampled since the last flush on the event system, in order.</summary>
    public void Flush(EventSystem events)
    {
        foreach (Sampled input in pending)
        {
            switch (input.Kind)
            {
                case Kind.Move:
                    events.InjectPointerMove(input.Position);
                    break;
                case Kind.Down:
                    events.InjectPointerDown(input.Position, input.Button);
                    break;
                case Kind.Up:
                    events.InjectPointerUp(input.Position, input.Button);
                    break;
                default:
                    events.InjectScroll(input.Position, input.Wheel);
                    break;
            }
        }
        pending.Clear();
    }

    private enum Kind
    {
        Move,
        Down,
        Up,
        Scroll,
    }

    private readonly record struct Sampled(Kind Kind, EngineVector Position, PointerButton Button, EngineVector Wheel);
}
