namespace Platform.Desktop;

/// <summary>Where the desktop SDKs put their events.</summary>
public interface IEventRecorder
{
    void Record(SdkEvent sdkEvent);
}
