/*
 * Read turns a screenshot into one flat array, four bytes a pixel, which tests then probe by
 * position or by count of colours.
 */
using SkiaSharp;

namespace Brakkor.Tests.EndToEnd;

/// <summary>Reads the PNG files that screenshots are written as (decoded by SkiaSharp), as RGBA.</summary>
sealed class PngFile
{
    PngFile(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        // Rows follow one another unpadded: at width 10, (3, 2) starts at byte 92.
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        // Alpha is left out of the packed key, so pixels differing only in it count once.
        for (int i = 0; i < Rgba.Length; i += 4) seen.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
        return seen.Count;
    }

    public static PngFile Read(string path)
    {
        using var decoded = SKBitmap.Decode(path);
        Assert.True(decoded != null, $"{path} is not a picture SkiaSharp can read");
        var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var rgba = new SKBitmap(info);
        // The decoder may choose another channel order, such as BGRA; At needs red first.
        Assert.True(decoded.CopyTo(rgba, SKColorType.Rgba8888), $"{path} cannot be turned into RGBA");
        return new PngFile(info.Width, info.Height, rgba.Bytes);
    }
}
