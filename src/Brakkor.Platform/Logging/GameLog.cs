using System.Globalization;

namespace Brakkor.Platform.Logging;

/// <summary>
/// Writes diagnostic lines to the console and appends them to brakkor.log in the data folder.
/// Each line is flushed as soon as it is written so the file still tells the story after a crash.
/// Safe to call from any thread: network callbacks log from worker threads. The file is rotated: once it
/// would pass <see cref="DefaultMaxFileBytes"/> it becomes brakkor.log.1 (the older ones move up, the oldest
/// of <see cref="KeptOldFiles"/> goes), so a long run or a flood of lines never fills the disk.
/// </summary>
public sealed class GameLog : IGameLog, IDisposable
{
    public const string FileName = "brakkor.log";
    public const long DefaultMaxFileBytes = 4 << 20;
    public const int KeptOldFiles = 3;

    private readonly object _lock = new();
    private readonly bool _writeToConsole;
    private readonly List<(LogLevel Level, string Message)>? _captured;
    private readonly string? _path;
    private readonly long _maxFileBytes;
    private StreamWriter? _file;
    private long _fileBytes;

    /// <param name="dataFolder">Folder that holds brakkor.log; null keeps the log off disk.</param>
    /// <param name="writeToConsole">Info lines to stdout, error lines to stderr.</param>
    /// <param name="capture">Keep every message in memory (for tests).</param>
    /// <param name="maxFileBytes">Size at which the file is rotated.</param>
    public GameLog(string? dataFolder, bool writeToConsole = true, bool capture = false, long maxFileBytes = DefaultMaxFileBytes)
    {
        _writeToConsole = writeToConsole;
        _captured = capture ? new List<(LogLevel, string)>() : null;
        _maxFileBytes = Math.Max(1, maxFileBytes);
        if (dataFolder is null)
            return;

        _path = Path.Combine(dataFolder, FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            Open();
            if (_fileBytes >= _maxFileBytes) Rotate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing log file must never stop the game; say so once where a developer will see it.
            Console.Error.WriteLine($"Cannot write the log file {_path}: {e.Message}");
        }
    }

    private void Open()
    {
        var stream = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    /// <summary>brakkor.log becomes brakkor.log.1, .1 becomes .2 and so on; the oldest goes; a new file starts.</summary>
    private void Rotate()
    {
        _file?.Dispose();
        _file = null;
        string Old(int n) => _path + "." + n.ToString(CultureInfo.InvariantCulture);
        File.Delete(Old(KeptOldFiles));
        for (int n = KeptOldFiles - 1; n >= 1; n--)
            if (File.Exists(Old(n))) File.Move(Old(n), Old(n + 1));
        File.Move(_path!, Old(1));
        Open();
    }

    /// <summary>Message texts captured so far (empty unless capture is on).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lock)
                return _captured is null ? [] : _captured.Select(e => e.Message).ToArray();
        }
    }

    /// <summary>Level and message of each captured line (empty unless capture is on).</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (_lock)
                return _captured is null ? [] : _captured.ToArray();
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    private void Write(LogLevel level, string message)
    {
        string line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)
            + (level == LogLevel.Error ? " ERROR " : " INFO ")
            + message;

        lock (_lock)
        {
            _captured?.Add((level, message));

            if (_writeToConsole)
                (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);

            if (_file is null)
                return;
            try
            {
                long bytes = System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
                if (_fileBytes > 0 && _fileBytes + bytes > _maxFileBytes) Rotate();
                _file!.WriteLine(line);
                _fileBytes += bytes;
            }
            catch (UnauthorizedAccessException e)
            {
                _file?.Dispose();
                _file = null;
                Console.Error.WriteLine($"Log file writing stopped: {e.Message}");
            }
            catch (IOException e)
            {
                // Disk full or gone: stop trying rather than fail every later line.
                StreamWriter? broken = _file;
                _file = null;
                try { broken?.Dispose(); } catch (IOException) { }
                Console.Error.WriteLine($"Log file writing stopped: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
