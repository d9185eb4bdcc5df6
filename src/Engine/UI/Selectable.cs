using Engine.Core;

using Engine.UI.Events;

namespace Engine.UI;

/// <summary>
/// A control the user can press. It is interactable when its own switch is on and no canvas group
/// above it says otherwise; <see cref="IsPressed"/> tells the window backend to draw it pressed.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the control's state (tinted by the window backend); optional.</summary>
    public Graphic? TargetGraphic { get; set; }

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    public bool IsInteractable => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>True between a press on this control and the release.</summary>
    public bool IsPressed { get; private set; }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (e.Button == PointerButton.Left && IsInteractable)
        {
            IsPressed = true;
        }
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        if (e.Button == PointerButton.Left)
        {
            IsPressed = false;
        }
    }

    protected override void OnCreate() => RectTransform.Of(SceneObject);

    protected override void OnDisable() => IsPressed = false;
}
