/*
 * Lets a component follow a drag; Delta covers only the movement since this pointer's previous
 * event.
 */
namespace Engine.UI.Events;

public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}
