using System.Globalization;
using Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Engine.Settings;

/// <summary>
/// The engine's stored settings: 32-bit integers, floats and strings under string keys, kept in a
/// SQLite file (normally <see cref="DefaultFileName"/> in the persistent-data folder).
/// <para>
/// Reads and sets work on memory: a set is seen by every later get at once, and reaches the file
/// at the next <see cref="Flush"/> (or <see cref="Dispose"/>). A flush writes every pending change
/// in one transaction (write-ahead log, synchronous FULL), so a process that dies at any moment
/// leaves the file with everything it last flushed and never half of a flush.
/// </para>
/// <para>
/// A key holds one value of one kind; a get of another kind returns its default (an int key read
/// with <see cref="GetString"/> gives the default string). Main thread by intent, but every member
/// is safe to call from any thread.
/// </para>
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string DefaultFileName = "settings.db";

    // Value kinds of the kind column.
    private const long KindInt = 0;
    private const long KindFloat = 1;
    private const long KindString = 2;

    // Beside the file: the number of the last flush.
    private const string FlushMarkSuffix = ".flushed";

    private readonly Lock gate = new();
    private readonly Dictionary<string, object> values;
    private readonly Dictionary<string, object?> pending = new(StringComparer.Ordinal);
    private readonly SqliteConnection connection;
    private bool deleteAllPending;
    private bool disposed;

    private long flushCount;

    private SettingsStore(string path, SqliteConnection connection, Dictionary<string, object> values, long flushCount)
    {
        FilePath = path;
        this.connection = connection;
        this.values = values;
        this.flushCount = flushCount;
    }

    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    /// <summary>True while sets or deletes wait for <see cref="Flush"/>.</summary>
    public bool HasPendingChanges
    {
        get { lock (gate) { return deleteAllPending || pending.Count > 0; } }
    }

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating the file and its folder when missing.
    /// A file that is not a readable store is logged as an error, moved aside to
    /// "<c>path.corrupt-&lt;UTC timestamp&gt;</c>" and replaced by an empty store.
    /// Other failures (a folder that cannot be written, for example) throw.
    /// </summary>
    public static SettingsStore Open(string path)
    {
        string fullPath = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(fullPath);
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }
        try
        {
            return Load(fullPath);
        }
        catch (Exception e) when (IsCorruption(e))
        {
            string aside = SetAside(fullPath);
            Log.Error($"Stored settings in \"{fullPath}\" are unreadable ({e.Message}); kept the file as \"{aside}\" and started with empty settings");
            return Load(fullPath);
        }
    }

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            values.Remove(key);
            pending[key] = null;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            values.Clear();
            pending.Clear();
            deleteAllPending = true;
        }
    }

    /// <summary>
    /// Writes every pending change durably, in one transaction. Returns false, logs the error and
    /// keeps the changes pending (for the next flush) when the file cannot be written.
    /// </summary>
    public bool Flush()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (!deleteAllPending && pending.Count == 0)
            {
                return true;
            }
            try
            {
                WritePending();
            }
            catch (SqliteException e)
            {
                Log.Error($"Could not write stored settings to \"{FilePath}\": {e.Message}");
                return false;
            }
            pending.Clear();
            deleteAllPending = false;
            flushCount++;
            WriteFlushMark(FilePath, flushCount);
            return true;
        }
    }

    /// <summary>Flushes pending changes and closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
        }
        Flush();
        lock (gate)
        {
            disposed = true;
            connection.Dispose();
        }
    }

    private T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return values.TryGetValue(key, out object? value) && value is T typed ? typed : defaultValue;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            values[key] = value;
            pending[key] = value;
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    private void WritePending()
    {
        using SqliteTransaction transaction = connection.BeginTransaction();
        if (deleteAllPending)
        {
            using SqliteCommand clear = connection.CreateCommand();
            clear.Transaction = transaction;
            clear.CommandText = "DELETE FROM settings";
            clear.ExecuteNonQuery();
        }

        using SqliteCommand upsert = connection.CreateCommand();
        upsert.Transaction = transaction;
        upsert.CommandText = "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        SqliteParameter upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        SqliteParameter upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        SqliteParameter upsertValue = upsert.Parameters.Add("$value", SqliteType.Blob);

        using SqliteCommand delete = connection.CreateCommand();
        delete.Transaction = transaction;
        delete.CommandText = "DELETE FROM settings WHERE key = $key";
        SqliteParameter deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

        foreach ((string key, object? value) in pending)
        {
            if (value == null)
            {
                deleteKey.Value = key;
                delete.ExecuteNonQuery();
                continue;
            }
            upsertKey.Value = key;
            // SQLite stores a NaN real as NULL; the kind column tells that NULL back as NaN.
            (upsertKind.Value, upsertValue.SqliteType, upsertValue.Value) = value switch
            {
                int i => ((object)KindInt, SqliteType.Integer, (object)(long)i),
                float f => (KindFloat, SqliteType.Real, float.IsNaN(f) ? DBNull.Value : (double)f),
                _ => (KindString, SqliteType.Text, value),
            };
            upsert.ExecuteNonQuery();
        }
        using SqliteCommand count = connection.CreateCommand();
        count.Transaction = transaction;
        count.CommandText = FormattableString.Invariant($"PRAGMA user_version = {flushCount + 1}");
        count.ExecuteNonQuery();
        transaction.Commit();
    }

    private static SettingsStore Load(string path)
    {
        CheckHeader(path);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, and a corrupt file
            // must be closed before it can be moved aside.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            // Everything is read and checked before the first write (the journal mode is one), so a
            // damaged file is set aside as it was found.
            string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
            if (check != "ok")
            {
                throw new InvalidDataException($"integrity check: {check}");
            }
            long stored = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            bool hasTable = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'settings'"), CultureInfo.InvariantCulture) > 0;
            Dictionary<string, object> values = new(StringComparer.Ordinal);
            if (hasTable)
            {
                CheckLayout(connection);
                values = ReadAll(connection);
            }
            long flushed = ReadFlushMark(path);
            if (stored < flushed)
            {
                string kept = KeepWriteAheadLog(path);
                Log.Error($"Stored settings in \"{path}\" lost flushed changes: the file holds flush {stored}, flush {flushed} had been written; "
                    + $"its write-ahead log was damaged{kept}. The settings go on from what the file holds");
            }
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = FULL");
            Execute(connection, "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            return new SettingsStore(path, connection, values, Math.Max(stored, flushed));
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A file that is there and not empty must begin with a database header; SQLite itself takes
    /// a file shorter than its header (one byte, say) for an empty database and writes over it.
    /// </summary>
    private static void CheckHeader(string path)
    {
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0)
        {
            return;
        }
        Span<byte> head = stackalloc byte[16];
        int read;
        using (FileStream stream = info.OpenRead())
        {
            read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        if (read < head.Length || !head.SequenceEqual(magic))
        {
            throw new InvalidDataException($"the file ({info.Length} bytes) is not a database");
        }
    }

    /// <summary>
    /// The table must be the store's own: the columns key (the only primary key, text), kind
    /// (integer) and value, in that order, and no trigger; any other layout would fail every flush.
    /// </summary>
    private static void CheckLayout(SqliteConnection connection)
    {
        var columns = new List<string>();
        using (SqliteCommand info = connection.CreateCommand())
        {
            info.CommandText = "SELECT name, upper(type), pk FROM pragma_table_info('settings')";
            using SqliteDataReader reader = info.ExecuteReader();
            while (reader.Read())
            {
                columns.Add($"{reader.GetString(0)} {reader.GetString(1)} {reader.GetInt64(2)}");
            }
        }
        string layout = string.Join(", ", columns);
        if (layout != "key TEXT 1, kind INTEGER 0, value  0")
        {
            throw new InvalidDataException($"the settings table has an unknown layout ({layout})");
        }
        if (Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'trigger' AND tbl_name = 'settings'"), CultureInfo.InvariantCulture) > 0)
        {
            throw new InvalidDataException("the settings table has triggers");
        }
    }

    private static Dictionary<string, object> ReadAll(SqliteConnection connection)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM settings";
        using SqliteDataReader reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.GetFieldType(0) != typeof(string))
            {
                throw new InvalidDataException("a row has no text key");
            }
            string key = reader.GetString(0);
            if (reader.IsDBNull(1) || reader.GetFieldType(1) != typeof(long))
            {
                throw new InvalidDataException($"the kind of \"{key}\" is not an integer");
            }
            long kind = reader.GetInt64(1);
            values[key] = kind switch
            {
                KindInt when reader.GetFieldType(2) == typeof(long) => ReadInt(reader, key),
                KindFloat when reader.IsDBNull(2) => float.NaN,
                KindFloat when reader.GetFieldType(2) == typeof(double) => (float)reader.GetDouble(2),
                KindString when reader.GetFieldType(2) == typeof(string) => reader.GetString(2),
                _ => throw new InvalidDataException($"the value of \"{key}\" does not match its kind {kind}"),
            };
        }
        return values;
    }

    /// <summary>
    /// The number of the last flush, kept beside the file after every flush: a file that holds an
    /// earlier one lost committed transactions with a damaged write-ahead log.
    /// </summary>
    private static long ReadFlushMark(string path)
    {
        try
        {
            return long.TryParse(File.ReadAllText(path + FlushMarkSuffix).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static void WriteFlushMark(string path, long count)
    {
        try
        {
            File.WriteAllText(path + FlushMarkSuffix, count.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The flush itself is on disk; without the mark only a later loss goes unseen.
            Log.Warning($"Could not record the settings flush count beside \"{path}\": {e.Message}");
        }
    }

    // Copies the damaged write-ahead log aside before the first write resets it.
    private static string KeepWriteAheadLog(string path)
    {
        string wal = path + "-wal";
        if (!File.Exists(wal))
        {
            return " (no write-ahead log is left)";
        }
        string aside = $"{wal}.damaged-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture)}";
        File.Copy(wal, aside, overwrite: true);
        return $"; kept a copy of it as \"{aside}\"";
    }

    private static int ReadInt(SqliteDataReader reader, string key)
    {
        long value = reader.GetInt64(2);
        if (value is < int.MinValue or > int.MaxValue)
        {
            throw new InvalidDataException($"the value of \"{key}\" is outside the 32-bit range");
        }
        return (int)value;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static bool IsCorruption(Exception e) => e switch
    {
        InvalidDataException => true,
        // SQLITE_CORRUPT, SQLITE_NOTADB, and a short read of a truncated file.
        SqliteException s => s.SqliteErrorCode is 11 or 26 || s.SqliteExtendedErrorCode == 522,
        _ => false,
    };

    // Moves the file, its write-ahead log and its flush mark beside it; the shared-memory index is
    // rebuilt from them, so it is simply dropped.
    private static string SetAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++)
        {
            aside = $"{path}.corrupt-{stamp}-{n}";
        }
        File.Move(path, aside);
        if (File.Exists(path + "-wal"))
        {
            File.Move(path + "-wal", aside + "-wal");
        }
        if (File.Exists(path + FlushMarkSuffix))
        {
            // The mark counts the flushes of the file set aside, not of the new one.
            File.Move(path + FlushMarkSuffix, aside + FlushMarkSuffix);
        }
        File.Delete(path + "-shm");
        return aside;
    }
}
