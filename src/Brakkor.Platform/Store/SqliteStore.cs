using System.Diagnostics;
using System.Globalization;
using Brakkor.Platform.Logging;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Brakkor.Platform.Store;

/// <summary>
/// Saved progress in DATA_DIR/progress.db, table prefs(key, value): SetInt stores an INTEGER, SetString a TEXT.
/// Every value is also kept in memory, so reads never touch the disk and a failed write still reads back
/// for the rest of the session. Each write is committed at once, unless another program holds the file's
/// lock: then it waits only a few milliseconds and is put off, and the writes put off are tried again, in
/// order and in one transaction, from <see cref="RetryPendingWrites"/> and at the next write.
/// A commit does not wait for the disk (it is in the write-ahead log at once, which a killed game keeps);
/// <see cref="StoreSyncer"/> syncs it to disk off the main thread within about a second, and closing the
/// store syncs everything before it returns.
/// A file the game cannot use is moved aside and a fresh one made; where nothing can be written at all
/// (a read-only folder) the store keeps the session's progress in memory only.
/// After construction nothing here throws: failures go to the log.
/// </summary>
public sealed class SqliteStore : IPersistentStore, IDisposable
{
    public const string FileName = "progress.db";

    // Primary result codes of SQLite that the store tells apart.
    private const int SqlitePermission = 3;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteNoMemory = 7;
    private const int SqliteInterrupt = 9;
    private const int SqliteIoError = 10;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteProtocol = 15;
    private const int SqliteDone = 101;

    /// <summary>How long a write may wait for another program's lock: a few milliseconds of one frame.</summary>
    private const int WriteWaitMilliseconds = 2;

    /// <summary>How soon writes that met a lock are tried again.</summary>
    private static readonly long RetryTicks = Stopwatch.Frequency / 4;

    /// <summary>Closing waits this long for a lock, so that writes still waiting reach the file.</summary>
    private const int CloseWaitMilliseconds = 5000;

    /// <summary>Opening (before the first frame) waits this long for another program's lock.</summary>
    private const int OpenWaitSeconds = 2;

    // Files SQLite keeps next to the database; they belong to it and move with it.
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    private readonly object _lock = new();
    private readonly IGameLog _log;

    // An integer, a text, or anything else (long, double, byte[], DBNull from a hand-edited file) for a value
    // no reader can use. GetInt also reads integers held as text.
    private readonly Dictionary<string, Saved> _cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedUnreadable = new(StringComparer.Ordinal);

    // Writes made but not yet in the file, oldest first; a null key stands for "delete every key".
    private readonly List<(string? Key, Saved Value)> _pending = [];

    /// <summary>A saved value: the integer <see cref="Number"/> when <see cref="Other"/> is null, else the text or
    /// the unusable value in <see cref="Other"/>. Integers are kept unboxed, so saving one makes no garbage.</summary>
    private readonly record struct Saved(int Number, object? Other);
    private long _retryAt;
    private bool _lockReported;

    // Null when the session keeps its progress in memory only.
    private readonly SqliteConnection? _connection;
    // Prepared once, so that trying again while another program holds the lock allocates nothing.
    private readonly sqlite3_stmt? _upsert, _deleteAll, _begin, _commit, _rollback;
    // Null without a file, or when it could not start: then every commit syncs itself.
    private readonly StoreSyncer? _syncer;
    private bool _disposed;

