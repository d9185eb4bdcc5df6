using Engine.Core;
using Engine.Mathematics;
using Engine.Spatial;

namespace Engine.UI;

/// <summary>
/// The rectangle of an interface element, laid out in its parent's rectangle (or, on the canvas
/// object, covering the canvas). Canvas space has its origin at the bottom-left corner of the canvas
/// and y pointing up; anchors and the pivot are fractions of the parent's and the own rectangle,
/// (0, 0) bottom-left and (1, 1) top-right.
/// <para>
/// The size is the parent's size times (anchor max − anchor min) plus <see cref="SizeDelta"/>; the
/// pivot sits at <see cref="AnchoredPosition"/> from the reference point between the anchors.
/// Nothing is cached: every query follows the current values up the tree.
/// </para>
/// <para>
/// Scene settings are applied in the order written; the offsets depend on the pivot, so write
/// <c>pivot</c> before <c>offsetMin</c> and <c>offsetMax</c>.
/// </para>
/// </summary>
public sealed class RectTransform : Component, ILocalPlacement
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the own rectangle that the position refers to, and that scaling keeps in place.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size relative to the anchors: the whole size for point anchors, the growth beyond the anchors when they are apart.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The bottom-left corner's offset from the bottom-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Vector2.Scale(SizeDelta, Pivot);
        set
        {
            Vector2 change = value - OffsetMin;
            SizeDelta -= change;
            AnchoredPosition += Vector2.Scale(change, Vector2.One - Pivot);
        }
    }

    /// <summary>The top-right corner's offset from the top-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Vector2.Scale(SizeDelta, Vector2.One - Pivot);
        set
        {
            Vector2 change = value - OffsetMax;
            SizeDelta += change;
            AnchoredPosition += Vector2.Scale(change, Pivot);
        }
    }

    /// <summary>The object's local scale (stored in its <see cref="Transform"/>); it scales the element about its pivot.</summary>
    public Vector3 LocalScale
    {
        get => SceneObject.Transform.LocalScale;
        set => SceneObject.Transform.LocalScale = value;
    }

    public Transform Transform => SceneObject.Transform;

    /// <summary>The parent element's rectangle, or null when the parent is no interface element (or this is a root canvas).</summary>
    public RectTransform? ParentRect => IsRootCanvas ? null : SceneObject.Parent?.GetComponent<RectTransform>();

    /// <summary>The nearest canvas on this object or above it.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The top-most canvas above (or on) this object: its scale factor turns canvas units into screen pixels.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? root = null;
            for (SceneObject? o = SceneObject; o != null; o = o.Parent)
            {
                root = o.GetComponent<Canvas>() ?? root;
            }
            return root;
        }
    }

    /// <summary>The computed size (before this element's own scale).</summary>
    public Vector2 Size
    {
        get
        {
            if (RootCanvasHere is Canvas canvas)
            {
                return canvas.Size;
            }
            return Vector2.Scale(ParentRect?.Size ?? Vector2.Zero, AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    /// <summary>The rectangle in the element's own space, the pivot at the origin (before its own scale).</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-Vector2.Scale(Pivot, size), size);
        }
    }

    /// <summary>The pivot's position in the parent's space (what <see cref="Transform.LocalPosition"/> shows).</summary>
    public Vector2 LocalPivotPosition
    {
        get
        {
            if (RootCanvasHere is Canvas canvas)
            {
                return Vector2.Scale(Pivot, canvas.Size);
            }
            RectTransform? parent = ParentRect;
            if (parent == null)
            {
                return AnchoredPosition;
            }
            Rect parentRect = parent.Rect;
            Vector2 reference = parentRect.Position + Vector2.Scale(parentRect.Size, AnchorMin + Vector2.Scale(AnchorMax - AnchorMin, Pivot));
            return reference + AnchoredPosition;
        }
        set
        {
            if (RootCanvasHere == null)
            {
                AnchoredPosition += value - LocalPivotPosition;
            }
        }
    }

    /// <summary>The rectangle in canvas space, with the scales of this element and its parents applied.</summary>
    public Rect CanvasRect
    {
        get
        {
            Rect local = Rect;
            Vector2 a = ToCanvas(local.Min);
            Vector2 b = ToCanvas(local.Max);
            return Rect.FromMinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    /// <summary>The rectangle in screen pixels (origin bottom-left, y up): the canvas rectangle times the root canvas's scale factor.</summary>
    public Rect ScreenRect
    {
        get
        {
            Rect r = CanvasRect;
            float scale = RootCanvas?.ScaleFactor ?? 1f;
            return new Rect(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
        }
    }

    /// <summary>How many canvas units one unit of this element's own space spans (its and its parents' scales).</summary>
    public Vector2 ScaleInCanvas
    {
        get
        {
            if (RootCanvasHere != null)
            {
                return Vector2.One;
            }
            Vector3 own = LocalScale;
            Vector2 parent = ParentRect?.ScaleInCanvas ?? Vector2.One;
            return new Vector2(own.X * parent.X, own.Y * parent.Y);
        }
    }

    /// <summary>Turns a point of this element's own space into canvas space.</summary>
    public Vector2 ToCanvas(Vector2 localPoint)
    {
        if (RootCanvasHere is Canvas canvas)
        {
            return localPoint + Vector2.Scale(Pivot, canvas.Size);
        }
        Vector3 scale = LocalScale;
        Vector2 inParent = LocalPivotPosition + new Vector2(localPoint.X * scale.X, localPoint.Y * scale.Y);
        return ParentRect?.ToCanvas(inParent) ?? inParent;
    }

    /// <summary>Whether a screen point lies inside <see cref="ScreenRect"/>.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>Sets the size along the anchors so that the computed size becomes <paramref name="size"/>.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - Vector2.Scale(ParentRect?.Size ?? Vector2.Zero, AnchorMax - AnchorMin);

    /// <summary>The rectangle of an object, added when the object has none yet.</summary>
    public static RectTransform Of(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    private bool IsRootCanvas => RootCanvasHere != null;

    // A canvas with no canvas above it covers the screen; nested canvases are laid out like any element.
    private Canvas? RootCanvasHere
    {
        get
        {
            if (!IsAlive)
            {
                return null;
            }
            Canvas? own = SceneObject.GetComponent<Canvas>();
            if (own == null)
            {
                return null;
            }
            return SceneObject.Parent?.GetComponentInParent<Canvas>() == null ? own : null;
        }
    }
}
