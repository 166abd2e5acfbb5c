using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Brakkor.Platform.Graphics;

/// <summary>
/// Baked sprite pixels kept on disk between runs, so that a start only reads what it drew last time.
/// A file is named by a hash of the SVG bytes and the baked size, so changed art (or a new size) simply
/// misses. Each file carries a hash of its pixels: a file that is short, foreign or damaged is ignored,
/// deleted and baked afresh. The folder is kept under <see cref="MaxBytes"/> by dropping the files
/// least recently used. Safe to use from several threads at once.
/// </summary>
public sealed class BakeCache
{
    /// <summary>Raised when the file layout or the rasterizer's output changes, so old files stop matching.</summary>
    const int FormatVersion = 1;
    static ReadOnlySpan<byte> Magic => "BKPX"u8;
    const int HeaderBytes = 4 + 4 + 4 + 4 + 32; // magic, version, width, height, pixel hash

    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    readonly object _trimGate = new();
    readonly object _countGate = new();
    /// <summary>The folder's bytes as last counted plus those written since (-1 before the first count): the folder
    /// is listed again only when that passes the bound, not after every write, where the bakes of a start with
    /// nothing cached waited for each other's listing.</summary>
    long _bytes = -1;
    /// <summary>Bytes written since the count under way started.</summary>
    long _writtenSinceCount;
    bool _counting;

    public BakeCache(string folder, long maxBytes = DefaultMaxBytes)
    {
        Folder = Path.GetFullPath(folder);
        MaxBytes = maxBytes;
    }

    public string Folder { get; }
    public long MaxBytes { get; }

    /// <summary>Makes the process's first hash on a worker: it loads the system's crypto library, 11-12 ms that a
    /// start with nothing in the cache spent inside its first frame's bakes, each waiting for it.</summary>
    public static Task WarmUpInBackground() => Task.Run(() =>
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.GetHashAndReset();
    });

    /// <summary>The file that holds <paramref name="svg"/> baked <paramref name="width"/> x <paramref name="height"/>.</summary>
    public string PathFor(ReadOnlySpan<byte> svg, int width, int height)
    {
        Span<byte> size = stackalloc byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(size, FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(size[4..], width);
        BinaryPrimitives.WriteInt32LittleEndian(size[8..], height);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(svg);
        hash.AppendData(size);
        return Path.Combine(Folder, Convert.ToHexStringLower(hash.GetHashAndReset()) + ".px");
    }

    /// <summary>The pixels baked earlier for this art and size, or null (nothing kept, or the file is damaged).</summary>
    /// <remarks>The pixels are read straight into the array handed back: a start reads a few dozen files of up to
    /// a few megabytes each, and every large array more is work for the collector while the first frames run.</remarks>
    public byte[]? TryRead(ReadOnlySpan<byte> svg, int width, int height)
    {
        string path = PathFor(svg, width, height);
        int pixelBytes = width * height * 4;
        byte[] pixels;
        Span<byte> header = stackalloc byte[HeaderBytes];
        bool whole;
        try
        {
            if (!File.Exists(path)) return null;
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            whole = file.Length == HeaderBytes + pixelBytes;
            pixels = whole ? new byte[pixelBytes] : [];
            if (whole)
            {
                file.ReadExactly(header);
                file.ReadExactly(pixels);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (!whole || !header[..4].SequenceEqual(Magic)
            || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != FormatVersion
            || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != width
            || BinaryPrimitives.ReadInt32LittleEndian(header[12..]) != height
            || !SHA256.HashData(pixels).AsSpan().SequenceEqual(header.Slice(16, 32)))
        {
            Delete(path);
            return null;
        }
        try
        {
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow); // recently used: trimmed last
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return pixels;
    }

    /// <summary>Keeps the pixels for the next run. A folder that cannot be written to only costs the next run a bake.</summary>
    public void Write(ReadOnlySpan<byte> svg, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4 || rgba.Length + HeaderBytes > MaxBytes) return;
        string path = PathFor(svg, width, height);
        Span<byte> header = stackalloc byte[HeaderBytes];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], width);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], height);
        SHA256.HashData(rgba, header.Slice(16, 32));
        string temporary = path + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                file.Write(header);
                file.Write(rgba);
            }
            File.Move(temporary, path, overwrite: true); // a reader never sees half a file
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Delete(temporary);
            return;
        }
        bool overBound;
        lock (_countGate)
        {
            _writtenSinceCount += HeaderBytes + rgba.Length;
            if (_bytes >= 0) _bytes += HeaderBytes + rgba.Length;
            overBound = _bytes < 0 ? !_counting : _bytes > MaxBytes;
            if (_bytes < 0) _counting = true; // the first count is under way: the writes meanwhile are in _writtenSinceCount
        }
        if (overBound) Trim();
    }

    /// <summary>Drops the least recently used files until the folder is under <see cref="MaxBytes"/>.</summary>
    void Trim()
    {
        lock (_trimGate)
        {
            lock (_countGate) _writtenSinceCount = 0;
            FileInfo[] files;
            try
            {
                files = new DirectoryInfo(Folder).GetFiles("*.px");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_countGate) _counting = false;
                return;
            }
            long total = files.Sum(f => f.Length);
            foreach (var file in files.OrderBy(f => f.LastWriteTimeUtc))
            {
                if (total <= MaxBytes) break;
                total -= file.Length;
                Delete(file.FullName);
            }
            // Files written while the folder was listed may be counted twice, which only brings the next count sooner.
            lock (_countGate)
            {
                _bytes = total + _writtenSinceCount;
                _counting = false;
            }
        }
    }

    static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
