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

/// <summary>The app-platform SDK: a dependency check that completes asynchronously, then the default app.</summary>
public interface IAppPlatformSdk
{
    /// <summary>Checks (and where it can, fixes) what the SDK needs; the task may complete on another thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The default app instance; valid once the dependency check reported available.</summary>
    AppPlatformApp GetDefaultInstance();
}
