namespace Engine.Hosting;

/// <summary>How an engine is set up: the program's identity and its folders.</summary>
public sealed record EngineOptions
{
    public string Identifier { get; init; } = "com.example.game";

    public string Version { get; init; } = "1.0.0";

    /// <summary>Editor for tests and tools; the player passes its desktop platform.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Editor;

    public required string PackagePath { get; init; }

    public required string PersistentDataPath { get; init; }

    public string? DataPath { get; init; }

    /// <summary>The desktop platform this process runs on, for the player.</summary>
    public static RuntimePlatform DesktopPlatform => ApplicationInfo.CurrentDesktop();
}
