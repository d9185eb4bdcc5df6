using Engine.Hosting;
using Shell.Platform;

namespace Platform.Desktop;

/// <summary>The social SDK on the desktop: it is ready at the next frame; its events go to the recorder.</summary>
public sealed class DesktopSocialSdk(IEventRecorder recorder, MainThreadQueue mainThread) : ISocialSdk
{
    public const string SdkName = "social";

    public void Init(Action onInitComplete)
    {
        recorder.Record(new SdkEvent(SdkName, "init", []));
        mainThread.Post(onInitComplete);
    }

    public void ActivateApp() => recorder.Record(new SdkEvent(SdkName, "activate_app", []));

    public void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object> parameters) =>
        recorder.Record(new SdkEvent(SdkName, "app_event",
        [
            new("log_event", logEvent),
            new("value_to_sum", valueToSum),
            new("parameters", new SortedDictionary<string, object>(parameters.ToDictionary(), StringComparer.Ordinal)),
        ]));
}
