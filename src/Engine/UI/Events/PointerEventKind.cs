namespace Engine.UI.Events;

/// <summary>The kinds of pointer event a component can handle.</summary>
public enum PointerEventKind
{
    Down,
    Up,
    Click,
    BeginDrag,
    Drag,
    EndDrag,
    Scroll,
}
