/*
 * Lets a component react to the release of its press, even if CurrentObject is now another object.
 */
namespace Engine.UI.Events;

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}
