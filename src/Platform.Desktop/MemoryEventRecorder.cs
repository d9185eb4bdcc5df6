namespace Platform.Desktop;

/// <summary>Keeps every event in memory, for tests. Safe to call from any thread.</summary>
public sealed class MemoryEventRecorder : IEventRecorder
{
    private readonly Lock gate = new();
    private readonly List<SdkEvent> events = new();

    public IReadOnlyList<SdkEvent> Events
    {
        get { lock (gate) { return events.ToArray(); } }
    }

    /// <summary>The ids of the product-analytics design events, in order.</summary>
    public IReadOnlyList<string> DesignEvents =>
        Events.Where(e => e.Sdk == DesktopProductAnalytics.SdkName && e.Name == DesktopProductAnalytics.DesignEventName)
            .Select(e => (string)e["event_id"]!).ToArray();

    public void Record(SdkEvent sdkEvent)
    {
        lock (gate)
        {
            events.Add(sdkEvent);
        }
    }
}
