using System.Globalization;
using System.Text;

namespace Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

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

/// <summary>
/// The engine log: timestamped info, warning and error lines to standard output and, once a
/// file is opened, to a log file. Safe to call from any thread; listeners run on the caller's thread.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static StreamWriter? file;
    private static bool writeToConsole = true;
    private static LogLevel minimumLevel = LogLevel.Info;

    /// <summary>Raised for every line; tests use it to record what was logged.</summary>
    public static event Action<LogEntry>? Written;

    public static bool WriteToConsole
    {
        get { lock (Gate) { return writeToConsole; } }
        set { lock (Gate) { writeToConsole = value; } }
    }

    /// <summary>Lines below this level are not written to the console or the file (listeners still get them).</summary>
    public static LogLevel MinimumLevel
    {
        get { lock (Gate) { return minimumLevel; } }
        set { lock (Gate) { minimumLevel = value; } }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Appends every later line to <paramref name="path"/>, creating its folder.</summary>
    public static void OpenFile(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        lock (Gate)
        {
            file?.Dispose();
            file = writer;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.Now, level, message);
        lock (Gate)
        {
            if (level >= minimumLevel)
            {
                WriteLine(entry.Format());
            }
        }
        Written?.Invoke(entry);
    }

    // Called under the gate.
    private static void WriteLine(string line)
    {
        if (writeToConsole)
        {
            Console.Out.WriteLine(line);
        }
        try
        {
            file?.WriteLine(line);
        }
        catch (IOException)
        {
            // A full disk must not take the game down with it; the console still has the line.
        }
    }
}
