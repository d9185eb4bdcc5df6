using Shell.Platform;

namespace Platform.Desktop;

/// <summary>
/// The app-platform SDK on the desktop. The dependency check completes on a worker thread, as the
/// real one does; its status is the configured one (available unless a test says otherwise).
/// </summary>
public sealed class DesktopAppPlatformSdk(IEventRecorder recorder, string appId, DependencyStatus status = DependencyStatus.Available) : IAppPlatformSdk
{
    public const string SdkName = "app_platform";
    public const string EventName = "event";

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        Task.Run(() =>
        {
            recorder.Record(new SdkEvent(SdkName, "dependency_check", [new("status", status.ToString())]));
            return status;
        });

    public AppPlatformApp GetDefaultInstance()
    {
        if (status != DependencyStatus.Available)
        {
            throw new InvalidOperationException($"The app-platform SDK's dependencies are {status}");
        }
        return new AppPlatformApp("[DEFAULT]", appId);
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        recorder.Record(new SdkEvent(SdkName, EventName,
            [new("event", name), new("parameters", parameters.Select(p => new KeyValuePair<string, object>(p.Name, p.Value)).ToList())]));
}
