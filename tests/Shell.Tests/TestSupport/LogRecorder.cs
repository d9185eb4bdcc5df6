/*
 * Collects engine log entries in memory from construction until Dispose, so that a test can check
 * which errors and warnings were logged.
 */
using Engine.Diagnostics;

namespace Shell.Tests.TestSupport;

/// <summary>Records the engine log lines written while it is alive.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<LogEntry> entries = new();

    public LogRecorder()
    {
        Log.Written += OnWritten;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                // The copy taken under the lock can be enumerated while further entries are being
                // added.
                return entries.ToArray();
            }
        }
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public IEnumerable<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    public void Dispose() => Log.Written -= OnWritten;

    private void OnWritten(LogEntry entry)
    {
        lock (entries)
        {
            entries.Add(entry);
        }
    }
}
