using System.Numerics;

namespace Brakkor.Platform.Graphics;

/// <summary>
/// A picture drawn from an SVG file, baked to a texture by the renderer at a size that suits the
/// window. <see cref="Width"/> and <see cref="Height"/> are the file's viewBox, in the sprite's own
/// units; in the world it measures <see cref="Width"/> / <see cref="UnitsPerWorldUnit"/> across, with
/// <see cref="Pivot"/> (in sprite units, from the top left) on its object's position.
/// The art can be replaced while the game runs (live art): every replacement raises <see cref="Version"/>,
/// and the renderer bakes the sprite again when it sees a new version.
/// </summary>
public sealed class Sprite
{
    volatile SvgArt _art;
    int _version;
    int _reportedVersion = -1;
    volatile string? _artFile;

    public Sprite(string name, SvgArt art, string? sourcePath = null)
    {
        Name = name;
        SourcePath = sourcePath;
        _art = art;
    }

    public string Name { get; }

    /// <summary>The file the art came from (null for art made in memory).</summary>
    public string? SourcePath { get; }

    /// <summary>The art now: its SVG bytes and what its root element says.</summary>
    public SvgArt Art => _art;

    public float Width => _art.Width;
    public float Height => _art.Height;
    public float UnitsPerWorldUnit => _art.UnitsPerWorldUnit;
    public Vector2 Pivot => _art.Pivot;

    /// <summary>Raised each time the art is replaced.</summary>
    public int Version => Volatile.Read(ref _version);

    /// <summary>Size of the sprite in world units.</summary>
    public Vector2 WorldSize => new(Width / UnitsPerWorldUnit, Height / UnitsPerWorldUnit);

    /// <summary>Puts new art in place (from any thread); the renderer picks it up on its next draw.</summary>
    /// <param name="file">Where the new art was read from, named in the error line if it cannot be drawn.</param>
    public void Replace(SvgArt art, string? file = null)
    {
        _artFile = file;
        _art = art;
        Interlocked.Increment(ref _version);
    }

    /// <summary>The sprite stretched to <paramref name="width"/> x <paramref name="height"/> pixels:
    /// RGBA, straight alpha, rows top to bottom (the placeholder when the art is broken).</summary>
    public byte[] Rasterize(int width, int height)
    {
        int version = Version;
        var art = _art;
        var pixels = SvgRasterizer.TryRasterize(art, width, height, out var error);
        if (pixels != null) return pixels;
        ReportBroken(error!, version);
        return SvgRasterizer.Placeholder(width, height);
    }

    /// <summary>One error line naming the file per version of broken art, however often it is baked.</summary>
    /// <param name="file">The file the broken art was read from, when not <see cref="SourcePath"/> (live art).</param>
    internal void ReportBroken(string error, int? version = null, string? file = null)
    {
        int v = version ?? Version;
        if (Interlocked.Exchange(ref _reportedVersion, v) == v) return;
        ArtLibrary.Error($"Art {file ?? _artFile ?? SourcePath ?? Name} cannot be drawn ({error}); it shows as the placeholder.");
    }

    /// <summary>Free for the renderer to keep its baked texture.</summary>
    public object? HostHandle { get; set; }

    public override string ToString() => $"sprite {Name}";
}

/// <summary>A decoded picture (RGBA, 8 bits per channel, rows top to bottom), such as a downloaded icon.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Free for the renderer to keep its uploaded texture.</summary>
    public object? HostHandle { get; set; }
}
