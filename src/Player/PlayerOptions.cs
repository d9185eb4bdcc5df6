using Engine.Diagnostics;
using Shell.Services;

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

    public const int DefaultWindowWidth = 450;
    public const int DefaultWindowHeight = 800;
    public const long DefaultServeBandwidth = 256 * 1024;

    /// <summary>Where the windowed player writes a PNG of its last frame before it quits; null writes none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The window's size in screen points.</summary>
    public int WindowWidth { get; init; } = DefaultWindowWidth;

    public int WindowHeight { get; init; } = DefaultWindowHeight;

    /// <summary>A content folder to serve in-process on the loopback port of the package's http.dat; null serves nothing.</summary>
    public string? ServeContentPath { get; init; }

    /// <summary>Bytes per second per connection of the embedded content server.</summary>
    public long ServeBandwidth { get; init; } = DefaultServeBandwidth;

    /// <summary>The time servers of the network clock, in the order asked; empty keeps the shell's defaults.</summary>
    public IReadOnlyList<TimeServer> TimeServers { get; init; } = [];

    /// <summary>The embedded content server's port in place of the one the package's http.dat names; null keeps that one.</summary>
    public int? ContentPort { get; init; }

    /// <summary>The lowest level of log lines written to the console and the log file.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Info;

    /// <summary>An ads script for the simulated ad network (docs/ads.md); null runs it with its defaults.</summary>
    public string? AdsScriptPath { get; init; }
}
