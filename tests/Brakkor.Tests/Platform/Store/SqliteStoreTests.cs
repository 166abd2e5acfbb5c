using System.Diagnostics;
using System.Text.RegularExpressions;
using Brakkor.Platform.Logging;
using Brakkor.Platform.Store;
using Microsoft.Data.Sqlite;

namespace Brakkor.Tests.Platform.Store;

public sealed class SqliteStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly GameLog _log;

    public SqliteStoreTests() => _log = new GameLog(_folder.Path, writeToConsole: false, capture: true);

    private string StorePath => Path.Combine(_folder.Path, SqliteStore.FileName);

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Values_read_back_by_kind_and_survive_reopening()
    {
        using (var store = OpenStore())
        {
            store.SetInt("coins", 5);
            store.SetInt("coins", int.MaxValue);
            store.SetInt("low", int.MinValue);
            store.SetString("name", "Zoë ☃");
            store.SetString("empty", "");
            store.SetString("flip", "text");
            store.SetInt("flip", 7);
            CheckContents(store);
        }
        using (var reopened = OpenStore())
            CheckContents(reopened);

        Assert.Equal(
            ["coins integer", "empty text", "flip integer", "low integer", "name text"],
            Query("SELECT key || ' ' || typeof(value) FROM prefs ORDER BY key", r => r.GetString(0)));
        // Reading the text "name" as an integer is said once for each of the two stores.
        Assert.Equal(2, _log.Entries.Count);
        Assert.All(_log.Entries, e => Assert.Contains("'name'", e.Message));
    }

    private static void CheckContents(IPersistentStore store)
    {
        Assert.Equal(int.MaxValue, store.GetInt("coins"));
        Assert.Equal(int.MinValue, store.GetInt("low", 3));
        Assert.Equal("Zoë ☃", store.GetString("name"));
        Assert.Equal("", store.GetString("empty", "fallback"));
        Assert.True(store.HasKey("empty"));
        Assert.Equal(7, store.GetInt("flip"));

        // The other kind of value reads as the fallback.
        Assert.Equal("fallback", store.GetString("coins", "fallback"));
        Assert.Equal("fallback", store.GetString("flip", "fallback"));
        Assert.Equal(-1, store.GetInt("name", -1));

        Assert.False(store.HasKey("missing"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(42, store.GetInt("missing", 42));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal("fallback", store.GetString("missing", "fallback"));
    }

    [Fact]
    public void DeleteAll_removes_every_key_for_good()
    {
        using (var store = OpenStore())
        {
            store.SetInt("a", 1);
            store.SetString("b", "x");
            store.DeleteAll();
            Assert.False(store.HasKey("a"));
            Assert.False(store.HasKey("b"));
            store.SetInt("c", 2);
        }
        using var reopened = OpenStore();
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
        Assert.Equal(2, reopened.GetInt("c"));
    }

    [Fact]
    public void A_failed_write_is_logged_and_still_reads_back()
    {
        using var store = OpenStore();
        store.SetInt("a", 1);
        Query("DROP TABLE prefs", r => 0);

        store.SetInt("a", 2);
        store.SetString("b", "x");

        Assert.Equal(2, store.GetInt("a"));
        Assert.Equal("x", store.GetString("b"));
        Assert.Equal(2, _log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("damaged database")]
    public void A_broken_file_is_moved_aside_and_a_fresh_store_starts(string damage)
    {
        if (damage == "not a database")
        {
            File.WriteAllText(StorePath, string.Concat(Enumerable.Repeat("saved games live elsewhere\n", 200)));
            File.WriteAllText(StorePath + "-wal", "not a log either");
        }
        else
        {
            using (var store = OpenStore())
                for (int i = 0; i < 500; i++)
                    store.SetString("key" + i, new string('x', 40));
            // Page 2 holds the table itself; scribble over it and leave the header alone.
            using var file = File.OpenWrite(StorePath);
            file.Position = 4096;
            file.Write(Enumerable.Repeat((byte)0x5A, 4096).ToArray());
        }
        var before = Directory.GetFiles(_folder.Path, SqliteStore.FileName + "*")
            .ToDictionary(path => Path.GetFileName(path), File.ReadAllBytes);

        using (var store = OpenStore())
        {
            Assert.False(store.HasKey("key1"));
            store.SetInt("fresh", 1);
        }

        string moved = Assert.Single(Directory.GetFiles(_folder.Path, SqliteStore.FileName + ".broken-*"),
            path => !path.EndsWith("-wal") && !path.EndsWith("-shm"));
        foreach (var (name, bytes) in before)
            Assert.Equal(bytes, File.ReadAllBytes(moved + name[SqliteStore.FileName.Length..]));

        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(moved, error.Message);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ERROR .*" + Regex.Escape(moved),
            File.ReadAllLines(Path.Combine(_folder.Path, GameLog.FileName)).Last());

        using var reopened = OpenStore();
        Assert.Equal(1, reopened.GetInt("fresh"));
        Assert.Single(_log.Entries);
    }

    [Fact]
    public void Writes_reach_the_database_file_itself_within_about_a_second()
    {
        using var store = OpenStore();
        store.SetInt("coin", 5);
        store.SetString("name", "x");
        store.SetInt("coin", 6);

        // A commit is at once in the write-ahead log only; the database file alone shows what reached the
        // disk through a checkpoint. The guard is against waiting for ever, not a measure of speed.
        var hang = Stopwatch.StartNew();
        while (DatabaseFileAlone() is not ["coin 6", "name x"])
        {
            Assert.True(hang.Elapsed < TimeSpan.FromSeconds(5), "The writes never reached the database file.");
            Thread.Sleep(50);
        }
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Closing_puts_every_write_on_the_disk_even_while_another_program_has_the_file_open()
    {
        var store = OpenStore();
        store.SetInt("coin", 1);
        // Another program with the file open: the last connection's checkpoint at closing is not ours to make.
        using var other = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        other.Open();
        using (var look = other.CreateCommand())
        {
            look.CommandText = "SELECT count(*) FROM prefs";
            look.ExecuteScalar();
        }
        store.SetInt("coin", 2);
        store.SetString("name", "x");
        store.SetInt("level", 3);
        store.Dispose();

        Assert.Equal(["coin 2", "level 3", "name x"], DatabaseFileAlone());
        Assert.Empty(_log.Entries);
    }

    // A session's first commit syncs the new write-ahead log's header, so it finishes on a worker; the write holds
    // the file's write lock when it returns, and the writes made before that commit is done wait their turn.
    [Fact]
    public void The_first_save_keeps_its_place_before_later_writes_of_the_game_and_of_other_programs()
    {
        using (var store = OpenStore())
        {
            store.SetInt("coin", 1);
            store.SetString("name", "x");
            store.SetInt("coin", 2);
            Assert.Equal(2, store.GetInt("coin"));
            store.DeleteAll();
            store.SetInt("level", 3);
        }
        using (var store = OpenStore())
        {
            Assert.Equal(3, store.GetInt("level"));
            Assert.False(store.HasKey("coin") || store.HasKey("name"));
            store.SetInt("coin", 5);
            // Another program writing right after the first save: its write comes after it in the file.
            Query("INSERT INTO prefs(key, value) VALUES('coin', 7) ON CONFLICT(key) DO UPDATE SET value = excluded.value RETURNING value", r => r.GetInt64(0));
            store.SetInt("level", 4);
        }
        Assert.Equal(["coin 7", "level 4"], Query("SELECT key || ' ' || value FROM prefs ORDER BY key", r => r.GetString(0)));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_games_first_save_of_a_session_adds_to_a_log_begun_as_the_store_opened(bool emptyTable)
    {
        // The session's first commit after a clean close starts the write-ahead log and waits for the disk to
        // take its header (milliseconds of the frame of a battle's first kill); opening begins the log instead.
        using (var store = OpenStore())
        {
            store.SetInt("coin", 3);
            if (emptyTable) store.DeleteAll();
        }
        Assert.False(File.Exists(StorePath + "-wal") && new FileInfo(StorePath + "-wal").Length > 0);
        using (var store = OpenStore())
        {
            byte[] begun = LogHeader();
            Assert.True(begun.Length == 32, "Opening the store left its write-ahead log empty.");
            store.SetInt("coin", 4);
            Assert.Equal(begun, LogHeader());
            Assert.Equal(4, store.GetInt("coin"));
        }
        using (var reopened = OpenStore())
            Assert.Equal(4, reopened.GetInt("coin"));
        Assert.Equal(["coin 4"], Query("SELECT key || ' ' || value FROM prefs ORDER BY key", r => r.GetString(0)));
        Assert.Empty(_log.Entries);
    }

    /// <summary>The first 32 bytes of the write-ahead log (its header, with the salts a restart renews), or fewer.</summary>
    private byte[] LogHeader()
    {
        using var file = new FileStream(StorePath + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var header = new byte[Math.Min(32, file.Length)];
        file.ReadExactly(header);
        return header;
    }

    [Fact]
    public void A_writer_without_pause_keeps_the_write_ahead_log_small()
    {
        // Writes for long enough to span several background syncs; a log that is never started again grows
        // by a page for every write (hundreds of megabytes here).
        int written = 0;
        using (var store = OpenStore())
        {
            var writing = Stopwatch.StartNew();
            while (writing.Elapsed < TimeSpan.FromSeconds(2.5))
                store.SetInt("coin", ++written);
            long log = new FileInfo(StorePath + "-wal").Length;
            Assert.True(log < 16 << 20, $"The log holds {log >> 20} MB after {written} writes.");
        }
        Assert.Equal([$"coin {written}"], DatabaseFileAlone());
        Assert.Empty(_log.Entries);
    }

    /// <summary>The rows of a copy of progress.db without its write-ahead log ("key value", by key);
    /// none while the file does not hold a whole prefs table yet.</summary>
    private List<string> DatabaseFileAlone()
    {
        string copy = Path.Combine(_folder.Path, "alone", SqliteStore.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.WriteAllBytes(copy, File.ReadAllBytes(StorePath));
        try
        {
            using var connection = new SqliteConnection($"Data Source={copy};Pooling=False;Mode=ReadOnly");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT key || ' ' || value FROM prefs ORDER BY key";
            using var reader = command.ExecuteReader();
            var rows = new List<string>();
            while (reader.Read())
                rows.Add(reader.GetString(0));
            return rows;
        }
        catch (SqliteException)
        {
            return []; // no table yet, or copied while a checkpoint was writing it
        }
    }

    private SqliteStore OpenStore() => new(_folder.Path, _log);

    private List<T> Query<T>(string sql, Func<SqliteDataReader, T> read)
    {
        using var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(read(reader));
        return rows;
    }
}
