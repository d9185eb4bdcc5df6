namespace Shell;

/// <summary>
/// The shell's one-object callback: a finished web request or null from the download queue, an
/// asset or null from an asynchronous load, null once a scene has loaded, a boxed pause flag for
/// pause handlers. Null always means failure where an outcome is expected.
/// </summary>
public delegate void ResLoadedHandler(object? obj);
