using Brakkor.Platform.Logging;

namespace Brakkor.Platform.Graphics;

/// <summary>
/// The sprites of the game, each read from its SVG file under the art folder beside the program
/// (<c>art/hulls/hull-wedge.svg</c> gives the sprite "hull-wedge"). A file that is missing or cannot
/// be read still gives a sprite: it draws as the placeholder, and the log gets one error line naming
/// the file. Lines raised before the game's log exists wait for it.
/// </summary>
public static class ArtLibrary
{
    /// <summary>Where the art files are copied with the program.</summary>
    public static string Root { get; } = Path.Combine(AppContext.BaseDirectory, "art");

    static readonly object Gate = new();
    static readonly Dictionary<string, Sprite> ByPath = new(StringComparer.Ordinal);
    static readonly List<string> Waiting = new();
    static IGameLog? _log;

    /// <summary>The sprite of the file at <paramref name="relativePath"/> under <paramref name="root"/>
    /// (<see cref="Root"/> when left out), such as "hulls/hull-wedge.svg"; the same sprite each time
    /// the same file is asked for.</summary>
    public static Sprite Load(string relativePath, string? root = null)
    {
        string path = Path.GetFullPath(Path.Combine(root ?? Root, relativePath));
        lock (Gate)
        {
            if (ByPath.TryGetValue(path, out var known)) return known;
        }
        var sprite = new Sprite(Path.GetFileNameWithoutExtension(path), Read(path), path);
        lock (Gate)
        {
            if (ByPath.TryGetValue(path, out var raced)) return raced;
            ByPath[path] = sprite;
        }
        // Svg.Skia reads the document only when a bake needs it (SvgArt.Prepared): every sprite is baked on the
        // workers before a scene shows it, and a sprite in the disk cache of baked pixels is never read at all.
        // Reading all of them while the game started kept every core busy just when the window opened.
        if (sprite.Art.Error is { } error) sprite.ReportBroken(error);
        return sprite;
    }

    /// <summary>Loads every SVG under <see cref="Root"/> on worker threads (the files read, their root elements
    /// understood), so that the whole library can be baked. Returns at once; the task ends when every file is loaded.</summary>
    public static Task LoadAllInBackground() => Task.Run(LoadAll);

    /// <summary>Loads every SVG under <see cref="Root"/>, several files at once, and returns when all are in.</summary>
    public static void LoadAll()
    {
        if (!Directory.Exists(Root)) return;
        Parallel.ForEach(Directory.EnumerateFiles(Root, "*.svg", SearchOption.AllDirectories),
            file => Load(Path.GetRelativePath(Root, file)));
    }

    /// <summary>The sprite already loaded from the file at <paramref name="path"/>, if any.</summary>
    public static Sprite? Find(string path)
    {
        lock (Gate) return ByPath.GetValueOrDefault(Path.GetFullPath(path));
    }

    /// <summary>The parsed art of the file, or broken art saying why it cannot be read.</summary>
    public static SvgArt Read(string path)
    {
        try
        {
            return SvgArt.Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SvgArt.Broken(e is FileNotFoundException or DirectoryNotFoundException ? "the file is missing" : e.Message);
        }
    }

    /// <summary>Every sprite loaded so far, by the full path of its file.</summary>
    public static IReadOnlyDictionary<string, Sprite> Loaded
    {
        get
        {
            lock (Gate) return new Dictionary<string, Sprite>(ByPath);
        }
    }

    /// <summary>From now on, lines go to <paramref name="log"/> (those raised before it go first).</summary>
    public static void UseLog(IGameLog? log)
    {
        string[] waiting;
        lock (Gate)
        {
            _log = log;
            waiting = log == null ? [] : Waiting.ToArray();
            if (log != null) Waiting.Clear();
        }
        foreach (var line in waiting) log!.Error(line);
    }

    internal static void Error(string line)
    {
        IGameLog? log;
        lock (Gate)
        {
            log = _log;
            if (log == null) Waiting.Add(line);
        }
        log?.Error(line);
    }

    internal static void Info(string line)
    {
        IGameLog? log;
        lock (Gate) log = _log;
        log?.Info(line);
    }
}
