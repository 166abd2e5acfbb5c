using Brakkor.Content;
using Brakkor.Platform.Graphics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Brakkor.Desktop;

/// <summary>The window's icon: the first hull the player drives, drawn from its vector art on a clear
/// square (the same picture the Linux package ships as its icon file).</summary>
public static class WindowIcon
{
    public const int Size = 64;

    /// <summary>The icon as RGBA bytes, <paramref name="size"/> pixels square, the hull centred and upright.</summary>
    public static byte[] Pixels(int size)
    {
        var sprite = HullArt.Wedge;
        float fit = size / MathF.Max(sprite.Width, sprite.Height);
        int w = Math.Max(1, (int)MathF.Round(sprite.Width * fit)), h = Math.Max(1, (int)MathF.Round(sprite.Height * fit));
        var hull = SpriteRasterizer.Rasterize(sprite, w, h);
        var square = new byte[size * size * 4];
        int left = (size - w) / 2, top = (size - h) / 2;
        for (int y = 0; y < h; y++)
            Array.Copy(hull, y * w * 4, square, ((top + y) * size + left) * 4, w * 4);
        return square;
    }

    public static unsafe void Apply()
    {
        var pixels = Pixels(Size);
        var image = GenImageColor(Size, Size, Color.Blank);
        fixed (byte* source = pixels) Buffer.MemoryCopy(source, image.Data, pixels.Length, pixels.Length);
        SetWindowIcon(image);
        UnloadImage(image);
    }
}
