using Brakkor.Platform;
using Brakkor.Platform.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Brakkor.Desktop;

/// <summary>
/// The game's screen capture: a request is kept until the next frame has been presented, then the
/// window's pixels are written as a PNG in the data folder.
/// </summary>
public sealed class DesktopScreenCapture : IScreenCapture
{
    readonly string _dataFolder;
    readonly IGameLog _log;
    readonly List<string> _pending = new();
    readonly List<string> _taking = new();

    public DesktopScreenCapture(string dataFolder, IGameLog log)
    {
        _dataFolder = Path.GetFullPath(dataFolder);
        _log = log;
    }

    public void Capture(string fileName)
    {
        var path = Path.GetFullPath(Path.Combine(_dataFolder, fileName));
        if (!path.StartsWith(_dataFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            _log.Error($"Screen capture refused: '{fileName}' is not a file in the data folder.");
            return;
        }
        lock (_pending) _pending.Add(path);
    }

    /// <summary>Called after EndDrawing: writes every capture asked for before this frame.</summary>
    public void AfterPresent()
    {
        lock (_pending)
        {
            if (_pending.Count == 0) return;
            _taking.AddRange(_pending);
            _pending.Clear();
        }
        var image = LoadImageFromScreen();
        try
        {
            foreach (var path in _taking) Screenshot.Write(image, path, _log);
        }
        finally
        {
            UnloadImage(image);
            _taking.Clear();
        }
    }
}

public static class Screenshot
{
    /// <summary>Writes the window as a PNG at <paramref name="path"/> (after EndDrawing).</summary>
    public static bool TakeNow(string path, IGameLog log)
    {
        var image = LoadImageFromScreen();
        try
        {
            return Write(image, path, log);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Writes a PNG under a temporary name, then renames it, so that a reader never sees
    /// half a file.</summary>
    public static bool Write(Image image, string path, IGameLog log)
    {
        path = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(path)!;
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.part.png");
        try
        {
            Directory.CreateDirectory(folder);
            if (!ExportImage(image, temp))
            {
                log.Error($"Screen capture to {path} failed: the image could not be written.");
                return false;
            }
            File.Move(temp, path, overwrite: true);
            log.Info($"Screen captured: {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Screen capture to {path} failed: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { }
            return false;
        }
    }
}
