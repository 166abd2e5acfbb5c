using Brakkor.Content;
using Brakkor.Platform.Graphics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Brakkor.Desktop;

/// <summary>The window's icon: the first hull the player drives, drawn from its SVG art on a clear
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
        var hull = sprite.Rasterize(w, h);
        var square = new byte[size * size * 4];
        int left = (size - w) / 2, top = (size - h) / 2;
        for (int y = 0; y < h; y++)
            Array.Copy(hull, y * w * 4, square, ((top + y) * size + left) * 4, w * 4);
        return square;
    }

    /// <summary>The size of the icon file the packages ship.</summary>
    public const int FileSize = 256;

    /// <summary>Gives the window the icon from its <see cref="Pixels"/> at <see cref="Size"/> (baked on any thread).</summary>
    public static void Apply(byte[] pixels)
    {
        var image = ToImage(pixels, Size);
        SetWindowIcon(image);
        UnloadImage(image);
    }

    /// <summary>Writes the icon as a PNG (no window needed); 0 when written, 1 when not.</summary>
    public static int Export(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        SetTraceLogLevel(TraceLogLevel.Warning);
        var image = ToImage(Pixels(FileSize), FileSize);
        bool written = ExportImage(image, full);
        UnloadImage(image);
        if (!written) Console.Error.WriteLine($"Could not write the icon to {full}.");
        return written ? 0 : 1;
    }

    static unsafe Image ToImage(byte[] pixels, int size)
    {
        var image = GenImageColor(size, size, Color.Blank);
        fixed (byte* source = pixels) Buffer.MemoryCopy(source, image.Data, pixels.Length, pixels.Length);
        return image;
    }
}
