namespace Shell.Platform;

/// <summary>Outcome of the app-platform SDK's dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>The app instance the app-platform SDK hands out once its dependencies are available.</summary>
public sealed record AppPlatformApp(string Name, string AppId);

/// <summary>One named parameter of an app-platform analytics event: a double or a string.</summary>
public sealed record AnalyticsParameter
{
    public AnalyticsParameter(string name, double value) => (Name, Value) = (name, value);

    public AnalyticsParameter(string name, string value) => (Name, Value) = (name, value);

    public string Name { get; }

    /// <summary>A <see cref="double"/> or a <see cref="string"/>.</summary>
    public object Value { get; }
}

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
