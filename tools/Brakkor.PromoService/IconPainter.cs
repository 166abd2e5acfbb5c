using SkiaSharp;
using Svg.Skia;

namespace Brakkor.PromoService;

/// <summary>
/// A game's icon: the SVG file of the same name under icons/ beside the service (a rounded square in
/// the game's colour, lighter at the top, and a bold flat emblem with a soft drop shadow), drawn by
/// Svg.Skia and written as a PNG by SkiaSharp's encoder.
/// </summary>
public static class IconPainter
{
    public const int Size = 256;

    /// <summary>Where the icon files are copied with the service.</summary>
    public static string Folder { get; } = Path.Combine(AppContext.BaseDirectory, "icons");

    /// <summary>The icon of <paramref name="game"/> as a PNG file.</summary>
    public static byte[] PaintPng(PromoGame game)
    {
        var path = Path.Combine(Folder, Path.ChangeExtension(game.IconFile, ".svg"));
        using var svg = new SKSvg();
        var picture = svg.Load(path) ?? throw new InvalidOperationException($"The icon {path} cannot be read.");
        using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(Size / picture.CullRect.Width, Size / picture.CullRect.Height);
            canvas.DrawPicture(picture);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}
