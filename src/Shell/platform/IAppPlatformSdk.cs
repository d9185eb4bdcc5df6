namespace Shell.Platform;

/// <summary>The app-platform SDK: a dependency check that completes asynchronously, then the default app, and its analytics.</summary>
public interface IAppPlatformSdk
{
    /// <summary>Checks (and where it can, fixes) what the SDK needs; the task may complete on another thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The default app instance; valid once the dependency check reported available.</summary>
    AppPlatformApp GetDefaultInstance();

    /// <summary>Logs an analytics event with its parameters in order.</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}
