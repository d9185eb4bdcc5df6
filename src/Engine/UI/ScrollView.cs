using Engine.Core;
using Engine.Events;
using Engine.Mathematics;
using Engine.UI.Events;

namespace Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content moves freely, even out of the viewport.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past its edges with resistance and springs back when released.</summary>
    Elastic,

    /// <summary>The content never leaves the viewport's edges.</summary>
    Clamped,
}

/// <summary>
/// Moves a content element inside a viewport when the user drags or turns the wheel over it. The
/// drag and scroll handlers are virtual, so a subclass can hand a gesture to another view instead.
/// Normalized positions run from 0 (content's left or bottom edge at the viewport's) to 1 (right or top).
/// </summary>
public class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private const float RubberStiffness = 0.55f;

    private Vector2 contentStart;
    private Vector2 dragStart;
    private Vector2 velocity;
    private Vector2 previousPosition;
    private bool syncingScrollbars;
    private Scrollbar? horizontalScrollbar;
    private Scrollbar? verticalScrollbar;

    /// <summary>The element that moves; usually a child of the viewport.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible area; null uses this object's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds in which an elastic view springs most of the way back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content keeps moving after a drag, slowing down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalScrollbar;
        set => horizontalScrollbar = Link(horizontalScrollbar, value, OnHorizontalScrollbar);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar;
        set => verticalScrollbar = Link(verticalScrollbar, value, OnVerticalScrollbar);
    }

    /// <summary>Heard whenever the content moves, with the new normalized position.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public bool IsDragging { get; private set; }

    /// <summary>The content's speed in its parent's units per second while it glides.</summary>
    public Vector2 Velocity => velocity;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public virtual void OnBeginDrag(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null)
        {
            return;
        }
        IsDragging = true;
        velocity = Vector2.Zero;
        dragStart = e.Position;
        contentStart = Content.AnchoredPosition;
        previousPosition = contentStart;
    }

    public virtual void OnDrag(PointerEvent e)
    {
        if (!IsDragging || e.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null)
        {
            return;
        }
        Vector2 position = contentStart + ScreenToContentUnits(e.Position - dragStart);
        Vector2 offset = OffsetToBounds(position - Content.AnchoredPosition);
        if (MovementType == ScrollMovement.Clamped)
        {
            position += offset;
        }
        else if (MovementType == ScrollMovement.Elastic)
        {
            Vector2 view = ViewSizeInContentUnits();
            position += offset;
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, view.X);
            }
            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, view.Y);
            }
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEvent e)
    {
        if (e.Button == PointerButton.Left)
        {
            IsDragging = false;
        }
    }

    /// <summary>A wheel turn moves the content; on a one-axis view either wheel axis moves along it.</summary>
    public virtual void OnScroll(PointerEvent e)
    {
        if (!IsActiveAndEnabled || Content == null)
        {
            return;
        }
        Vector2 delta = e.ScrollDelta;
        // Turning the wheel away from the user shows what is above, so the content moves down.
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }
            delta.X = 0f;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }
            delta.Y = 0f;
        }
        Vector2 position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == ScrollMovement.Clamped)
        {
            position += OffsetToBounds(position - Content.AnchoredPosition);
        }
        velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    /// <summary>Stops a glide at once.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    protected override void OnCreate() => RectTransform.Of(SceneObject);

    /// <summary>Ends a drag in progress: its release does not reach a disabled or inactive view.</summary>
    protected override void OnDisable()
    {
        IsDragging = false;
        velocity = Vector2.Zero;
    }

    /// <summary>Springs back, glides and keeps the scroll bars in step once per frame.</summary>
    protected override void OnFrame()
    {
        if (Content == null || !Content.IsAlive)
        {
            return;
        }
        float dt = SceneObject.Host.Clock.UnscaledDeltaTime;
        Vector2 position = Content.AnchoredPosition;
        if (IsDragging)
        {
            if (Inertia && dt > 0f)
            {
                Vector2 frameVelocity = (position - previousPosition) / dt;
                velocity = Vector2.LerpUnclamped(velocity, frameVelocity, MathF.Min(dt * 10f, 1f));
            }
        }
        else if (dt > 0f)
        {
            Vector2 offset = OffsetToBounds(Vector2.Zero);
            Vector2 next = position;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = Get(offset, axis);
                if (off != 0f && MovementType == ScrollMovement.Elastic)
                {
                    float share = Elasticity > 0f ? 1f - MathF.Exp(-dt / Elasticity) : 1f;
                    next = With(next, axis, MathF.Abs(off) < 0.5f ? Get(next, axis) + off : Get(next, axis) + off * share);
                    velocity = With(velocity, axis, 0f);
                }
                else if (off != 0f && MovementType == ScrollMovement.Clamped)
                {
                    next = With(next, axis, Get(next, axis) + off);
                    velocity = With(velocity, axis, 0f);
                }
                else if (Inertia && Get(velocity, axis) != 0f)
                {
                    float v = Get(velocity, axis) * MathF.Pow(DecelerationRate, dt);
                    velocity = With(velocity, axis, MathF.Abs(v) < 1f ? 0f : v);
                    next = With(next, axis, Get(next, axis) + Get(velocity, axis) * dt);
                }
                else
                {
                    velocity = With(velocity, axis, 0f);
                }
            }
            if (MovementType == ScrollMovement.Clamped)
            {
                next += OffsetToBounds(next - position);
            }
            SetContentPosition(next);
        }
        previousPosition = Content.AnchoredPosition;
        SyncScrollbars();
    }

    /// <summary>Moves the content to a position in its parent's units, along the enabled axes only.</summary>
    protected void SetContentPosition(Vector2 position)
    {
        if (Content == null)
        {
            return;
        }
        Vector2 current = Content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }
        if (!Vertical)
        {
            position.Y = current.Y;
        }
        if (position.Equals(current))
        {
            return;
        }
        Content.AnchoredPosition = position;
        SyncScrollbars();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private RectTransform ViewRect => Viewport ?? RectTransform;

    /// <summary>
    /// How far the content must move (in its parent's units) to sit within the viewport after moving
    /// by <paramref name="delta"/>; content smaller than the viewport is held at the side its pivot names.
    /// </summary>
    private Vector2 OffsetToBounds(Vector2 delta)
    {
        if (Content == null || MovementType == ScrollMovement.Unrestricted)
        {
            return Vector2.Zero;
        }
        Rect view = ViewRect.CanvasRect;
        Rect content = Content.CanvasRect;
        Vector2 scale = ParentScale();
        Vector2 canvasDelta = Vector2.Scale(delta, scale);
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if ((axis == 0 && !Horizontal) || (axis == 1 && !Vertical))
            {
                continue;
            }
            float vMin = axis == 0 ? view.XMin : view.YMin;
            float vMax = axis == 0 ? view.XMax : view.YMax;
            float cMin = (axis == 0 ? content.XMin : content.YMin) + Get(canvasDelta, axis);
            float cMax = (axis == 0 ? content.XMax : content.YMax) + Get(canvasDelta, axis);
            float shortfall = (vMax - vMin) - (cMax - cMin);
            if (shortfall > 0f)
            {
                float pivot = Get(Content.Pivot, axis);
                cMin -= shortfall * pivot;
                cMax += shortfall * (1f - pivot);
            }
            float off = 0f;
            if (cMin > vMin)
            {
                off = vMin - cMin;
            }
            else if (cMax < vMax)
            {
                off = vMax - cMax;
            }
            float s = Get(scale, axis);
            offset = With(offset, axis, s != 0f ? off / s : 0f);
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (Content == null)
        {
            return 0f;
        }
        Rect view = ViewRect.CanvasRect;
        Rect content = Content.CanvasRect;
        float vMin = axis == 0 ? view.XMin : view.YMin;
        float cMin = axis == 0 ? content.XMin : content.YMin;
        float room = (axis == 0 ? content.Width - view.Width : content.Height - view.Height);
        if (room <= 1e-4f)
        {
            return vMin > cMin ? 1f : 0f;
        }
        return (vMin - cMin) / room;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null)
        {
            return;
        }
        Rect view = ViewRect.CanvasRect;
        Rect content = Content.CanvasRect;
        float vMin = axis == 0 ? view.XMin : view.YMin;
        float cMin = axis == 0 ? content.XMin : content.YMin;
        float room = (axis == 0 ? content.Width - view.Width : content.Height - view.Height);
        float wanted = vMin - MathConstants.Clamp01(value) * MathF.Max(room, 0f);
        float s = Get(ParentScale(), axis);
        if (s == 0f)
        {
            return;
        }
        Vector2 position = Content.AnchoredPosition;
        SetContentPosition(With(position, axis, Get(position, axis) + (wanted - cMin) / s));
    }

    private Vector2 ScreenToContentUnits(Vector2 screenDelta)
    {
        float factor = Content?.RootCanvas?.ScaleFactor ?? 1f;
        Vector2 scale = ParentScale();
        return new Vector2(
            scale.X != 0f ? screenDelta.X / factor / scale.X : 0f,
            scale.Y != 0f ? screenDelta.Y / factor / scale.Y : 0f);
    }

    private Vector2 ViewSizeInContentUnits()
    {
        Rect view = ViewRect.CanvasRect;
        Vector2 scale = ParentScale();
        return new Vector2(scale.X != 0f ? view.Width / scale.X : 0f, scale.Y != 0f ? view.Height / scale.Y : 0f);
    }

    // Canvas units per unit of the content's parent space.
    private Vector2 ParentScale() => Content?.ParentRect?.ScaleInCanvas ?? Vector2.One;

    private void SyncScrollbars()
    {
        if (Content == null || syncingScrollbars)
        {
            return;
        }
        syncingScrollbars = true;
        try
        {
            Rect view = ViewRect.CanvasRect;
            Rect content = Content.CanvasRect;
            if (horizontalScrollbar != null)
            {
                horizontalScrollbar.Size = content.Width > 0f ? MathConstants.Clamp01(view.Width / content.Width) : 1f;
                horizontalScrollbar.Value = HorizontalNormalizedPosition;
            }
            if (verticalScrollbar != null)
            {
                verticalScrollbar.Size = content.Height > 0f ? MathConstants.Clamp01(view.Height / content.Height) : 1f;
                verticalScrollbar.Value = VerticalNormalizedPosition;
            }
        }
        finally
        {
            syncingScrollbars = false;
        }
    }

    private Scrollbar? Link(Scrollbar? old, Scrollbar? now, UIAction<float> listener)
    {
        old?.OnValueChanged.RemoveListener(listener);
        now?.OnValueChanged.AddListener(listener);
        return now;
    }

    private void OnHorizontalScrollbar(float value)
    {
        if (!syncingScrollbars)
        {
            HorizontalNormalizedPosition = value;
        }
    }

    private void OnVerticalScrollbar(float value)
    {
        if (!syncingScrollbars)
        {
            VerticalNormalizedPosition = value;
        }
    }

    // The pull-back of a drag past an edge: it grows ever slower as the overshoot grows, never beyond the view size.
    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f)
        {
            return 0f;
        }
        return (1f - 1f / (MathF.Abs(overStretching) * RubberStiffness / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
