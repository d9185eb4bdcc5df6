namespace Engine.Events;

/// <summary>A list of parameterless listeners, called in the order they were added.</summary>
public sealed class EngineEvent
{
    private readonly List<UIAction> listeners = new();

    public int Count => listeners.Count;

    public void AddListener(UIAction listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes the first occurrence of the listener; nothing if absent.</summary>
    public void RemoveListener(UIAction listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener registered when the call began.</summary>
    public void Invoke()
    {
        if (listeners.Count == 0)
        {
            return;
        }
        foreach (UIAction listener in listeners.ToArray())
        {
            listener();
        }
    }
}
