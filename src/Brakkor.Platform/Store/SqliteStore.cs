using System.Globalization;
using Brakkor.Platform.Logging;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Brakkor.Platform.Store;

/// <summary>
/// Saved progress in DATA_DIR/progress.db, table prefs(key, value): SetInt stores an INTEGER, SetString a TEXT.
/// Every value is also kept in memory, so reads never touch the disk and a failed write still reads back
/// for the rest of the session. Each write is one statement committed at once.
/// After construction nothing here throws: write failures go to the log.
/// </summary>
public sealed class SqliteStore : IPersistentStore, IDisposable
{
    public const string FileName = "progress.db";

    // Primary result codes SQLite reports for "not a database file" and "database disk image is malformed".
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    // Files SQLite keeps next to the database; they belong to it and move with it.
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    private readonly object _lock = new();
    private readonly IGameLog _log;

    // int for INTEGER values, string for TEXT; anything else (a hand-edited file) reads as the fallback.
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _setInt;
    private readonly SqliteCommand _setString;
    private readonly SqliteCommand _deleteAll;
    private bool _disposed;

    public SqliteStore(string dataFolder, IGameLog log)
    {
        _log = log;
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);

        try
        {
            _connection = Open();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            MoveAside(e.Message);
            _connection = Open();
        }

        const string upsert = "INSERT INTO prefs(key, value) VALUES($key, $value) "
            + "ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        _setInt = Prepare(upsert, SqliteType.Integer);
        _setString = Prepare(upsert, SqliteType.Text);
        _deleteAll = Prepare("DELETE FROM prefs", null);
    }

    public string FilePath { get; }

    public int GetInt(string key, int fallback = 0)
    {
        lock (_lock)
            return _cache.TryGetValue(key, out object? value) && value is int number ? number : fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        lock (_lock)
            return _cache.TryGetValue(key, out object? value) && value is string text ? text : fallback;
    }

    public bool HasKey(string key)
    {
        lock (_lock)
            return _cache.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Write(key, value, _setInt);

    public void SetString(string key, string value) => Write(key, value, _setString);

    public void DeleteAll()
    {
        lock (_lock)
        {
            _cache.Clear();
            Run(_deleteAll, "Clearing saved progress");
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
                return;
            _disposed = true;
            _setInt.Dispose();
            _setString.Dispose();
            _deleteAll.Dispose();
            _connection.Dispose();
        }
    }

    private void Write(string key, object value, SqliteCommand command)
    {
        lock (_lock)
        {
            _cache[key] = value;
            command.Parameters[0].Value = key;
            command.Parameters[1].Value = value;
            Run(command, $"Saving '{key}'");
        }
    }

    private void Run(SqliteCommand command, string what)
    {
        if (_disposed)
        {
            _log.Error($"{what} after the store was closed; kept in memory only.");
            return;
        }
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _log.Error($"{what} to {FilePath} failed, kept in memory only: {e.Message}");
        }
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, closing really closes the file, so a damaged one can be moved aside.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            // Until the file has been read in full, closing must not checkpoint: that would delete a -wal
            // we mean to keep, or copy it into the damaged file we are about to move aside.
            SetCheckpointOnClose(connection, false);
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                string result = check.ExecuteScalar() as string ?? "no result";
                if (result != "ok")
                    throw new SqliteException("integrity check: " + result, SqliteCorrupt);
            }
            using (var setup = connection.CreateCommand())
            {
                // WAL keeps every committed write through a process kill; FULL also syncs each commit to disk
                // so a power cut keeps it too (about 0.25 ms per write here, a handful of writes per game).
                setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; "
                    + "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, value)";
                setup.ExecuteNonQuery();
            }
            LoadCache(connection);
            SetCheckpointOnClose(connection, true);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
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
                long number when number is >= int.MinValue and <= int.MaxValue => (int)number,
                _ => value,
            };
        }
    }

    private SqliteCommand Prepare(string sql, SqliteType? valueType)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        if (valueType is { } type)
        {
            command.Parameters.Add("$key", SqliteType.Text);
            command.Parameters.Add("$value", type);
        }
        command.Prepare();
        return command;
    }

    /// <summary>Renames a damaged store (and its companion files) out of the way; nothing is deleted.</summary>
    private void MoveAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{FilePath}.broken-{stamp}";
        for (int n = 2; File.Exists(target); n++)
            target = $"{FilePath}.broken-{stamp}-{n}";

        var moves = new List<string>();
        foreach (string suffix in CompanionSuffixes.Prepend(""))
        {
            if (!File.Exists(FilePath + suffix))
                continue;
            File.Move(FilePath + suffix, target + suffix);
            moves.Add($"{FilePath + suffix} to {target + suffix}");
        }
        // SQLite spreads an integrity report over several lines; the log keeps one line per entry.
        reason = string.Join("; ", reason.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        _log.Error($"Saved progress could not be read ({reason}). Moved {string.Join(", ", moves)}. "
            + "Starting with a fresh store.");
    }
}
