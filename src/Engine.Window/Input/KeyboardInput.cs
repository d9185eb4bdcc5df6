using System.Text;
using Engine.UI.Events;
using Raylib_cs;

namespace Engine.Window.Input;

/// <summary>
/// Turns the window's typed characters and editing keys into the event system's keyboard input. Raylib
/// forgets both at its next event poll, so <see cref="Sample"/> runs after every poll and
/// <see cref="Flush"/> hands the collected input over in the input phase.
/// </summary>
internal sealed class KeyboardInput
{
    private static readonly (KeyboardKey Key, EditKey Edit)[] EditKeys =
    [
        (KeyboardKey.Backspace, EditKey.Backspace),
        (KeyboardKey.Delete, EditKey.Delete),
        (KeyboardKey.Left, EditKey.Left),
        (KeyboardKey.Right, EditKey.Right),
        (KeyboardKey.Home, EditKey.Home),
        (KeyboardKey.End, EditKey.End),
        (KeyboardKey.Enter, EditKey.Enter),
        (KeyboardKey.KpEnter, EditKey.Enter),
        (KeyboardKey.Escape, EditKey.Escape),
    ];

    private readonly StringBuilder typed = new();
    private readonly List<(string? Text, EditKey Key)> pending = new();

    public void Sample()
    {
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(c));
        }
        if (typed.Length > 0)
        {
            pending.Add((typed.ToString(), default));
            typed.Clear();
        }
        // Presses come from Raylib's queue, which keeps a press released within the same poll.
        for (KeyboardKey key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (EditOf(key) is EditKey edit)
            {
                pending.Add((null, edit));
            }
        }
        foreach ((KeyboardKey key, EditKey edit) in EditKeys)
        {
            if (Raylib.IsKeyPressedRepeat(key))
            {
                pending.Add((null, edit));
            }
        }
    }

    private static EditKey? EditOf(KeyboardKey key)
    {
        foreach ((KeyboardKey k, EditKey edit) in EditKeys)
        {
            if (k == key)
            {
                return edit;
            }
        }
        return null;
    }

    public void Flush(EventSystem events)
    {
        foreach ((string? text, EditKey key) in pending)
        {
            if (text != null)
            {
                events.InjectText(text);
            }
            else
            {
                events.InjectKey(key);
            }
        }
        pending.Clear();
    }
}
