/*
 * Lets a component react to the wheel through ScrollDelta; Delta is pointer movement instead.
 */
namespace Engine.UI.Events;

public interface IScrollHandler
{
    void OnScroll(PointerEvent e);
}
