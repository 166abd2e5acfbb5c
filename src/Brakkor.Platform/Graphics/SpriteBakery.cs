using System.Collections.Concurrent;
using System.Diagnostics;

namespace Brakkor.Platform.Graphics;

/// <summary>Pixels of one bake of a sprite: RGBA, straight alpha, rows top to bottom.</summary>
/// <param name="Sequence">Raised with every bake asked for, so that a late result never replaces a newer one.</param>
/// <param name="Prepared">What <see cref="SpriteBakery.Prepare"/> made of the pixels on the worker, if anything.</param>
public sealed record BakedPixels(Sprite Sprite, int Version, int Width, int Height, byte[] Rgba, long Sequence, object? Prepared = null);

/// <summary>
/// Turns sprites into pixels on worker threads, every core at once (SVG to pixels is most of the cost;
/// putting the pixels on the graphics card stays with the caller, which owns the window). Finished bakes
/// wait in a queue until the caller takes them (<see cref="TryTakeFinished"/>). With a <see cref="BakeCache"/>
/// a sprite baked in an earlier run at the same size is only read back.
/// <para>A scene's sprites are baked before its first frame (<see cref="BakeBeforeFirstFrame"/>): that waits
/// only for sprites that have no pixels at all yet; one that is baked but now wanted larger is baked again in
/// the background and keeps drawing its earlier pixels until then, so no frame waits for a bake.</para>
/// </summary>
public sealed class SpriteBakery
{
    /// <summary>How much larger than its bake a sprite may be drawn before it is baked again.</summary>
    public const float GrowthBeforeRebake = 1.3f;
    /// <summary>Extra resolution over the size asked for, so small changes of size need no new bake.</summary>
    public const float Headroom = 1.1f;
    public const int MaxSide = 2048;

    sealed class Entry
    {
        /// <summary>The last bake finished (width 0 before the first).</summary>
        public int Width, Height, Version = -1;
        public long Sequence;
        /// <summary>The newest bake asked for and not finished yet.</summary>
        public Task? Pending;
        public int PendingWidth, PendingHeight, PendingVersion;
    }

    readonly BakeCache? _cache;
    readonly Dictionary<Sprite, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly ConcurrentQueue<BakedPixels> _finished = new();
    long _sequence;
    int _bakeCount, _cacheHits;
    long _bakeTicks;

    public SpriteBakery(BakeCache? cache = null) => _cache = cache;

    /// <summary>Work the caller wants done on the pixels of every bake, on the worker that baked them, before they
    /// wait to be taken (the desktop host cuts a large sprite into its clear, opaque and mixed pieces there, so
    /// the window's thread only uploads). Its result rides with the pixels (<see cref="BakedPixels.Prepared"/>).</summary>
    public Func<byte[], int, int, object?>? Prepare { get; set; }

    /// <summary>Sprites turned into pixels so far (drawn or read from the cache).</summary>
    public int BakeCount => Volatile.Read(ref _bakeCount);
    public int CacheHits => Volatile.Read(ref _cacheHits);
    /// <summary>Worker time spent baking, summed over the threads.</summary>
    public double BakeMilliseconds => Interlocked.Read(ref _bakeTicks) * 1000.0 / Stopwatch.Frequency;

    /// <summary>The pixel size to bake <paramref name="sprite"/> at to draw it <paramref name="pixelWidth"/> x
    /// <paramref name="pixelHeight"/> pixels large (each axis on its own, so a wall stretched long and thin
    /// is baked long and thin).</summary>
    public static (int Width, int Height) PixelSize(Sprite sprite, float pixelWidth, float pixelHeight) =>
        (Math.Clamp((int)MathF.Ceiling(MathF.Abs(pixelWidth) * Headroom), 2, MaxSide),
         Math.Clamp((int)MathF.Ceiling(MathF.Abs(pixelHeight) * Headroom), 2, MaxSide));

