using System.Diagnostics;
using Brakkor.Platform.Logging;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Brakkor.Platform.Store;

/// <summary>
/// Puts the store's commits on the disk itself within about a second, off the main thread. The game's
/// connection commits without waiting for the disk: in WAL mode a commit is in the log file, in the system's
/// cache, the moment it returns, so it already survives the game being killed; what waiting for the disk
/// adds is surviving a power cut, and that costs milliseconds of a frame per write. This thread, with a
/// connection of its own, checkpoints the log at most once a second after writes happened: a checkpoint
/// syncs the log to disk before it copies it into the database, and syncs the database after. A passive
/// checkpoint never takes the write lock, so the game's writes never wait for it.
/// The first write after a log has been checkpointed whole starts the log again from its beginning, and that
/// write syncs the log's new header (so that a power cut cannot mix old and new log pages). To keep that off
/// the game's writes too, a second connection holds a read of the newest state while the thread
/// checkpoints: a log that someone is reading is not started again, it grows. Once it holds
/// <see cref="LogPagesBeforeRestart"/> pages (or that many commits came since the last checkpoint, which
/// checkpoints at once) the read is let go, and one write in that many syncs the header.
/// </summary>
internal sealed class StoreSyncer : IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    /// <summary>About 2 MB of log; below the 1000 pages at which a commit would checkpoint by itself.</summary>
    private const int LogPagesBeforeRestart = 500;

    private const int SqliteBusy = 5;
    private const int SqliteRow = 100;
    private const int SqliteDone = 101;

    private readonly string _filePath;
    private readonly IGameLog _log;
    private readonly SqliteConnection _connection;
    // Prepared once: the thread allocates nothing while the game plays.
    private readonly sqlite3_stmt _checkpoint;
    private readonly SqliteConnection _reader;
    private readonly sqlite3_stmt _readBegin, _read, _readEnd;
    private int _lastLogFrames;
    private readonly Thread _thread;
    private readonly AutoResetEvent _written = new(false);
    private readonly ManualResetEvent _stop = new(false), _longLog = new(false);
    private readonly WaitHandle[] _stopOrLongLog;
    private int _commits; // since the last checkpoint started
    private volatile bool _stopping;
    private bool _failureReported;

    private StoreSyncer(string filePath, IGameLog log, SqliteConnection connection, SqliteConnection reader)
    {
        _filePath = filePath;
        _log = log;
        _connection = connection;
        _checkpoint = Prepare(connection, "PRAGMA wal_checkpoint(PASSIVE)");
        _reader = reader;
        _readBegin = Prepare(reader, "BEGIN");
        _read = Prepare(reader, "SELECT count(*) FROM sqlite_schema");
        _readEnd = Prepare(reader, "COMMIT");
        _stopOrLongLog = [_stop, _longLog];
        _thread = new Thread(Run) { IsBackground = true, Name = "store sync", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    /// <summary>The syncer of the store at <paramref name="filePath"/> (already open in WAL mode), or null
    /// with one log line when its connection cannot be had; the store then syncs every commit itself.</summary>
    public static StoreSyncer? TryStart(string filePath, IGameLog log)
    {
        string source = new SqliteConnectionStringBuilder
        {
            DataSource = filePath, Mode = SqliteOpenMode.ReadWrite, Pooling = false,
        }.ToString();
        SqliteConnection connection = new(source), reader = new(source);
        try
        {
            connection.Open();
            reader.Open();
            return new StoreSyncer(filePath, log, connection, reader);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            reader.Dispose();
            log.Info($"{filePath} cannot be synced in the background ({e.Message}); every save waits for the disk instead.");
            return null;
        }
    }

    /// <summary>Called after each commit; wakes the thread once per sync, not once per write, and early
    /// when so many commits came in the interval that the log should be let start again now.</summary>
    public void Committed()
    {
        int commits = Interlocked.Increment(ref _commits);
        if (commits == 1)
            _written.Set();
        else if (commits == LogPagesBeforeRestart)
            _longLog.Set();
    }

    /// <summary>Stops the thread and syncs whatever it had not synced yet before returning.</summary>
    public void Dispose()
    {
        if (_stopping)
            return;
        _stopping = true;
        _stop.Set();
        _written.Set();
        _thread.Join();
        StopReading();
        if (Interlocked.Exchange(ref _commits, 0) > 0)
            Checkpoint();
        foreach (var statement in new[] { _checkpoint, _readBegin, _read, _readEnd })
            statement.Dispose();
        _reader.Dispose();
        _connection.Dispose();
        _written.Dispose();
        _stop.Dispose();
        _longLog.Dispose();
    }

    private void Run()
    {
        long lastSync = 0;
        while (true)
        {
            _written.WaitOne();
            if (_stopping)
                return;
            // At most once an interval, unless the log grew long; stopping ends the wait (closing syncs instead).
            TimeSpan rest = Interval - Stopwatch.GetElapsedTime(lastSync);
            if (rest > TimeSpan.Zero && WaitHandle.WaitAny(_stopOrLongLog, rest) == 0)
                return;
            _longLog.Reset();
            Interlocked.Exchange(ref _commits, 0);
            if (!CheckpointKeepingTheLog())
                Committed(); // tried again an interval later
            lastSync = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>Syncs the log and copies it into the database; false when some of it could not be
    /// (a read of an older state, another checkpoint under way, or a failure, logged once).</summary>
    private bool Checkpoint()
    {
        // One row: busy (1 while another connection checkpoints, as a commit does at 1000 pages), frames in
        // the log, frames checkpointed (-1 and -1 when busy or when the file is not in WAL mode).
        int rc = raw.sqlite3_step(_checkpoint);
        bool ran = rc == SqliteRow && raw.sqlite3_column_int(_checkpoint, 0) == 0 && raw.sqlite3_column_int(_checkpoint, 1) >= 0;
        _lastLogFrames = ran ? raw.sqlite3_column_int(_checkpoint, 1) : int.MaxValue;
        bool whole = ran && _lastLogFrames == raw.sqlite3_column_int(_checkpoint, 2);
        bool failed = rc != SqliteRow && (rc & 0xFF) != SqliteBusy;
        string? failure = failed && !_failureReported ? raw.sqlite3_errmsg(_connection.Handle).utf8_to_string() : null;
        raw.sqlite3_reset(_checkpoint);
        if (failure != null)
        {
            _failureReported = true;
            _log.Error($"Syncing {_filePath} to disk failed ({failure}); saves reach the disk when the system writes them.");
        }
        return whole;
    }

    /// <summary>Checkpoints, holding a read of the newest state unless the log is long enough to start again
    /// (or its length is not known: a checkpoint that did not run).</summary>
    private bool CheckpointKeepingTheLog()
    {
        StopReading();
        // The read sees every commit so far, so it does not keep any of them from being checkpointed.
        if (Step(_readBegin) != SqliteDone || Step(_read) != SqliteRow)
            StopReading(); // no read held this time: the next write may start the log again
        bool whole = Checkpoint();
        if (_lastLogFrames >= LogPagesBeforeRestart)
            StopReading();
        return whole;
    }

    private void StopReading()
    {
        if (raw.sqlite3_get_autocommit(_reader.Handle) == 0)
            Step(_readEnd);
    }

    private static int Step(sqlite3_stmt statement)
    {
        int rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        return rc;
    }

    private static sqlite3_stmt Prepare(SqliteConnection connection, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(connection.Handle, sql, out sqlite3_stmt statement);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
        return statement;
    }
}
