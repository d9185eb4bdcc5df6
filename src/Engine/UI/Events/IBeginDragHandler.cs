/*
 * Lets a component react when a drag starts; PressPosition holds where the pointer went down.
 */
namespace Engine.UI.Events;

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEvent e);
}
