namespace Player;

/// <summary>How the player was asked to run.</summary>
public sealed record PlayerOptions
{
    public const string DefaultAppId = "com.musicshell.game";
    public const string DefaultAppVersion = "1.0.0";

    /// <summary>Run without a window, stepping frames in real time.</summary>
    public bool Headless { get; init; }

    /// <summary>The read-only package folder; <c>package/</c> beside the binary by default.</summary>
    public required string PackagePath { get; init; }

    /// <summary>The writable persistent-data folder; the per-user data folder of the app id by default.</summary>
    public required string DataPath { get; init; }

    /// <summary>Seconds after which the player quits; null runs until stopped.</summary>
    public double? QuitAfterSeconds { get; init; }

    public string AppId { get; init; } = DefaultAppId;

    public string AppVersion { get; init; } = DefaultAppVersion;

    /// <summary>The device locale to report, such as pt_BR; null takes the host's.</summary>
    public string? Locale { get; init; }
}
