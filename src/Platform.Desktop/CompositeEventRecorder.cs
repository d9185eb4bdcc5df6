namespace Platform.Desktop;

/// <summary>Hands every event to several recorders (the file and a test's memory, say).</summary>
public sealed class CompositeEventRecorder(params IEventRecorder[] recorders) : IEventRecorder
{
    public void Record(SdkEvent sdkEvent)
    {
        foreach (IEventRecorder recorder in recorders)
        {
            recorder.Record(sdkEvent);
        }
    }
}
