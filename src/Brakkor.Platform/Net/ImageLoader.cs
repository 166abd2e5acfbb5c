using Brakkor.Platform.Graphics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.Services;
using StbImageSharp;

namespace Brakkor.Platform.Net;

/// <summary>How a load uses the files kept on disk.</summary>
public enum CacheMode
{
    /// <summary>Always download; nothing is read from or written to the cache.</summary>
    NoCache,

    /// <summary>Show the kept file when there is one; otherwise download and keep it.</summary>
    UseCached,

    /// <summary>Always download, and keep the new file in place of the old one.</summary>
    Replace,
}

/// <summary>
/// Downloads a picture (or takes it from its cache folder), decodes it off the main loop and reports it once,
/// on the main loop, then removes its own object. It lives in the scene it was made in: removed with it, or
/// once the part it reports to is gone, it drops its download and reports nothing. One loader loads one picture.
/// A picture larger than <see cref="MaxPictureSide"/> either way is refused from its header, before decoding.
/// </summary>
public sealed class ImageLoader : Part
{
    public const string DefaultName = "ImageLoader";

    /// <summary>The widest and tallest picture decoded: 1024 x 1024 RGBA is 4 MiB, whatever the file claims.</summary>
    public const int MaxPictureSide = 1024;

    /// <summary>Every loader in the process trims and writes cache folders under this lock, so loaders that run
    /// together never leave more files than the cap between them.</summary>
    static readonly object CacheFolders = new();

    /// <summary>Pictures decoded from kept files, by path, with the file's size and time: a panel opened again
    /// shows the same pictures instead of decoding (and uploading) new copies each time. Process-wide like the
    /// files, so bounded; guarded by <see cref="CacheFolders"/>.</summary>
    static readonly Dictionary<string, DecodedFile> Decoded = new(StringComparer.Ordinal);
    const int MaxDecodedFiles = 16;

    static long s_decodedStamp;

    sealed record DecodedFile(DateTime Written, long Length, Picture Picture, long Stamp);

    readonly IWebClient _web;
    readonly int _maxCachedFiles;
    readonly string _cacheDirectory;

    readonly CancellationTokenSource _cancel = new();
    Task<Outcome>? _work;
    Action<Picture?, int>? _onDone;
    Part? _reportTo;
    int _index;
    string _url = "";
    bool _logProblem = true;

    ImageLoader(IWebClient web, int maxCachedFiles, string cacheDirectory)
    {
        _web = web;
        _maxCachedFiles = Math.Max(1, maxCachedFiles);
        _cacheDirectory = cacheDirectory;
    }

    /// <summary>Puts a new loader object into the running scene.</summary>
    /// <param name="cacheDirectory">Where the cache folders go; the game's data folder when empty.</param>
    /// <param name="name">The object's name; <see cref="DefaultName"/> when empty.</param>
    public static ImageLoader Create(Game game, int maxCachedFiles = 10, string cacheDirectory = "", string name = "")
    {
        var obj = new SceneObject(name.Length > 0 ? name : DefaultName);
        var loader = obj.AddPart(new ImageLoader(game.Web, maxCachedFiles, cacheDirectory.Length > 0 ? cacheDirectory : game.Files.DataFolder));
        game.Spawn(obj);
        return loader;
    }

    /// <summary>The background work of the load, for tests to wait on; null before <see cref="Load"/>.</summary>
    internal Task? Work => _work;

