using System.Globalization;

namespace Engine.Diagnostics;

/// <summary>One line of the engine log, as handed to listeners.</summary>
public readonly record struct LogEntry(DateTime Timestamp, LogLevel Level, string Message)
{
    public string Format() =>
        $"{Timestamp.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{LevelName(Level)}] {Message}";

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
