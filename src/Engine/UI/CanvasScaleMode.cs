namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> screen pixels.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps the reference resolution's proportions, matching width, height or a blend (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    ScaleWithScreenSize,

    /// <summary>
    /// The canvas scales so the whole reference resolution fits the screen and grows in the other
    /// direction: a layout made for the reference size keeps its spacing at any aspect ratio.
    /// </summary>
    Expand,
}
