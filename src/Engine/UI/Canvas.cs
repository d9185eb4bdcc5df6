using Engine.Core;
using Engine.Mathematics;
using Engine.Spatial;
using Engine.UI.Events;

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

/// <summary>
/// The root of a user interface drawn on the screen. A canvas with no canvas above it covers the
/// whole screen: its size in canvas units is the screen size divided by <see cref="ScaleFactor"/>.
/// A canvas below another canvas is laid out like any element but sorts and draws on its own.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Canvases with a higher sort order draw on top and are hit first.</summary>
    public int SortOrder { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The layout size the interface is designed for (portrait 720 x 1280 by default).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(720f, 1280f);

    /// <summary>0 scales with the screen width, 1 with the height, values between blend them (geometrically).</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>The camera that draws this canvas; null draws it over everything after the cameras.</summary>
    public Camera? Camera { get; set; }

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            {
                return ConstantScaleFactor > 0f ? ConstantScaleFactor : 1f;
            }
            Vector2 screen = SceneObject.Host.EventSystem.ScreenSize;
            if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || screen.X <= 0f || screen.Y <= 0f)
            {
                return 1f;
            }
            if (ScaleMode == CanvasScaleMode.Expand)
            {
                return MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
            }
            float logWidth = MathF.Log2(screen.X / ReferenceResolution.X);
            float logHeight = MathF.Log2(screen.Y / ReferenceResolution.Y);
            float match = MathConstants.Clamp01(MatchWidthOrHeight);
            return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
        }
    }

    /// <summary>The canvas's size in canvas units (the screen size over the scale factor).</summary>
    public Vector2 Size => SceneObject.Host.EventSystem.ScreenSize / ScaleFactor;

    /// <summary>
    /// The enabled graphics of this canvas in drawing order (back to front): depth first in sibling
    /// order, skipping inactive objects and the subtrees of nested canvases.
    /// </summary>
    public List<Graphic> Graphics()
    {
        var result = new List<Graphic>();
        Graphics(result);
        return result;
    }

    /// <summary>Fills <paramref name="result"/> (cleared first) with <see cref="Graphics()"/>, for callers that reuse one list every frame.</summary>
    public void Graphics(List<Graphic> result)
    {
        result.Clear();
        Collect(SceneObject, result);
    }

    protected override void OnCreate() => RectTransform.Of(SceneObject);

    protected override void OnEnable() => SceneObject.Host.EventSystem.AddCanvas(this);

    protected override void OnDisable() => SceneObject.Host.EventSystem.RemoveCanvas(this);

    private void Collect(SceneObject obj, List<Graphic> result)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        // Indexed loops: walking the read-only views with foreach would box an enumerator per object.
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled)
            {
                result.Add(graphic);
            }
        }
        IReadOnlyList<SceneObject> children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].GetComponent<Canvas>() == null)
            {
                Collect(children[i], result);
            }
        }
    }
}
