namespace Engine.UI.Events;

// A component receives an event kind by implementing its interface. The event system calls only
// enabled components of active objects.

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEvent e);
}

public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEvent e);
}

public interface IScrollHandler
{
    void OnScroll(PointerEvent e);
}

/// <summary>Keys that edit text; the window backend maps its keys onto these.</summary>
public enum EditKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    Escape,
}

/// <summary>
/// A component that takes keyboard input while its object has the focus. A press gives the focus
/// to the nearest such object up the tree from the object pressed (and takes it from the previous one).
/// </summary>
public interface IKeyboardHandler
{
    void OnFocus();

    void OnBlur();

    /// <summary>Typed characters (already composed by the window backend).</summary>
    void OnTextInput(string text);

    void OnKey(EditKey key);
}
