using Engine.Core;
using Engine.UI.Events;

namespace Shell.Services;

/// <summary>
/// Turns pointer down, up and click on its object into lists of callbacks. With
/// <see cref="isAllowThrough"/> the same event also reaches the first object underneath that
/// handles it, so a transparent overlay can listen and still let a tap press the button below.
/// </summary>
public sealed class UIEventListener : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>After the own listeners, also hand the event to the first handling object underneath.</summary>
    public bool isAllowThrough;

    private readonly List<Action<PointerEvent>> downActionList = new();
    private readonly List<Action<PointerEvent>> upActionList = new();
    private readonly List<Action<PointerEvent>> clickActionList = new();

    public void AddDownListener(Action<PointerEvent> listener) => downActionList.Add(listener);

    public void AddUpListener(Action<PointerEvent> listener) => upActionList.Add(listener);

    public void AddClickListener(Action<PointerEvent> listener) => clickActionList.Add(listener);

    /// <summary>Removes the first listener with the same target and function; nothing when absent.</summary>
    public void RemoveDownListener(Action<PointerEvent> listener) => downActionList.Remove(listener);

    public void RemoveUpListener(Action<PointerEvent> listener) => upActionList.Remove(listener);

    public void RemoveClickListener(Action<PointerEvent> listener) => clickActionList.Remove(listener);

    public void OnPointerDown(PointerEvent e) => InvokeActionList(downActionList, e, PointerEventKind.Down);

    public void OnPointerUp(PointerEvent e) => InvokeActionList(upActionList, e, PointerEventKind.Up);

    public void OnPointerClick(PointerEvent e) => InvokeActionList(clickActionList, e, PointerEventKind.Click);

    private void InvokeActionList(List<Action<PointerEvent>> actionList, PointerEvent eventData, PointerEventKind kind)
    {
        // A listener that adds or removes listeners changes the next dispatch, not this one.
        foreach (Action<PointerEvent> listener in actionList.ToArray())
        {
            listener(eventData);
        }
        if (!isAllowThrough)
        {
            return;
        }
        EventSystem events = SceneObject.Host.EventSystem;
        foreach (SceneObject underneath in events.Raycast(eventData.Position))
        {
            if (underneath != SceneObject && events.ExecuteEvent(underneath, kind, eventData))
            {
                return;
            }
        }
    }
}
