/*
 * Lets a component react to clicks, which go to the object that took the press.
 */
namespace Engine.UI.Events;

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}
