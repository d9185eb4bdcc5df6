using Engine.Events;

namespace Engine.UI;

/// <summary>A list of listeners taking one value (a toggle's state, a field's text), called in the order added.</summary>
public sealed class UIEvent<T>
{
    private readonly List<UIAction<T>> listeners = new();

    public int Count => listeners.Count;

    public void AddListener(UIAction<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes the first occurrence of the listener; nothing if absent.</summary>
    public void RemoveListener(UIAction<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener registered when the call began.</summary>
    public void Invoke(T value)
    {
        if (listeners.Count == 0)
        {
            return;
        }
        foreach (UIAction<T> listener in listeners.ToArray())
        {
            listener(value);
        }
    }
}
