namespace Platform.Desktop;

/// <summary>One event sent to an SDK: which SDK, what event, and the event's own values in order.</summary>
public sealed record SdkEvent(string Sdk, string Name, IReadOnlyList<KeyValuePair<string, object?>> Values)
{
    public object? this[string key] => Values.FirstOrDefault(v => v.Key == key).Value;
}
