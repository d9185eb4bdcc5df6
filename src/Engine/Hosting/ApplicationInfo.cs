namespace Engine.Hosting;

/// <summary>What the program is and where its folders are, and the requests it makes of the system.</summary>
public sealed class ApplicationInfo
{
    /// <summary>The screen-sleep timeout meaning "never dim or sleep".</summary>
    public const int NeverSleep = -1;

    // Set by any thread (a stop signal arrives on one of its own), read by the frame loop.
    private volatile bool quitRequested;

    internal ApplicationInfo(EngineOptions options)
    {
        Version = options.Version;
        Identifier = options.Identifier;
        Platform = options.Platform;
        StreamingAssetsPath = Path.GetFullPath(options.PackagePath);
        PersistentDataPath = Path.GetFullPath(options.PersistentDataPath);
        DataPath = Path.GetFullPath(options.DataPath ?? AppContext.BaseDirectory);
    }

    /// <summary>The store version string, such as "1.2.0".</summary>
    public string Version { get; }

    /// <summary>The application identifier, such as "com.example.game".</summary>
    public string Identifier { get; }

    public RuntimePlatform Platform { get; }

    public bool IsPlayer => Platform != RuntimePlatform.Editor;

    /// <summary>The read-only package folder shipped with the program.</summary>
    public string StreamingAssetsPath { get; }

    /// <summary>The per-user writable folder that survives updates.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The folder of the program's own data.</summary>
    public string DataPath { get; }

    /// <summary>Frames per second the loop aims for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Seconds of inactivity before the screen may sleep, or <see cref="NeverSleep"/>.</summary>
    public int SleepTimeout { get; set; } = 0;

    public bool QuitRequested => quitRequested;

    /// <summary>Asks the frame loop to stop after the current frame; safe to call from any thread.</summary>
    public void Quit() => quitRequested = true;

    internal static RuntimePlatform CurrentDesktop() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.Windows
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS
        : RuntimePlatform.Linux;
}