    public SqliteStore(string dataFolder, IGameLog log)
    {
        _log = log;
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        _connection = OpenOrRecover();
        if (_connection == null)
            return;
        _upsert = Prepare("INSERT INTO prefs(key, value) VALUES(?1, ?2) ON CONFLICT(key) DO UPDATE SET value = excluded.value");
        _deleteAll = Prepare("DELETE FROM prefs");
        _begin = Prepare("BEGIN IMMEDIATE");
        _commit = Prepare("COMMIT");
        _rollback = Prepare("ROLLBACK");
        // The first save binds its values through marshalling stubs the runtime makes at their first call (1.6 ms
        // on the main thread in the middle of a battle): bound here once, on the worker that opens the store, and
        // cleared unused.
        raw.sqlite3_bind_text(_upsert, 1, "");
        raw.sqlite3_bind_int(_upsert, 2, 0);
        raw.sqlite3_reset(_upsert);
        raw.sqlite3_clear_bindings(_upsert);
        raw.sqlite3_busy_timeout(_connection.Handle, WriteWaitMilliseconds);
        _syncer = StoreSyncer.TryStart(FilePath, _log);
        if (_syncer != null)
        {
            // The syncer now puts commits on the disk. The log's own checkpoint after a commit (which would
            // sync on the main thread) stays only as a bound on the log's size: it comes at 1000 pages, and
            // the syncer checkpoints every second and lets the log start again at 500.
            using var handOver = _connection.CreateCommand();
            handOver.CommandText = "PRAGMA synchronous=NORMAL";
            handOver.ExecuteNonQuery();
        }
    }

    public string FilePath { get; }

    public bool KeptInMemoryOnly => _connection == null;

    public int GetInt(string key, int fallback = 0)
    {
        lock (_lock)
        {
            if (!_cache.TryGetValue(key, out Saved value))
                return fallback;
            if (value.Other == null)
                return value.Number;
            if (value.Other is string text && TryReadInteger(text, out int number))
                return number;
            // Said once per key, not at every read: a screen may read it again each time it shows.
            if (_reportedUnreadable.Add(key))
                _log.Error($"Saved value '{key}' in {FilePath} is not an integer ({Show(value.Other)}); it reads as {fallback}.");
            return fallback;
        }
    }

    public string GetString(string key, string fallback = "")
    {
        lock (_lock)
            return _cache.TryGetValue(key, out Saved value) && value.Other is string text ? text : fallback;
    }

