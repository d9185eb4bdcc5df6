using System.Text;
using Engine.UI.Events;

namespace Engine.UI;

/// <summary>
/// A one-line text field. A press gives it the keyboard focus; typed text (from
/// <see cref="EventSystem.InjectText"/>) goes in at the caret and edit keys move or delete;
/// Enter submits and ends the edit, Escape or a press elsewhere ends it. Its text is shown in
/// <see cref="TextComponent"/>, the <see cref="Placeholder"/> while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IKeyboardHandler
{
    private string text = "";
    private Text? textComponent;
    private Graphic? placeholder;

    public string Text
    {
        get => text;
        set => SetText(value ?? "");
    }

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            Show();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            Show();
        }
    }

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>The caret's place, in UTF-16 units from the start of the text.</summary>
    public int CaretPosition { get; private set; }

    public bool IsFocused { get; private set; }

    /// <summary>Heard after every change of the text.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Heard when the edit ends (the focus leaves the field).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Heard when Enter is pressed in the field, before the edit ends.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>Takes the keyboard focus.</summary>
    public void Focus() => SceneObject.Host.EventSystem.SetFocus(SceneObject);

    public void OnFocus()
    {
        IsFocused = true;
        CaretPosition = text.Length;
    }

    public void OnBlur()
    {
        if (!IsFocused)
        {
            return;
        }
        IsFocused = false;
        OnEndEdit.Invoke(text);
    }

    public void OnTextInput(string typed)
    {
        if (!IsFocused || !IsInteractable)
        {
            return;
        }
        var accepted = new StringBuilder();
        foreach (char c in typed)
        {
            if (!char.IsControl(c))
            {
                accepted.Append(c);
            }
        }
        string insert = accepted.ToString();
        if (CharacterLimit > 0)
        {
            int room = Math.Max(CharacterLimit - text.Length, 0);
            if (insert.Length > room)
            {
                // Never keep half of a surrogate pair.
                int cut = room > 0 && char.IsHighSurrogate(insert[room - 1]) ? room - 1 : room;
                insert = insert[..cut];
            }
        }
        if (insert.Length == 0)
        {
            return;
        }
        int caret = CaretPosition;
        SetText(text.Insert(caret, insert));
        CaretPosition = caret + insert.Length;
    }

    public void OnKey(EditKey key)
    {
        if (!IsFocused)
        {
            return;
        }
        switch (key)
        {
            case EditKey.Backspace when IsInteractable && CaretPosition > 0:
                int back = StepBack(CaretPosition);
                int caret = CaretPosition;
                SetText(text.Remove(back, caret - back));
                CaretPosition = back;
                break;
            case EditKey.Delete when IsInteractable && CaretPosition < text.Length:
                SetText(text.Remove(CaretPosition, StepForward(CaretPosition) - CaretPosition));
                break;
            case EditKey.Left:
                CaretPosition = StepBack(CaretPosition);
                break;
            case EditKey.Right:
                CaretPosition = StepForward(CaretPosition);
                break;
            case EditKey.Home:
                CaretPosition = 0;
                break;
            case EditKey.End:
                CaretPosition = text.Length;
                break;
            case EditKey.Enter:
                OnSubmit.Invoke(text);
                SceneObject.Host.EventSystem.SetFocus(null);
                break;
            case EditKey.Escape:
                SceneObject.Host.EventSystem.SetFocus(null);
                break;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Show();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused)
        {
            SceneObject.Host.EventSystem.SetFocus(null);
        }
    }

    private void SetText(string value)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }
        if (value == text)
        {
            return;
        }
        text = value;
        CaretPosition = Math.Min(CaretPosition, text.Length);
        Show();
        OnValueChanged.Invoke(text);
    }

    private void Show()
    {
        if (textComponent != null && textComponent.IsAlive)
        {
            textComponent.Content = text;
        }
        if (placeholder != null && placeholder.IsAlive)
        {
            placeholder.Enabled = text.Length == 0;
        }
    }

    private int StepBack(int index) =>
        index >= 2 && char.IsLowSurrogate(text[index - 1]) && char.IsHighSurrogate(text[index - 2]) ? index - 2 : Math.Max(index - 1, 0);

    private int StepForward(int index) =>
        index + 1 < text.Length && char.IsHighSurrogate(text[index]) && char.IsLowSurrogate(text[index + 1]) ? index + 2 : Math.Min(index + 1, text.Length);
}
