namespace Engine.UI.Events;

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