    public bool HasKey(string key)
    {
        lock (_lock)
            return _cache.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Write(key, new Saved(value, null));

    public void SetString(string key, string value) => Write(key, new Saved(0, value));

    public void DeleteAll()
    {
        lock (_lock)
        {
            _cache.Clear();
            _reportedUnreadable.Clear();
            _pending.Add((null, default));
            FlushIfDue(force: _pending.Count == 1);
        }
    }

    public void RetryPendingWrites()
    {
        lock (_lock)
        {
            if (_pending.Count > 0)
                FlushIfDue(force: false);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
                return;
            if (_connection != null && _pending.Count > 0)
            {
                raw.sqlite3_busy_timeout(_connection.Handle, CloseWaitMilliseconds);
                Flush();
                if (_pending.Count > 0)
                    _log.Error($"Saving {Describe(_pending)} to {FilePath} failed at closing: another program kept it locked.");
            }
            _syncer?.Dispose();
            _disposed = true;
            foreach (var statement in new[] { _upsert, _deleteAll, _begin, _commit, _rollback })
                statement?.Dispose();
            _connection?.Dispose();
        }
    }

    private void Write(string key, Saved value)
    {
        lock (_lock)
        {
            _cache[key] = value;
            _reportedUnreadable.Remove(key);
            _pending.Add((key, value));
            // Behind writes that wait for a lock, a new one waits its turn without waiting for the lock again.
            FlushIfDue(force: _pending.Count == 1);
        }
    }

    private void FlushIfDue(bool force)
    {
        if (_disposed)
        {
            _log.Error($"Saving {Describe(_pending)} after the store was closed; kept in memory only.");
            _pending.Clear();
            return;
        }
        if (_connection == null)
        {
            _pending.Clear(); // the session's progress lives in the cache alone
            return;
        }
        if (force || Stopwatch.GetTimestamp() >= _retryAt)
            Flush();
    }

    /// <summary>Writes every pending write in one transaction. On a lock they stay pending for a retry;
    /// on any other failure they are dropped from the file (they still read back) with one error line.</summary>
    private void Flush()
    {
        var db = _connection!.Handle;
        int rc = Step(_begin!);
        if (rc == SqliteDone)
        {
            foreach (var (key, value) in _pending)
            {
                rc = key == null ? Step(_deleteAll!) : Upsert(key, value);
                if (rc != SqliteDone)
                    break;
            }
            if (rc == SqliteDone)
                rc = Step(_commit!);
        }
        if (rc == SqliteDone)
        {
            if (_lockReported)
                _log.Info($"{FilePath} is free again; the writes that waited for it are saved.");
            _lockReported = false;
            _pending.Clear();
            _syncer?.Committed();
            return;
        }

        // The message is read before the rollback replaces it, but only turned into text when it is logged.
        bool busy = (rc & 0xFF) is SqliteBusy or SqliteLocked;
        string? message = busy && _lockReported ? null : raw.sqlite3_errmsg(db).utf8_to_string() ?? "no message";
        if (raw.sqlite3_get_autocommit(db) == 0)
            Step(_rollback!);
        if (busy)
        {
            _retryAt = Stopwatch.GetTimestamp() + RetryTicks;
            if (!_lockReported)
                _log.Info($"{FilePath} is locked by another program; the game goes on and saves when it is free ({message}).");
            _lockReported = true;
            return;
        }
        _log.Error($"Saving {Describe(_pending)} to {FilePath} failed, kept in memory only: {message}");
        _pending.Clear();
    }

    private int Upsert(string key, Saved value)
    {
        raw.sqlite3_bind_text(_upsert!, 1, key);
        if (value.Other == null)
            raw.sqlite3_bind_int(_upsert!, 2, value.Number);
        else
            raw.sqlite3_bind_text(_upsert!, 2, (string)value.Other);
        return Step(_upsert!);
    }

    private static int Step(sqlite3_stmt statement)
    {
        int rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        raw.sqlite3_clear_bindings(statement);
        return rc;
    }

    private sqlite3_stmt Prepare(string sql)
    {
        int rc = raw.sqlite3_prepare_v2(_connection!.Handle, sql, out sqlite3_stmt statement);
        SqliteException.ThrowExceptionForRC(rc, _connection.Handle);
        return statement;
    }

    /// <summary>Uses the kind of list the pending writes wait in as a write, a commit and the log use it, on a
    /// throwaway list, so that the first save of a battle finds its code compiled (<see cref="CollectionsWarmUp"/>).</summary>
    internal static void WarmPendingWrites()
    {
        var pending = new List<(string? Key, Saved Value)>();
        for (int i = 0; i < 8; i++) pending.Add((i == 0 ? null : "key", new Saved(i, null)));
        int sum = 0;
        foreach (var (key, value) in pending) sum += key == null ? 0 : value.Number;
        GC.KeepAlive(Describe(pending) + sum);
        pending.Clear();
    }

    /// <summary>The keys of some writes, for the log: "'coin', 'level'" ("every key cleared" for a DeleteAll).</summary>
    private static string Describe(List<(string? Key, Saved Value)> writes) =>
        string.Join(", ", writes.Select(w => w.Key == null ? "every key cleared" : $"'{w.Key}'").Distinct());

    // ---- opening -----------------------------------------------------------------------------

    /// <summary>The connection to a usable store: the file as it is, else a fresh one after moving the
    /// unusable one aside; null (progress in memory only) where neither can be had. Logs one line when
    /// anything was wrong.</summary>
    private SqliteConnection? OpenOrRecover()
    {
        string folder = Path.GetDirectoryName(FilePath)!;
        try
        {
            Directory.CreateDirectory(folder);
            return Open();
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            string reason = OneLine(e.Message);
            if (!CanBeMovedAside(e))
            {
                KeepInMemory(reason);
                return null;
            }
            string moves;
            try
            {
                moves = MoveAside();
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                KeepInMemory($"{reason}; it cannot be moved aside either: {OneLine(moveFailure.Message)}");
                return null;
            }
            try
            {
                var connection = Open();
                _log.Error($"Saved progress could not be read ({reason}). Moved {moves}. Starting with a fresh store.");
                return connection;
            }
            catch (Exception again) when (IsStoreFailure(again))
            {
                KeepInMemory($"{reason}; moved {moves}, but a fresh store cannot be made either: {OneLine(again.Message)}");
                return null;
            }
        }
    }

    private static bool IsStoreFailure(Exception e) =>
        e is SqliteException or UnusableStoreException or IOException or UnauthorizedAccessException;

    /// <summary>Whether the file itself is the trouble (so a fresh one helps), rather than the machine
    /// or another program at this moment (a lock, a full disk, no memory), which moving it would not mend.</summary>
    private bool CanBeMovedAside(Exception e)
    {
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath))
            return false; // nothing there: the folder is what cannot be written
        return e switch
        {
            UnusableStoreException => true,
            SqliteException sqlite => (sqlite.SqliteErrorCode & 0xFF) is not (SqliteBusy or SqliteLocked or SqliteNoMemory
                or SqliteIoError or SqliteFull or SqliteInterrupt or SqliteProtocol or SqlitePermission),
            _ => Directory.Exists(FilePath),
        };
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, closing really closes the file, so a damaged one can be moved aside.
            Pooling = false,
            DefaultTimeout = OpenWaitSeconds,
        }.ToString());
        try
        {
            connection.Open();
            // Until the file has been read in full, closing must not checkpoint: that would delete a -wal
            // we mean to keep, or copy it into the damaged file we are about to move aside.
            SetCheckpointOnClose(connection, false);
            if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new UnusableStoreException("the file is read-only");
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                string result = check.ExecuteScalar() as string ?? "no result";
                if (result != "ok")
                    throw new SqliteException("integrity check: " + result, SqliteCorrupt);
            }
            // Before anything is written, so that a file the game will not use is moved aside as it was.
            CheckTable(connection, mayBeMissing: true);
            using (var setup = connection.CreateCommand())
            {
                // WAL keeps every committed write through a process kill; FULL also syncs each commit to disk
                // so a power cut keeps it too. Once the background syncer runs, commits stop waiting for the
                // disk (milliseconds a write, and a write for every kill's coins).
                setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; "
                    + "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, value)";
                setup.ExecuteNonQuery();
            }
            LoadCache(connection);
            BeginLog(connection);
            SetCheckpointOnClose(connection, true);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Starts the write-ahead log while the store opens. A clean close folds the log into the file and
    /// deletes it, and the next commit, the game's first save, would make it afresh and wait for the disk to take
    /// its header: milliseconds in the frame of a battle's first kill. Writing the file's version number back as
    /// it is changes nothing and puts that wait here. Another program's lock means no wait and no harm: the first
    /// save then starts the log itself.</summary>
    private static void BeginLog(SqliteConnection connection)
    {
        long version;
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "PRAGMA user_version";
            version = read.ExecuteScalar() is long v ? v : 0;
        }
        raw.sqlite3_busy_timeout(connection.Handle, 0);
        raw.sqlite3_exec(connection.Handle, string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {version}"));
    }

    /// <summary>prefs must be a table of exactly a primary key "key" and a "value" (of any declared type).</summary>
    private static void CheckTable(SqliteConnection connection, bool mayBeMissing = false)
    {
        using var kind = connection.CreateCommand();
        kind.CommandText = "SELECT type FROM sqlite_schema WHERE name = 'prefs' COLLATE NOCASE";
        string? type = kind.ExecuteScalar() as string;
        if (type == null && mayBeMissing)
            return;
        if (type != "table")
            throw new UnusableStoreException(type == null ? "there is no prefs table" : "prefs is a " + type + ", not a table");
        using var columns = connection.CreateCommand();
        columns.CommandText = "SELECT name, pk FROM pragma_table_info('prefs') ORDER BY cid";
        using var reader = columns.ExecuteReader();
        var found = new List<string>();
        while (reader.Read())
            found.Add(reader.GetString(0) + (reader.GetInt64(1) == 1 ? " (primary key)" : ""));
        if (found is not ["key (primary key)", "value"])
            throw new UnusableStoreException("prefs has the columns " + string.Join(", ", found));
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool enabled) =>
        raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);

    private void LoadCache(SqliteConnection connection)
    {
        _cache.Clear();
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT key, value FROM prefs";
        using var reader = read.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0))
                continue;
            object value = reader.GetValue(1);
            _cache[reader.GetString(0)] = value switch
            {
                long number when number is >= int.MinValue and <= int.MaxValue => new Saved((int)number, null),
                // A REAL column (or a hand edit) turns integers into real numbers: 5000.0 is still 5000.
                double real when IsWholeInt(real) => new Saved((int)real, null),
                _ => new Saved(0, value),
            };
        }
    }

    /// <summary>Session without a file: one error line (the player is told on screen too), and the values
    /// the file still shows, if any, so that the session starts from the saved progress.</summary>
    private void KeepInMemory(string reason)
    {
        int read = ReadWhatCanBeRead();
        _log.Error($"Saved progress cannot be written to {FilePath} ({reason}). This session keeps its progress "
            + $"in memory only, starting from {read} saved values; it is lost when the game closes.");
    }

    private int ReadWhatCanBeRead()
    {
        if (!File.Exists(FilePath))
            return 0;
        // Read-only first (it sees a write-ahead log a killed game left); then as a file nobody changes,
        // which needs no lock and no companion file.
        foreach (string source in new[] { FilePath, new Uri(FilePath).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
                {
                    DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = OpenWaitSeconds,
                }.ToString());
                connection.Open();
                CheckTable(connection);
                LoadCache(connection);
                return _cache.Count;
            }
            catch (Exception e) when (IsStoreFailure(e))
            {
                _cache.Clear();
            }
        }
        return 0;
    }

    /// <summary>Renames an unusable store (file or folder, and its companion files) out of the way;
    /// nothing is deleted. Returns what moved where.</summary>
    private string MoveAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{FilePath}.broken-{stamp}";
        for (int n = 2; Path.Exists(target); n++)
            target = $"{FilePath}.broken-{stamp}-{n}";

        var moves = new List<string>();
        foreach (string suffix in CompanionSuffixes.Prepend(""))
        {
            string from = FilePath + suffix, to = target + suffix;
            if (Directory.Exists(from))
                Directory.Move(from, to);
            else if (File.Exists(from))
                File.Move(from, to);
            else
                continue;
            moves.Add($"{from} to {to}");
        }
        return string.Join(", ", moves);
    }

    // ---- reading values ----------------------------------------------------------------------

    /// <summary>An integer written as text: "5000", " -12 ", and whole real numbers such as "5000.0".</summary>
    private static bool TryReadInteger(string text, out int number)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out number))
            return true;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double real) && IsWholeInt(real))
        {
            number = (int)real;
            return true;
        }
        return false;
    }

    private static bool IsWholeInt(double real) => real == Math.Floor(real) && real is >= int.MinValue and <= int.MaxValue;

    private static string Show(object value) => value switch
    {
        string text => $"text '{(text.Length > 40 ? text[..40] + "..." : text)}'",
        double real => "the real number " + real.ToString("R", CultureInfo.InvariantCulture),
        long number => "the integer " + number.ToString(CultureInfo.InvariantCulture) + ", too large",
        byte[] bytes => $"{bytes.Length} bytes of binary data",
        _ => "no value",
    };

    // SQLite spreads an integrity report over several lines; the log keeps one line per entry.
    private static string OneLine(string text) =>
        string.Join("; ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).TrimEnd('.');

    /// <summary>A store file SQLite opens but the game cannot use as it is.</summary>
    private sealed class UnusableStoreException(string message) : Exception(message);
}