    /// <summary>The size of the sprite's last finished bake of its current art, or null when it has none.</summary>
    public (int Width, int Height)? Baked(Sprite sprite)
    {
        lock (_entries)
            return _entries.TryGetValue(sprite, out var e) && e.Width > 0 && e.Version == sprite.Version ? (e.Width, e.Height) : null;
    }

    /// <summary>Asks for a bake of <paramref name="sprite"/> at <paramref name="width"/> x <paramref name="height"/>
    /// pixels on a worker; the same bake already asked for or finished is not repeated, unless
    /// <paramref name="again"/> (its pixels were let go).</summary>
    public Task Request(Sprite sprite, int width, int height, bool again = false)
    {
        lock (_entries)
        {
            var entry = EntryOf(sprite);
            int version = sprite.Version;
            if (entry.Pending is { IsCompleted: false } pending && entry.PendingVersion == version
                && entry.PendingWidth == width && entry.PendingHeight == height) return pending;
            if (!again && entry.Pending is not { IsCompleted: false } && entry.Version == version && entry.Width == width && entry.Height == height)
                return Task.CompletedTask;
            long sequence = ++_sequence;
            entry.PendingWidth = width;
            entry.PendingHeight = height;
            entry.PendingVersion = version;
            var task = Task.Run(() => Bake(sprite, width, height, sequence));
            entry.Pending = task;
            return task;
        }
    }

    /// <summary>Asks for a bake that serves drawing <paramref name="sprite"/> <paramref name="width"/> x
    /// <paramref name="height"/> pixels large, unless the last bake or the one on its way already does; a new bake
    /// keeps the larger of each axis of the wanted size and of those. (One sprite drawn at several shapes, the
    /// four walls, asked for each shape in turn and was baked and uploaded three or four times.)</summary>
    public void RequestCovering(Sprite sprite, int width, int height)
    {
        lock (_entries)
        {
            var e = EntryOf(sprite);
            int version = sprite.Version;
            bool pending = e.Pending is { IsCompleted: false } && e.PendingVersion == version;
            if (pending && Covers(e.PendingWidth, e.PendingHeight, width, height)) return;
            if (!pending && e.Version == version && Covers(e.Width, e.Height, width, height)) return;
            if (pending) (width, height) = (Math.Max(width, e.PendingWidth), Math.Max(height, e.PendingHeight));
            (width, height) = (Math.Max(width, e.Width), Math.Max(height, e.Height));
            Request(sprite, width, height);
        }
    }

    /// <summary>
    /// Bakes what a scene can show before its first frame: each sprite at the largest size asked for (in
    /// window pixels). Waits, using every core, for the sprites that have no pixels yet (or only pixels of
    /// art since replaced) and for those baked too small for the scene (a wall baked at its natural size, then
    /// stretched the length of the arena): baked again in the background, they were uploaded in the middle of
    /// play, a large one in a frame of its own. With <paramref name="largerWithin"/> the wait for those ends after
    /// that long (a cold cache under load), and what is not done yet goes on in the background as before.
    /// </summary>
    public void BakeBeforeFirstFrame(IEnumerable<(Sprite Sprite, float PixelWidth, float PixelHeight)> wanted, TimeSpan? largerWithin = null)
    {
        var larger = new List<Task>();
        Task.WaitAll(Ask(wanted, larger));
        if (largerWithin is { } within) Task.WaitAll(larger.ToArray(), within);
        else Task.WaitAll(larger);
    }

    /// <summary>Asks for the same bakes as <see cref="BakeBeforeFirstFrame"/> without waiting for them.</summary>
    public void BakeInBackground(IEnumerable<(Sprite Sprite, float PixelWidth, float PixelHeight)> wanted) => Ask(wanted, larger: null);