    /// <summary>
    /// Starts the load. <paramref name="onDone"/> hears the picture (null when there is none) and
    /// <paramref name="index"/> exactly once, on the main loop, unless <paramref name="owner"/> or this loader
    /// has been removed by then. <paramref name="fileName"/> and <paramref name="folderName"/> are plain names
    /// inside the cache directory; they are only used when <paramref name="mode"/> keeps files. A failed
    /// download is tried <paramref name="retries"/> more times, each within <paramref name="timeoutSeconds"/>.
    /// Why no picture came is logged, unless <paramref name="logProblem"/> is false (a caller that already
    /// said so for an earlier try).
    /// </summary>
    public void Load(int index, string url, string fileName, string folderName, CacheMode mode,
        Action<Picture?, int> onDone, int retries, float timeoutSeconds, Part? owner = null, bool logProblem = true)
    {
        if (_onDone != null) throw new InvalidOperationException("An image loader loads one picture; create another for the next.");
        _index = index;
        _onDone = onDone;
        _reportTo = owner;
        _url = url;
        _logProblem = logProblem;

        string? refusal = Refusal(url, fileName, folderName, mode);
        if (refusal != null)
        {
            _work = Task.FromResult(Outcome.None(refusal));
            return;
        }

        string? folder = mode == CacheMode.NoCache ? null : Path.Combine(_cacheDirectory, folderName);
        // A limit that is not a positive number means none; a very long one is capped at a day.
        var timeout = float.IsFinite(timeoutSeconds) && timeoutSeconds > 0 ? TimeSpan.FromSeconds(Math.Min(timeoutSeconds, 86400f)) : TimeSpan.Zero;
        int attempts = 1 + Math.Max(0, retries);
        var cancel = _cancel.Token;
        _work = Task.Run(() => FetchAsync(url, folder, fileName, mode, timeout, attempts, cancel));
    }

    protected override void OnFrame()
    {
        if (_work == null) return;
        if (_reportTo != null && _reportTo.Owner.IsDestroyed)
        {
            // Nobody is left to show the picture: let the download go now rather than at its time limit.
            Destroy(Owner);
            return;
        }
        if (!_work.IsCompleted) return;

        var outcome = _work.IsCompletedSuccessfully ? _work.Result : Outcome.None(_work.Exception?.GetBaseException().Message ?? "cancelled");
        var onDone = _onDone!;
        _work = null;
        _onDone = null;
        Destroy(Owner);

        if (outcome.Problem != null && _logProblem) Log.Info($"No picture from '{_url}': {outcome.Problem}");
        onDone(outcome.Picture, _index);
    }

    protected override void OnDestroy()
    {
        _onDone = null;
        _work = null;
        _cancel.Cancel();
    }

    static string? Refusal(string url, string fileName, string folderName, CacheMode mode)
    {
        if (url.Length == 0) return "there is no address";
        if (!UrlRules.IsWebUrl(url)) return "only http and https addresses are downloaded";
        if (mode == CacheMode.NoCache) return null;
        if (!IsPlainName(folderName)) return $"'{folderName}' is not a plain folder name";
        if (!IsPlainName(fileName)) return $"'{fileName}' is not a plain file name";
        return null;
    }

    /// <summary>A single name inside its folder: no separators, no climbing out, nothing the file system refuses.</summary>
    static bool IsPlainName(string name) =>
        name.Length > 0
        && name != "."
        && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    // ---- off the main loop -------------------------------------------------------------------

    async Task<Outcome> FetchAsync(string url, string? folder, string fileName, CacheMode mode, TimeSpan timeout, int attempts,
        CancellationToken cancel)
    {
        string? path = null;
        if (folder != null)
        {
            lock (CacheFolders) TrimCache(folder, keep: null);
            path = Path.Combine(folder, fileName);
            // A kept file that cannot be read or decoded is simply downloaded again.
            if (mode == CacheMode.UseCached && KeptPicture(path) is { } kept)
                return new Outcome(kept, null);
        }

        WebBytes answer = await _web.GetBytesAsync(url, timeout, cancel: cancel).ConfigureAwait(false);
        for (int attempt = 1; attempt < attempts && Retryable(answer) && !cancel.IsCancellationRequested; attempt++)
            answer = await _web.GetBytesAsync(url, timeout, cancel: cancel).ConfigureAwait(false);
        if (cancel.IsCancellationRequested) return Outcome.None("the load was dropped");

        if (answer.TransportError || answer.TooLarge) return Outcome.None(answer.Error);
        if (answer.StatusCode is < 200 or > 299 || answer.Data == null) return Outcome.None($"the server answered {answer.StatusCode}");

        if (HeaderRefusal(answer.Data) is { } refusal) return Outcome.None(refusal);
        var picture = Decode(answer.Data);
        if (picture == null) return Outcome.None("the download is not a picture");
        if (path != null) Keep(path, answer.Data, picture);
        return new Outcome(picture, null);
    }

    static bool Retryable(WebBytes answer) => answer.TransportError || answer.StatusCode is < 200 or > 299;

