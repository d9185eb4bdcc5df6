using Engine.Core;
using Engine.Mathematics;

namespace Engine.Spatial;

/// <summary>
/// A view that the window backend renders: cameras draw in order of <see cref="Depth"/>, each
/// first clearing to <see cref="BackgroundColor"/>, then the canvases that name it.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Cameras with a lower depth draw first.</summary>
    public float Depth { get; set; }

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Whether the camera clears the screen before drawing; false draws over what is there.</summary>
    public bool ClearsBackground { get; set; } = true;
}
