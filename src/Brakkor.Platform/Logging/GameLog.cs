using System.Globalization;

namespace Brakkor.Platform.Logging;

/// <summary>
/// Writes diagnostic lines to the console and appends them to brakkor.log in the data folder.
/// Each line is flushed as soon as it is written so the file still tells the story after a crash.
/// Safe to call from any thread: network callbacks log from worker threads.
/// </summary>
public sealed class GameLog : IGameLog, IDisposable
{
    public const string FileName = "brakkor.log";

    private readonly object _lock = new();
    private readonly bool _writeToConsole;
    private readonly List<(LogLevel Level, string Message)>? _captured;
    private StreamWriter? _file;

    /// <param name="dataFolder">Folder that holds brakkor.log; null keeps the log off disk.</param>
    /// <param name="writeToConsole">Info lines to stdout, error lines to stderr.</param>
    /// <param name="capture">Keep every message in memory (for tests).</param>
    public GameLog(string? dataFolder, bool writeToConsole = true, bool capture = false)
    {
        _writeToConsole = writeToConsole;
        _captured = capture ? new List<(LogLevel, string)>() : null;
        if (dataFolder is null)
            return;

        string path = Path.Combine(dataFolder, FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing log file must never stop the game; say so once where a developer will see it.
            Console.Error.WriteLine($"Cannot write the log file {path}: {e.Message}");
        }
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
                _file.WriteLine(line);
            }
            catch (IOException e)
            {
                // Disk full or gone: stop trying rather than fail every later line.
                StreamWriter broken = _file;
                _file = null;
                try { broken.Dispose(); } catch (IOException) { }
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
