using Engine.Events;
using Engine.UI.Events;

namespace Engine.UI;

/// <summary>A control that runs its click listeners when it is clicked with the primary button while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public EngineEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button == PointerButton.Left && IsInteractable)
        {
            OnClick.Invoke();
        }
    }
}
