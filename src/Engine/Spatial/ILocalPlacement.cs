using Engine.Mathematics;

namespace Engine.Spatial;

/// <summary>
/// A component that owns the x and y of its object's local position (the rectangle layout of an
/// interface element). <see cref="Transform.LocalPosition"/> reads and writes through it.
/// </summary>
public interface ILocalPlacement
{
    /// <summary>The pivot's position in the parent's space.</summary>
    Vector2 LocalPivotPosition { get; set; }
}