    /// <summary>The bakes <paramref name="wanted"/> needs, asked for; returns those of sprites with no pixels yet,
    /// and adds those of sprites baked too small to <paramref name="larger"/>.</summary>
    List<Task> Ask(IEnumerable<(Sprite Sprite, float PixelWidth, float PixelHeight)> wanted, List<Task>? larger)
    {
        var largest = new Dictionary<Sprite, (int W, int H)>(ReferenceEqualityComparer.Instance);
        var largestFirst = new List<Sprite>();
        foreach (var (sprite, pw, ph) in wanted)
        {
            var (w, h) = PixelSize(sprite, pw, ph);
            if (largest.TryGetValue(sprite, out var had)) largest[sprite] = (Math.Max(had.W, w), Math.Max(had.H, h));
            else
            {
                largest[sprite] = (w, h);
                largestFirst.Add(sprite);
            }
        }
        var waits = new List<Task>();
        // The largest first: a full-window background is the longest bake, and the others fit around it. (A list of
        // sprites is sorted by code made ahead of time; a sort over the dictionary's pairs was compiled as it ran.)
        largestFirst.Sort((a, b) => Area(largest[b]).CompareTo(Area(largest[a])));
        foreach (var sprite in largestFirst)
        {
            var (w, h) = largest[sprite];
            Task? inFlight = null;
            bool baked;
            int bakedW, bakedH;
            lock (_entries)
            {
                var e = EntryOf(sprite);
                baked = e.Width > 0 && e.Version == sprite.Version;
                bakedW = e.Width;
                bakedH = e.Height;
                if (e.Pending is { IsCompleted: false } p && e.PendingVersion == sprite.Version
                    && Covers(e.PendingWidth, e.PendingHeight, w, h)) inFlight = p;
            }
            if (baked && Covers(bakedW, bakedH, w, h)) continue;
            var task = inFlight ?? Request(sprite, Math.Max(w, baked ? bakedW : 0), Math.Max(h, baked ? bakedH : 0));
            if (!baked) waits.Add(task);
            else larger?.Add(task);
        }
        return waits;
    }

    static long Area((int W, int H) size) => (long)size.W * size.H;

    /// <summary>Whether pixels baked <paramref name="bakedW"/> x <paramref name="bakedH"/> serve a want of
    /// <paramref name="w"/> x <paramref name="h"/>.</summary>
    public static bool Covers(int bakedW, int bakedH, int w, int h) =>
        w <= bakedW * GrowthBeforeRebake && h <= bakedH * GrowthBeforeRebake;

    /// <summary>The next finished bake, oldest first.</summary>
    public bool TryTakeFinished(out BakedPixels baked) => _finished.TryDequeue(out baked!);

    Entry EntryOf(Sprite sprite)
    {
        if (!_entries.TryGetValue(sprite, out var entry)) _entries[sprite] = entry = new Entry();
        return entry;
    }

    void Bake(Sprite sprite, int width, int height, long sequence)
    {
        long start = Stopwatch.GetTimestamp();
        int version = sprite.Version;
        var art = sprite.Art;
        byte[]? pixels = null;
        if (art.Error == null && _cache != null)
        {
            pixels = _cache.TryRead(art.Svg, width, height);
            if (pixels != null) Interlocked.Increment(ref _cacheHits);
        }
        if (pixels == null)
        {
            pixels = SvgRasterizer.TryRasterize(art, width, height, out var error);
            if (pixels == null)
            {
                sprite.ReportBroken(error!, version);
                pixels = SvgRasterizer.Placeholder(width, height);
            }
            else _cache?.Write(art.Svg, width, height, pixels);
        }
        lock (_entries)
        {
            var entry = EntryOf(sprite);
            if (sequence > entry.Sequence)
            {
                entry.Sequence = sequence;
                entry.Width = width;
                entry.Height = height;
                entry.Version = version;
            }
        }
        _finished.Enqueue(new BakedPixels(sprite, version, width, height, pixels, sequence, Prepare?.Invoke(pixels, width, height)));
        Interlocked.Increment(ref _bakeCount);
        Interlocked.Add(ref _bakeTicks, Stopwatch.GetTimestamp() - start);
    }
}
