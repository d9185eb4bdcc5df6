using Engine.Core;
using Engine.UI;
using Engine.UI.Events;

namespace Shell.Services;

/// <summary>
/// A scroll view that, inside another <see cref="CustomScrollRect"/>, hands a drag across its own
/// axis to the outer view, so a vertical list inside a horizontal pager scrolls both ways. The
/// outer view applies the same test against its own axis, so a drag can travel up several levels.
/// </summary>
public sealed class CustomScrollRect : ScrollView
{
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
    }

    private CustomScrollRect? m_Parent;

    private Direction m_Direction = Direction.Horizontal;

    private Direction m_BeginDragDirection = Direction.Horizontal;

    public override void OnBeginDrag(PointerEvent e)
    {
        if (!HasParent)
        {
            base.OnBeginDrag(e);
            return;
        }
        // A tie counts as vertical.
        m_BeginDragDirection = MathF.Abs(e.Delta.X) <= MathF.Abs(e.Delta.Y) ? Direction.Vertical : Direction.Horizontal;
        if (m_BeginDragDirection == m_Direction)
        {
            base.OnBeginDrag(e);
        }
        else
        {
            HandOn(PointerEventKind.BeginDrag, e);
        }
    }

    public override void OnDrag(PointerEvent e)
    {
        if (HandsOn)
        {
            HandOn(PointerEventKind.Drag, e);
        }
        else
        {
            base.OnDrag(e);
        }
    }

    public override void OnEndDrag(PointerEvent e)
    {
        if (HandsOn)
        {
            HandOn(PointerEventKind.EndDrag, e);
        }
        else
        {
            base.OnEndDrag(e);
        }
    }

    /// <summary>The wheel follows the axis of the last drag (horizontal before any).</summary>
    public override void OnScroll(PointerEvent e)
    {
        if (HandsOn)
        {
            HandOn(PointerEventKind.Scroll, e);
        }
        else
        {
            base.OnScroll(e);
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (SceneObject.Parent != null)
        {
            m_Parent = NearestActiveAbove(SceneObject.Parent);
        }
        // A view that scrolls both ways counts as horizontal.
        m_Direction = Horizontal ? Direction.Horizontal : Direction.Vertical;
    }

    private bool HasParent => m_Parent != null && m_Parent.IsAlive;

    private bool HandsOn => HasParent && m_BeginDragDirection != m_Direction;

    private void HandOn(PointerEventKind kind, PointerEvent e) => SceneObject.Host.EventSystem.ExecuteEvent(m_Parent!.SceneObject, kind, e);

    // The nearest view on this object or above it, passing over inactive objects.
    private static CustomScrollRect? NearestActiveAbove(SceneObject start)
    {
        for (SceneObject? o = start; o != null; o = o.Parent)
        {
            if (o.ActiveInHierarchy && o.GetComponent<CustomScrollRect>() is CustomScrollRect found)
            {
                return found;
            }
        }
        return null;
    }
}
