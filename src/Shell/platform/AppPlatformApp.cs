namespace Shell.Platform;

/// <summary>The app instance the app-platform SDK hands out once its dependencies are available.</summary>
public sealed record AppPlatformApp(string Name, string AppId);