    /// <summary>Removes the oldest files (by last write) once the folder holds the most it may: before a load,
    /// so that one more fits (<paramref name="keep"/> null); after a file was kept, down to the cap, never that file.
    /// Called under <see cref="CacheFolders"/>.</summary>
    void TrimCache(string folder, string? keep)
    {
        FileInfo[] files;
        try
        {
            if (!Directory.Exists(folder)) return;
            files = new DirectoryInfo(folder).GetFiles();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        int allowed = keep == null ? _maxCachedFiles - 1 : _maxCachedFiles;
        if (files.Length <= allowed) return;

        Array.Sort(files, (a, b) =>
        {
            int byTime = a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc);
            return byTime != 0 ? byTime : string.CompareOrdinal(a.Name, b.Name);
        });
        int excess = files.Length - allowed;
        for (int i = 0; i < files.Length && excess > 0; i++)
        {
            if (keep != null && files[i].FullName == Path.GetFullPath(keep)) continue;
            Decoded.Remove(files[i].FullName);
            try { files[i].Delete(); }
            catch (IOException) { } // the file system may refuse; the next trim tries again
            catch (UnauthorizedAccessException) { }
            excess--;
        }
    }

    /// <summary>The picture in a kept file: the one decoded before while the file is unchanged, else decoded now.</summary>
    static Picture? KeptPicture(string path)
    {
        path = Path.GetFullPath(path);
        FileInfo file;
        try
        {
            file = new FileInfo(path);
            if (!file.Exists) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }

        lock (CacheFolders)
        {
            if (Decoded.TryGetValue(path, out var known) && known.Written == file.LastWriteTimeUtc && known.Length == file.Length)
                return known.Picture;
        }
        if (ReadKept(path) is not { } bytes || Decode(bytes) is not { } picture) return null;
        lock (CacheFolders) Remember(path, picture);
        return picture;
    }

    /// <summary>Notes the picture of a kept file as it is on disk now. Called under <see cref="CacheFolders"/>.</summary>
    static void Remember(string fullPath, Picture picture)
    {
        var file = new FileInfo(fullPath);
        if (!file.Exists)
        {
            Decoded.Remove(fullPath);
            return;
        }
        if (Decoded.Count >= MaxDecodedFiles && !Decoded.ContainsKey(fullPath))
        {
            // The one noted longest ago makes room.
            string oldest = fullPath;
            long oldestStamp = long.MaxValue;
            foreach (var (key, entry) in Decoded)
                if (entry.Stamp < oldestStamp) (oldest, oldestStamp) = (key, entry.Stamp);
            Decoded.Remove(oldest);
        }
        Decoded[fullPath] = new DecodedFile(file.LastWriteTimeUtc, file.Length, picture, ++s_decodedStamp);
    }

    static byte[]? ReadKept(string path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Writes the file under a temporary name first, so a reader sees the old file or the whole new one,
    /// then trims the folder back to the cap.</summary>
    void Keep(string path, byte[] data, Picture picture)
    {
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            lock (CacheFolders)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(temp, data);
                File.Move(temp, path, overwrite: true);
                Remember(Path.GetFullPath(path), picture);
                TrimCache(Path.GetDirectoryName(path)!, keep: path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The picture is still shown; it will only be downloaded again next time.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Why the data is not decoded, read from its header alone: no header the decoder knows, or a
    /// picture over <see cref="MaxPictureSide"/> either way. Null when it may be decoded.</summary>
    static string? HeaderRefusal(byte[] data)
    {
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception)
        {
            info = null; // the reader throws plain exceptions for headers it cannot parse
        }
        if (info is not { } header) return "the download is not a picture";
        return header.Width is > 0 and <= MaxPictureSide && header.Height is > 0 and <= MaxPictureSide
            ? null
            : $"the picture is {header.Width} x {header.Height}, more than {MaxPictureSide} x {MaxPictureSide}";
    }

    static Picture? Decode(byte[] data)
    {
        if (HeaderRefusal(data) != null) return null;
        try
        {
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            return new Picture(image.Width, image.Height, image.Data);
        }
        catch (Exception)
        {
            // The decoder throws plain exceptions for anything it cannot read.
            return null;
        }
    }

    readonly record struct Outcome(Picture? Picture, string? Problem)
    {
        public static Outcome None(string problem) => new(null, problem);
    }
}
