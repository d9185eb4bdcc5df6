/*
 * Tests the settings store through its public calls and through the files it leaves on disk. Most
 * tests write with one store, dispose or flush it, and open a second one on the same path, because
 * only that shows what reached the file; reading from the first store would show values held in
 * memory. The later tests damage the file or its write-ahead log first and check that opening
 * still works, that the damage is logged once and that the damaged bytes are kept. Each test has
 * its own folder, and StorePath is the file in it.
 */
using Engine.Diagnostics;
using Engine.Settings;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Settings;

public class SettingsStoreTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string StorePath => folder.File(SettingsStore.DefaultFileName);

    [Fact]
    public void Flushed_values_of_every_kind_survive_a_reopen()
    {
        // The block ends before the reopen below, so the values read there come from the file.
        using (var store = SettingsStore.Open(StorePath))
        {
            store.SetInt("SETTING_BGMUSIC", 1);
            store.SetInt("min", int.MinValue);
            store.SetFloat("volume", 0.1f);
            store.SetFloat("nan", float.NaN);
            store.SetFloat("negative", -1e30f);
            store.SetString("LANG", "ru_");
            store.SetString("empty", "");
            store.SetString("unicode", "加载中 ✓");
            Assert.True(store.Flush());
            Assert.False(store.HasPendingChanges);
        }

        using var reopened = SettingsStore.Open(StorePath);
        Assert.Equal(1, reopened.GetInt("SETTING_BGMUSIC"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(0.1f, reopened.GetFloat("volume"));
        // The default of 5 tells a stored NaN from a lost one: had the value not survived, 5 would
        // come back. NaN never equals itself, hence IsNaN.
        Assert.True(float.IsNaN(reopened.GetFloat("nan", 5f)));
        Assert.Equal(-1e30f, reopened.GetFloat("negative"));
        Assert.Equal("ru_", reopened.GetString("LANG"));
        // An empty text is a value and not a missing key, so the default must not replace it.
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("加载中 ✓", reopened.GetString("unicode"));
    }

    [Fact]
    public void Missing_keys_give_the_defaults()
    {
        using var store = SettingsStore.Open(StorePath);
        Assert.Equal(7, store.GetInt("absent", 7));
        // Without a default argument a missing number reads as 0 and a missing text as empty,
        // never null.
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal(2.5f, store.GetFloat("absent", 2.5f));
        Assert.Equal("", store.GetString("absent"));
        Assert.Equal("en_us", store.GetString("absent", "en_us"));
        Assert.False(store.HasKey("absent"));
    }

    [Fact]
    public void Sets_are_seen_at_once_but_reach_the_file_only_at_flush()
    {
        using var store = SettingsStore.Open(StorePath);
        store.SetString("user_id", "1700000000000_12345");
        Assert.Equal("1700000000000_12345", store.GetString("user_id"));
        Assert.True(store.HasPendingChanges);

        // A second opener sees the file as a process started after a crash would.
        using (var other = SettingsStore.Open(StorePath))
        {
            Assert.False(other.HasKey("user_id"));
        }

        // The first store stays open while the next one reads, so it is the flush, not closing,
        // that makes the change visible.
        store.Flush();
        using var after = SettingsStore.Open(StorePath);
        Assert.Equal("1700000000000_12345", after.GetString("user_id"));
    }

    [Fact]
    public void Dispose_flushes_pending_changes()
    {
        using (var store = SettingsStore.Open(StorePath))
        {
            // No Flush follows: the end of the block alone has to write the value.
            store.SetInt("ADS_VALUE", 3);
        }
        using var reopened = SettingsStore.Open(StorePath);
        Assert.Equal(3, reopened.GetInt("ADS_VALUE"));
    }

    /// <summary>
    /// All three write the same key. The text "42" looks like a number on purpose, as reading it as
    /// an int has to give the default and not 42.
    /// </summary>
    public static TheoryData<string, Action<SettingsStore>> Writes => new()
    {
        { "int", s => s.SetInt("k", 42) },
        { "float", s => s.SetFloat("k", 4.25f) },
        { "string", s => s.SetString("k", "42") },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_key_read_as_another_kind_gives_the_default(string kind, Action<SettingsStore> write)
    {
        // The store is disposed at the end of each pass, which writes the value; the second pass
        // writes nothing and so reads what the file kept, including the kind.
        for (int pass = 0; pass < 2; pass++)
        {
            using var store = SettingsStore.Open(StorePath);
            if (pass == 0)
            {
                write(store);
            }
            // Checked in memory (pass 0) and after a reopen (pass 1).
            Assert.Equal(kind == "int" ? 42 : -1, store.GetInt("k", -1));
            Assert.Equal(kind == "float" ? 4.25f : -1f, store.GetFloat("k", -1f));
            Assert.Equal(kind == "string" ? "42" : "none", store.GetString("k", "none"));
            // HasKey ignores the kind, so a key can exist while two of the three getters return
            // their defaults.
            Assert.True(store.HasKey("k"));
        }
    }

    [Fact]
    public void Setting_a_key_with_another_kind_replaces_it()
    {
        using (var store = SettingsStore.Open(StorePath))
        {
            store.SetInt("k", 1);
            // Puts the int into the file first, so that the text has to replace a stored row and
            // not just a pending change.
            store.Flush();
            store.SetString("k", "text");
        }
        using var reopened = SettingsStore.Open(StorePath);
        Assert.Equal(-1, reopened.GetInt("k", -1));
        Assert.Equal("text", reopened.GetString("k"));
    }

    [Fact]
    public void Deletes_are_flushed_like_sets()
    {
        using (var store = SettingsStore.Open(StorePath))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
            // The deletes below then have to remove rows from the file, rather than cancel sets
            // that were never written.
            store.Flush();
            store.DeleteKey("a");
            // Deleting a key that does not exist is accepted without an error.
            store.DeleteKey("never-there");
            Assert.False(store.HasKey("a"));
        }
        using (var store = SettingsStore.Open(StorePath))
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal(2, store.GetInt("b"));
            // The order has to be kept up to the flush: everything stored goes, and the key set
            // afterwards stays. Were the delete applied last, "d" would be lost too.
            store.DeleteAll();
            store.SetInt("d", 4);
            Assert.False(store.HasKey("b"));
        }
        using var last = SettingsStore.Open(StorePath);
        Assert.False(last.HasKey("b"));
        Assert.False(last.HasKey("c"));
        Assert.Equal(4, last.GetInt("d"));
    }

    [Fact]
    public void A_missing_folder_is_created()
    {
        // Two levels deep, so creating only the last folder would not be enough.
        string path = folder.File(Path.Combine("profile", "nested", SettingsStore.DefaultFileName));
        using (var store = SettingsStore.Open(path))
        {
            store.SetInt("x", 1);
        }
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void An_empty_file_is_an_empty_store_not_a_corrupt_one()
    {
        // SQLite takes a file of zero bytes as an empty database, so this must not go down the
        // path for corrupt files.
        File.WriteAllBytes(StorePath, []);
        var errors = new List<string>();
        // Collects entries of every level, not just errors, so even a warning about this file
        // fails the test. Filtering by path keeps out what tests running in parallel log.
        void Record(LogEntry entry)
        {
            if (entry.Message.Contains(StorePath, StringComparison.Ordinal))
            {
                lock (errors)
                {
                    errors.Add(entry.Message);
                }
            }
        }
        Log.Written += Record;
        try
        {
            using var store = SettingsStore.Open(StorePath);
            Assert.False(store.HasKey("LANG"));
            store.SetString("LANG", "de_");
        }
        finally
        {
            Log.Written -= Record;
        }
        Assert.Empty(errors);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
        using var reopened = SettingsStore.Open(StorePath);
        Assert.Equal("de_", reopened.GetString("LANG"));
    }

    [Fact]
    public void A_disposed_store_refuses_use()
    {
        var store = SettingsStore.Open(StorePath);
        store.Dispose();
        // Disposing twice is allowed; only reads and writes afterwards throw.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("x"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("x", 1));
    }

    /// <summary>
    /// Each name selects a case in MakeCorruptStore. A name without a case there leaves no file,
    /// and the test then fails when it reads the bytes.
    /// </summary>
    public static TheoryData<string> Corruptions => new()
    {
        "garbage", "text", "truncated-half", "truncated-header", "wrong-kind", "foreign-table",
        "one-byte", "null-key", "null-kind", "no-primary-key", "integer-key", "trigger",
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_corrupt_store_is_set_aside_and_an_empty_one_opens(string corruption)
    {
        MakeCorruptStore(corruption);
        // Taken before the store is opened, to compare later with the file that was set aside.
        byte[] corruptBytes = File.ReadAllBytes(StorePath);

        var errors = new List<string>();
        void Record(LogEntry entry)
        {
            if (entry.Level == LogLevel.Error && entry.Message.Contains(StorePath, StringComparison.Ordinal))
            {
                lock (errors)
                {
                    errors.Add(entry.Message);
                }
            }
        }
        Log.Written += Record;
        try
        {
            using var store = SettingsStore.Open(StorePath);
            // Several of the damaged files still hold a row for "key0", so its absence shows that
            // nothing was taken over from them.
            Assert.False(store.HasKey("key0"));
            store.SetString("LANG", "pt_");
            Assert.True(store.Flush());
        }
        finally
        {
            Log.Written -= Record;
        }

        Assert.Single(errors);
        // Companion files can be set aside along with the database; the filter leaves them out so
        // that exactly one main file has to remain.
        string aside = Assert.Single(Directory.GetFiles(folder.Path, SettingsStore.DefaultFileName + ".corrupt-*"), p => !p.EndsWith("-wal", StringComparison.Ordinal) && !p.EndsWith(".flushed", StringComparison.Ordinal));
        // Set aside unchanged, byte for byte, so its content can still be examined or recovered by
        // hand.
        Assert.Equal(corruptBytes, File.ReadAllBytes(aside));
        // The log has to name the file, or nobody would know where the old settings went.
        Assert.Contains(Path.GetFileName(aside), errors[0], StringComparison.Ordinal);

        using var reopened = SettingsStore.Open(StorePath);
        Assert.Equal("pt_", reopened.GetString("LANG"));
    }

    [Fact]
    public void A_damaged_write_ahead_log_that_loses_flushed_changes_is_reported_and_kept()
    {
        // The damage is done to a copy in a folder of its own, so the store that wrote the files
        // can close normally without affecting it.
        string copy = Path.Combine(folder.Path, "copy", SettingsStore.DefaultFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        using (var store = SettingsStore.Open(StorePath))
        {
            store.SetInt("first", 1);
            Assert.True(store.Flush());
            store.SetInt("second", 2);
            Assert.True(store.Flush());
            // What a process killed now leaves: the file, its log of both flushes and the mark.
            foreach (string suffix in new[] { "", "-wal", ".flushed" })
            {
                // Copied while the store is still open, because SQLite normally moves the log's
                // content into the database and removes the log when the last connection closes.
                File.Copy(StorePath + suffix, copy + suffix);
            }
        }
        byte[] wal = File.ReadAllBytes(copy + "-wal");
        // A flipped byte in the last frame: its checksum fails and the second flush's commit is dropped.
        wal[^10] ^= 0xFF;
        File.WriteAllBytes(copy + "-wal", wal);

        var errors = new List<string>();
        void Record(LogEntry entry)
        {
            if (entry.Level == LogLevel.Error)
            {
                lock (errors)
                {
                    errors.Add(entry.Message);
                }
            }
        }
        Log.Written += Record;
        try
        {
            using var damaged = SettingsStore.Open(copy);
            // SQLite replays the log up to the last commit whose checksums hold: the first flush
            // is intact and stays, the second is dropped. SQLite does this silently, so the store
            // has to notice the loss itself.
            Assert.Equal(1, damaged.GetInt("first"));
            Assert.False(damaged.HasKey("second"));
        }
        finally
        {
            Log.Written -= Record;
        }

        string error = Assert.Single(errors);
        // The two numbers come from the two flushes above: the recovered database stands at 1,
        // while the separate mark says that 2 had been written.
        Assert.Contains("lost flushed changes: the file holds flush 1, flush 2 had been written", error);
        string kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(copy)!, SettingsStore.DefaultFileName + "-wal.damaged-*"));
        // The log is kept as it was found, flipped byte included, since it may be the only trace
        // of the lost change.
        Assert.Equal(wal, File.ReadAllBytes(kept));
        Assert.Contains(Path.GetFileName(kept), error);
    }

    /// <summary>
    /// Leaves a damaged file at StorePath, closed and ready to be opened. Some cases write raw
    /// bytes; the others build a valid database first and then spoil its table, rows or length,
    /// which reaches checks that come after the file has been accepted as a database.
    /// </summary>
    private void MakeCorruptStore(string corruption)
    {
        switch (corruption)
        {
            case "garbage":
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on every run, so a failure can be repeated.
                new Random(5).NextBytes(bytes);
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "text":
                File.WriteAllText(StorePath, "LANG=ru_\n");
                break;
            case "one-byte":
                // The smallest file that is not empty: unlike the file of zero bytes, it counts as
                // corrupt.
                File.WriteAllBytes(StorePath, [0x53]);
                break;
            case "null-key":
            case "null-kind":
            case "no-primary-key":
            case "integer-key":
            case "trigger":
                // Tables another program (or an older build) could have left: each would make
                // opening throw on every launch or every flush fail.
                using (var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
                {
                    // Pooling is off so that disposing the connection really closes the file; a
                    // pooled one could hold it open while the test reads and the store moves it.
                    connection.Open();
                    using SqliteCommand command = connection.CreateCommand();
                    // The null key is possible because SQLite allows NULL in a TEXT primary key.
                    // The last arm serves "trigger", the only case left: its table has the right
                    // columns and no rows, but every insert fails, so only a trial write or a look
                    // at the schema can reveal it.
                    command.CommandText = corruption switch
                    {
                        "null-key" => "CREATE TABLE settings (key TEXT PRIMARY KEY, kind INTEGER, value); INSERT INTO settings VALUES (NULL, 0, 1)",
                        "null-kind" => "CREATE TABLE settings (key TEXT PRIMARY KEY, kind INTEGER, value); INSERT INTO settings VALUES ('key0', NULL, 1)",
                        "no-primary-key" => "CREATE TABLE settings (key TEXT, kind INTEGER, value); INSERT INTO settings VALUES ('key0', 0, 1)",
                        "integer-key" => "CREATE TABLE settings (key INTEGER PRIMARY KEY, kind INTEGER, value); INSERT INTO settings VALUES (1, 0, 1)",
                        _ => "CREATE TABLE settings (key TEXT PRIMARY KEY, kind INTEGER, value); CREATE TRIGGER t BEFORE INSERT ON settings BEGIN SELECT RAISE(FAIL, 'no'); END",
                    };
                    command.ExecuteNonQuery();
                }
                break;
            case "truncated-half":
            case "truncated-header":
                using (var store = SettingsStore.Open(StorePath))
                {
                    for (int i = 0; i < 500; i++)
                    {
                        // 500 values of over 100 characters make more than 50,000 characters,
                        // which carries the file well past the 16384 bytes required below.
                        store.SetString("key" + i, new string('x', 100) + i);
                    }
                }
                long length = new FileInfo(StorePath).Length;
                Assert.True(length > 16384, "the store should span many pages");
                using (var stream = new FileStream(StorePath, FileMode.Open))
                {
                    // Half the length keeps a valid header but loses pages that it counts on. 60
                    // bytes cut into the header itself, which is 100 bytes long in SQLite.
                    stream.SetLength(corruption == "truncated-half" ? length / 2 : 60);
                }
                break;
            case "wrong-kind":
            case "foreign-table":
                using (var store = SettingsStore.Open(StorePath))
                {
                    // Lets the store create its own table and row, so that the SQL below changes
                    // just one thing about an otherwise valid file.
                    store.SetInt("key0", 1);
                }
                using (var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
                {
                    connection.Open();
                    using SqliteCommand command = connection.CreateCommand();
                    // The first statement keeps the table and gives the row a kind that the store
                    // has to refuse; the other puts a table with the same name but different
                    // columns in its place.
                    command.CommandText = corruption == "wrong-kind"
                        ? "UPDATE settings SET kind = 9"
                        : "DROP TABLE settings; CREATE TABLE settings (name TEXT, data BLOB); INSERT INTO settings VALUES ('key0', x'00')";
                    command.ExecuteNonQuery();
                }
                break;
        }
    }
}
