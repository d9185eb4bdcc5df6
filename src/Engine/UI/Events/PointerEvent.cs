using Engine.Core;
using Engine.Mathematics;

namespace Engine.UI.Events;

/// <summary>
/// One pointer event as the event system delivers it. Positions are screen pixels with the origin at
/// the bottom-left corner and y up (divide by a canvas's <see cref="Canvas.ScaleFactor"/> for canvas units).
/// </summary>
public sealed record PointerEvent
{
    public int PointerId { get; init; }

    public PointerButton Button { get; init; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; init; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; init; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; init; }

    /// <summary>The object that received the press (the one that gets the release and the click).</summary>
    public SceneObject? PressedObject { get; init; }

    /// <summary>The front-most object under the pointer when the event was made.</summary>
    public SceneObject? CurrentObject { get; init; }

    /// <summary>Whether the pointer has moved past the drag threshold since it went down.</summary>
    public bool IsDragging { get; init; }

    /// <summary>Wheel movement of a scroll event (y positive away from the user); zero otherwise.</summary>
    public Vector2 ScrollDelta { get; init; }

    /// <summary>The position in the units of a canvas.</summary>
    public Vector2 CanvasPosition(Canvas canvas) => Position / canvas.ScaleFactor;
}
