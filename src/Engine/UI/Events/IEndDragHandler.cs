/*
 * Lets a component finish a drag; Position minus PressPosition gives the overall displacement.
 */
namespace Engine.UI.Events;

public interface IEndDragHandler
{
    void OnEndDrag(PointerEvent e);
}
