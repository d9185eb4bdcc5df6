using Engine.Mathematics;
using Engine.UI.Events;

namespace Engine.UI;

/// <summary>
/// A bar with a handle: <see cref="Size"/> is the handle's share of the bar (0..1) and
/// <see cref="Value"/> its position along the bar (0..1, from the start of <see cref="Direction"/>).
/// The handle's anchors follow both at once; dragging the handle changes the value.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler
{
    private float value;
    private float size = 0.2f;
    private RectTransform? handleRect;
    private ScrollbarDirection direction;

    /// <summary>The handle's element, a child of the bar (or of a sliding area inside it); its anchors are driven.</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateHandle();
        }
    }

    public ScrollbarDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateHandle();
        }
    }

    /// <summary>The handle's position, clamped to 0..1; listeners hear every change.</summary>
    public float Value
    {
        get => value;
        set
        {
            float clamped = MathConstants.Clamp01(value);
            if (clamped == this.value)
            {
                return;
            }
            this.value = clamped;
            UpdateHandle();
            OnValueChanged.Invoke(clamped);
        }
    }

    /// <summary>The handle's share of the bar, clamped to 0..1.</summary>
    public float Size
    {
        get => size;
        set
        {
            size = MathConstants.Clamp01(value);
            UpdateHandle();
        }
    }

    public UIEvent<float> OnValueChanged { get; } = new();

    public bool IsVertical => direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;

    /// <summary>Moves the value by the pointer's movement along the bar, relative to the room the handle has.</summary>
    public void OnDrag(PointerEvent e)
    {
        if (!IsInteractable || e.Button != PointerButton.Left)
        {
            return;
        }
        Rect track = (handleRect?.ParentRect ?? RectTransform).ScreenRect;
        float length = (IsVertical ? track.Height : track.Width) * (1f - size);
        if (length <= 0f)
        {
            return;
        }
        float along = IsVertical ? e.Delta.Y : e.Delta.X;
        bool reversed = direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;
        Value += (reversed ? -along : along) / length;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        UpdateHandle();
    }

    private void UpdateHandle()
    {
        if (handleRect == null || !handleRect.IsAlive)
        {
            return;
        }
        float start = value * (1f - size);
        if (direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom)
        {
            start = 1f - size - start;
        }
        if (IsVertical)
        {
            handleRect.AnchorMin = new Vector2(0f, start);
            handleRect.AnchorMax = new Vector2(1f, start + size);
        }
        else
        {
            handleRect.AnchorMin = new Vector2(start, 0f);
            handleRect.AnchorMax = new Vector2(start + size, 1f);
        }
    }
}
