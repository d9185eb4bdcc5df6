/*
 * Lets a component react to presses, told apart by the event's PointerId and Button.
 */
namespace Engine.UI.Events;

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}
