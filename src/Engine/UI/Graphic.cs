using Engine.Core;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws in its element's rectangle: a colour, whether the pointer can hit it,
/// and what the window backend needs to draw it (<see cref="DrawColor"/>, <see cref="ScreenRect"/>,
/// <see cref="ClipRect"/>).
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so its object and the handlers above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>The nearest canvas on this object or above it.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The colour with the alpha of the canvas groups above multiplied in.</summary>
    public Color DrawColor
    {
        get
        {
            Color c = Color;
            c.A *= CanvasGroup.AlphaOf(SceneObject);
            return c;
        }
    }

    /// <summary>The element's rectangle in screen pixels (origin bottom-left, y up).</summary>
    public Rect ScreenRect => RectTransform.ScreenRect;

    /// <summary>The intersection of the screen rectangles of the enabled masks above this graphic; null when none clips it.</summary>
    public Rect? ClipRect
    {
        get
        {
            Rect? clip = null;
            for (SceneObject? o = SceneObject.Parent; o != null; o = o.Parent)
            {
                if (o.GetComponent<RectMask>() is RectMask mask && mask.IsActiveAndEnabled)
                {
                    Rect r = mask.RectTransform.ScreenRect;
                    clip = clip is Rect c
                        ? Rect.FromMinMax(MathF.Max(c.XMin, r.XMin), MathF.Max(c.YMin, r.YMin), MathF.Min(c.XMax, r.XMax), MathF.Min(c.YMax, r.YMax))
                        : r;
                }
            }
            return clip;
        }
    }

    /// <summary>Whether a screen point hits this graphic: inside its rectangle and inside every mask above it.</summary>
    public virtual bool IsRaycastHit(Vector2 screenPoint) =>
        ScreenRect.Contains(screenPoint) && (ClipRect is not Rect clip || clip.Contains(screenPoint));

    protected override void OnCreate() => RectTransform.Of(SceneObject);
}
