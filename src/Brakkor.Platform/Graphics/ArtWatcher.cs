using Brakkor.Platform.Logging;

namespace Brakkor.Platform.Graphics;

/// <summary>
/// Live art for development: watches a folder laid out like the art folder (hulls/, weapons/, ...)
/// and, when an SVG in it is saved, puts the new picture into the sprite loaded from the file of the
/// same name, so the running game draws it on its next frame. On start every loaded sprite is
/// brought in line with the watched folder. Editors save in several steps (write, rename), so a
/// change is read once the file has been quiet for <see cref="Settle"/>.
/// </summary>
public sealed class ArtWatcher : IDisposable
{
    static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(80);

    readonly string _folder;
    readonly IGameLog _log;
    readonly FileSystemWatcher _watcher;
    readonly Dictionary<string, CancellationTokenSource> _pending = new(StringComparer.Ordinal);

    public ArtWatcher(string folder, IGameLog log)
    {
        _folder = Path.GetFullPath(folder);
        _log = log;
        foreach (var (path, sprite) in ArtLibrary.Loaded)
        {
            var rel = Path.GetRelativePath(ArtLibrary.Root, path);
            if (!rel.StartsWith("..", StringComparison.Ordinal)) Refresh(Path.Combine(_folder, rel), sprite);
        }
        _watcher = new FileSystemWatcher(_folder, "*.svg")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        _watcher.Changed += (_, e) => Schedule(e.FullPath);
        _watcher.Created += (_, e) => Schedule(e.FullPath);
        _watcher.Renamed += (_, e) => Schedule(e.FullPath);
        _watcher.EnableRaisingEvents = true;
        log.Info($"Watching the art in {_folder}: a saved SVG is drawn again at once.");
    }

    /// <summary>The source art folder of a checkout that the program was built from, found by walking
    /// up from the program's folder to src/Brakkor/content/art; null when there is none.</summary>
    public static string? FindSourceFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Brakkor", "content", "art");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    void Schedule(string path)
    {
        if (!path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) return;
        var cancel = new CancellationTokenSource();
        lock (_pending)
        {
            if (_pending.Remove(path, out var earlier)) earlier.Cancel();
            _pending[path] = cancel;
        }
        _ = Task.Delay(Settle, cancel.Token).ContinueWith(t =>
        {
            if (t.IsCanceled) return;
            lock (_pending)
            {
                if (_pending.TryGetValue(path, out var current) && current == cancel) _pending.Remove(path);
            }
            var rel = Path.GetRelativePath(_folder, path);
            var sprite = ArtLibrary.Find(Path.Combine(ArtLibrary.Root, rel));
            if (sprite != null && Refresh(path, sprite)) _log.Info($"Art redrawn: {rel}");
        }, TaskScheduler.Default);
    }

    /// <summary>Puts the file's art into the sprite when it differs from what the sprite has.</summary>
    static bool Refresh(string path, Sprite sprite)
    {
        if (!File.Exists(path)) return false;
        var art = ArtLibrary.Read(path);
        if (art.Error == null && art.Svg.AsSpan().SequenceEqual(sprite.Art.Svg)) return false;
        art.Prepare(); // here, so that the frame that bakes it again only draws
        sprite.Replace(art, path);
        if (art.Error != null) sprite.ReportBroken(art.Error, file: path);
        return true;
    }

    public void Dispose()
    {
        _watcher.Dispose();
        lock (_pending)
        {
            foreach (var cancel in _pending.Values) cancel.Cancel();
            _pending.Clear();
        }
    }
}
