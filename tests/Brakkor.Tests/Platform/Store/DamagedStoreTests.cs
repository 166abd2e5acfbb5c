/*
 * Checks that the SQLite progress store copes with files it cannot use, folders it cannot write
 * to, values of the wrong type and locks held by another program. Each test prepares the file with
 * Sql or a second connection, opens a SqliteStore on the same folder, and then looks at three
 * things: what the store answers, what the file holds, and what was logged. Stores opened within
 * one test share one log, so its counts cover them all.
 */
using System.Diagnostics;
using Brakkor.Platform.Logging;
using Brakkor.Platform.Store;
using Microsoft.Data.Sqlite;

namespace Brakkor.Tests.Platform.Store;

/// <summary>Stores damaged by hand, by other programs or by the machine: the game starts on each of them.</summary>
public sealed class DamagedStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly GameLog _log = new(null, writeToConsole: false, capture: true);

    private string StorePath => Path.Combine(_folder.Path, SqliteStore.FileName);

    public void Dispose()
    {
        _log.Dispose();
        // Tests take write access away, which would get in the way of deleting the temporary
        // folder, so access is given back first, starting with the folder itself.
        foreach (var path in Directory.EnumerateFileSystemEntries(_folder.Path, "*", SearchOption.AllDirectories).Prepend(_folder.Path))
            Unprivileged.Restore(path);
        _folder.Dispose();
    }

    [Theory]
    [InlineData("prefs with other columns")]
    [InlineData("prefs as a view")]
    [InlineData("progress.db as a folder")]
    [InlineData("read-only rollback-journal database")]
    public void A_store_the_game_cannot_use_is_moved_aside_and_a_fresh_one_starts(string damage)
    {
        switch (damage)
        {
            case "prefs with other columns":
                // The table has the expected name but lacks the key and value columns that the
                // store's own table has.
                Sql("CREATE TABLE prefs(name TEXT, data BLOB, stamp INTEGER NOT NULL); INSERT INTO prefs VALUES('coin', x'05', 1)");
                break;
            case "prefs as a view":
                Sql("CREATE VIEW prefs AS SELECT 'coin' AS key, 5 AS value");
                break;
            case "progress.db as a folder":
                Directory.CreateDirectory(StorePath);
                File.WriteAllText(Path.Combine(StorePath, "note.txt"), "kept");
                break;
            case "read-only rollback-journal database":
                // The journal mode is set explicitly to give a rollback-journal file; the file
                // itself is made read-only further down, once the data is in it.
                Sql("PRAGMA journal_mode=DELETE; CREATE TABLE prefs(key TEXT PRIMARY KEY, value); INSERT INTO prefs VALUES('coin', 5)");
                break;
        }
        Unprivileged.MakeWritable(_folder.Path);
        if (damage == "read-only rollback-journal database")
            Unprivileged.MakeReadOnly(StorePath);
        // Taken before the store touches anything, to be compared with the moved file or folder
        // below.
        string before = Describe(StorePath);

        Unprivileged.Run(() =>
        {
            using var store = new SqliteStore(_folder.Path, _log);
            // The damaged stores hold a coin entry in one form or another, so its absence shows
            // that the store started empty. The next check shows that it still saves to disk.
            Assert.False(store.HasKey("coin"));
            Assert.False(store.KeptInMemoryOnly);
            store.SetInt("fresh", 1);
            return 0;
        });

        string moved = Assert.Single(Directory.GetFileSystemEntries(_folder.Path, SqliteStore.FileName + ".broken-*"));
        Assert.Equal(before, Describe(moved));
        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(moved, error.Message);

        Unprivileged.Run(() =>
        {
            using var reopened = new SqliteStore(_folder.Path, _log);
            Assert.Equal(1, reopened.GetInt("fresh"));
            return 0;
        });
        // Still the one entry from the first opening: the fresh store was accepted without
        // complaint and not moved aside in its turn.
        Assert.Single(_log.Entries);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_a_read_only_folder_progress_is_kept_in_memory_with_one_error_line(bool savedBefore)
    {
        if (savedBefore)
        {
            using var store = new SqliteStore(_folder.Path, _log);
            store.SetInt("coin", 70);
            store.SetString("OpenDate", "01/02/2027");
        }
        // Listed after the first store has been closed, with file contents included, so the
        // comparison at the end would reveal both a changed file and a new one beside it.
        var files = Directory.GetFileSystemEntries(_folder.Path).Order().Select(Describe).ToArray();
        Unprivileged.MakeReadOnly(_folder.Path);

        Unprivileged.Run(() =>
        {
            using var store = new SqliteStore(_folder.Path, _log);
            Assert.True(store.KeptInMemoryOnly);
            // Saved values remain readable when nothing can be written; without a saved file the
            // answers are 0 and an empty string.
            Assert.Equal(savedBefore ? 70 : 0, store.GetInt("coin"));
            Assert.Equal(savedBefore ? "01/02/2027" : "", store.GetString("OpenDate"));
            store.SetInt("coin", 90);
            // This must also hide the 70 read from the file, while the level set afterwards stays.
            store.DeleteAll();
            store.SetInt("level", 2);
            Assert.Equal(2, store.GetInt("level"));
            Assert.False(store.HasKey("coin"));
            return 0;
        });

        // One line covers the whole session, however many writes follow.
        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("memory", error.Message);
        Assert.Equal(files, Directory.GetFileSystemEntries(_folder.Path).Order().Select(Describe).ToArray());
    }

    [Theory]
    [InlineData("TEXT column", "value TEXT", "written", 5000, false)]
    [InlineData("REAL column", "value REAL", "written", 5000, false)]
    [InlineData("text '5000'", "value", "'5000'", 5000, false)]
    [InlineData("text ' -12 '", "value", "' -12 '", -12, false)]
    [InlineData("real 5000.0", "value", "5000.0", 5000, false)]
    [InlineData("text '2.5e3'", "value", "'2.5e3'", 2500, false)]
    [InlineData("text 'lots'", "value", "'lots'", 3, true)]
    [InlineData("real 2.5", "value", "2.5", 3, true)]
    [InlineData("2^40", "value", "1099511627776", 3, true)]
    [InlineData("blob", "value", "x'01020304'", 3, true)]
    [InlineData("null", "value", "NULL", 3, true)]
    public void Integers_kept_as_text_or_real_numbers_read_as_the_integers_they_hold(
        string what, string valueColumn, string stored, int reads, bool logged)
    {
        // The declared column type decides what SQLite keeps: a TEXT column turns a written 5000
        // into '5000' and a REAL column into 5000.0, while a column without a type keeps the
        // literal as given.
        Sql($"CREATE TABLE prefs(key TEXT PRIMARY KEY, {valueColumn})");
        if (stored == "written")
        {
            using var writer = new SqliteStore(_folder.Path, _log);
            writer.SetInt("coin", 5000);
        }
        else
        {
            Sql($"INSERT INTO prefs VALUES('coin', {stored})");
        }

        using var store = new SqliteStore(_folder.Path, _log);
        // The fallback 3 differs from every stored value, so reading 3 means the value was
        // refused. '2.5e3' is the whole number 2500 and passes; 2.5 is not whole, and 2^40 is
        // beyond the int maximum of 2147483647.
        Assert.Equal(reads, store.GetInt("coin", 3));
        Assert.Equal(reads, store.GetInt("coin", 3)); // asked again: still one line at most

        if (logged)
        {
            var error = Assert.Single(_log.Entries);
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.Contains("'coin'", error.Message);
        }
        else
        {
            Assert.True(_log.Entries.Count == 0, what + ": " + string.Join("; ", _log.Lines));
        }
    }

    [Fact]
    public void A_store_locked_by_another_program_puts_writes_off_and_keeps_every_one_in_order()
    {
        // Disposed in the finally block instead of by a using, because the last query must run
        // after the store has closed.
        var store = new SqliteStore(_folder.Path, _log);
        try
        {
            store.SetInt("coin", 1);
            var other = new SqliteConnection($"Data Source={StorePath};Pooling=False");
            other.Open();
            using (var hold = other.CreateCommand())
            {
                // BEGIN IMMEDIATE takes the write lock at once and keeps it until the COMMIT
                // below; other connections can still read meanwhile.
                hold.CommandText = "BEGIN IMMEDIATE; INSERT INTO prefs VALUES('other', 7)";
                hold.ExecuteNonQuery();
            }

            // Only a guard against the old wait for the lock (30 s a write), not a measure of speed.
            var guard = TimeSpan.FromSeconds(2);
            var clock = Stopwatch.StartNew();
            store.SetInt("coin", 10);
            Assert.True(clock.Elapsed < guard, $"A write waited {clock.Elapsed.TotalSeconds:0.0} s for the lock.");
            store.SetString("name", "x");
            store.SetInt("coin", 20);
            store.SetInt("level", 3);
            Assert.True(clock.Elapsed < guard, $"Four writes waited {clock.Elapsed.TotalSeconds:0.0} s for the lock.");
            // Reads must include the waiting writes: the store answers 20 although the file still
            // says 1.
            Assert.Equal(20, store.GetInt("coin"));
            Assert.Equal("x", store.GetString("name"));

            store.RetryPendingWrites();
            // The retry fails against the lock and must not lose anything. The other program's row
            // is missing because its transaction is not yet committed.
            Assert.Equal(["coin 1"], Query("SELECT key || ' ' || value FROM prefs ORDER BY key"));

            using (var release = other.CreateCommand())
            {
                release.CommandText = "COMMIT";
                release.ExecuteNonQuery();
            }
            other.Dispose();

            // The game asks once a frame; the waiting writes go in a moment after the lock is let go.
            var hang = Stopwatch.StartNew();
            // Asks the file and not the store, which would answer from its waiting writes. The
            // level was written last, so the writes before it should be in by then.
            while (Query("SELECT value FROM prefs WHERE key = 'level'").Count == 0)
            {
                Assert.True(hang.Elapsed < guard, "The waiting writes were never saved.");
                store.RetryPendingWrites();
                Thread.Sleep(16);
            }
        }
        finally
        {
            store.Dispose();
        }

        // Coin was written as 10 and then 20, so 20 shows that the later write won.
        Assert.Equal(["coin 20", "level 3", "name x", "other 7"],
            Query("SELECT key || ' ' || value FROM prefs ORDER BY key"));
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("kept in memory only"));
    }

    [Fact]
    public async Task A_write_still_waiting_when_the_game_closes_is_saved_once_the_lock_goes()
    {
        var store = new SqliteStore(_folder.Path, _log);
        var other = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        other.Open();
        using (var hold = other.CreateCommand())
        {
            hold.CommandText = "BEGIN IMMEDIATE";
            hold.ExecuteNonQuery();
        }
        store.SetInt("coin", 40);
        // The order decides the outcome: replayed wrongly, the coin would survive or the level
        // would be wiped.
        store.DeleteAll();
        store.SetInt("level", 2);

        // The other program lets go while the game is closing.
        var release = Task.Run(() =>
        {
            // Keeps the lock held while Dispose starts below, so closing the store has to outlast
            // it.
            Thread.Sleep(300);
            using (var commit = other.CreateCommand())
            {
                commit.CommandText = "COMMIT";
                commit.ExecuteNonQuery();
            }
            other.Dispose();
        });
        store.Dispose();
        // Makes sure the other connection is closed, and brings any exception from the task into
        // the test.
        await release;

        Assert.Equal(["level 2"], Query("SELECT key || ' ' || value FROM prefs ORDER BY key"));
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>What a store file or folder holds, to show that moving it aside kept it whole.</summary>
    private static string Describe(string path) =>
        Directory.Exists(path)
            ? "folder: " + string.Join(", ", Directory.GetFiles(path).Select(f => Path.GetFileName(f) + "=" + File.ReadAllText(f)))
            : Path.GetFileName(path)[..Math.Min(Path.GetFileName(path).Length, SqliteStore.FileName.Length)]
              + " " + Convert.ToHexString(File.ReadAllBytes(path));

    /// <summary>
    /// Opens its own connection without pooling, so the file is really closed on return and the
    /// store can open, move or lock it.
    /// </summary>
    private void Sql(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Reads the first column of each row as text over a separate connection, so it sees committed
    /// data and not what a store still holds back.
    /// </summary>
    private List<string> Query(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
            rows.Add(reader.GetString(0));
        return rows;
    }
}
