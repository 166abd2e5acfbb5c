using SkiaSharp;

namespace Brakkor.Platform.Graphics;

/// <summary>PNG files written by SkiaSharp's encoder.</summary>
public static class PngFiles
{
    /// <summary>RGBA pixels (straight alpha, rows top to bottom) as a PNG file.</summary>
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, rgba) ?? throw new InvalidOperationException("SkiaSharp could not take the pixels.");
        using var data = image.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("SkiaSharp could not encode a PNG.");
        return data.ToArray();
    }
}
