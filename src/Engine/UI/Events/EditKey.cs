namespace Engine.UI.Events;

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
