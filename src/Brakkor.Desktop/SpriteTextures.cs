using Brakkor.Platform.Graphics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Brakkor.Desktop;

/// <summary>
/// Vector sprites baked to textures with <see cref="SpriteRasterizer"/>, each the first time it is
/// drawn, at the resolution that draw needs (kept in <see cref="Sprite.HostHandle"/>). A sprite later
/// drawn much larger, or any sprite after the window's scale has changed a lot, is baked again.
/// </summary>
public sealed class SpriteTextures : IDisposable
{
    const int MaxSide = 2048;
    const float GrowthBeforeRebake = 1.3f;
    const float WindowChangeBeforeRebake = 1.5f;
    const float Headroom = 1.1f;

    sealed class Baked
    {
        public Texture2D Texture;
        public float PixelsPerUnitX, PixelsPerUnitY;
        public float WindowScale;
    }

    readonly List<Sprite> _baked = new();

    /// <summary>The letterbox scale of the window now (pixels per canvas unit).</summary>
    public float WindowScale { get; set; } = 1;

    public int BakeCount { get; private set; }
    public double BakeMilliseconds { get; private set; }

    /// <summary>The texture of <paramref name="sprite"/>, good for drawing it
    /// <paramref name="pixelWidth"/> x <paramref name="pixelHeight"/> pixels large. Each axis has its
    /// own resolution, so a sprite stretched long and thin (a wall) is baked long and thin.</summary>
    public Texture2D Get(Sprite sprite, float pixelWidth, float pixelHeight)
    {
        float neededX = Math.Clamp(MathF.Abs(pixelWidth) / sprite.Width, 0, MaxSide / sprite.Width);
        float neededY = Math.Clamp(MathF.Abs(pixelHeight) / sprite.Height, 0, MaxSide / sprite.Height);
        if (sprite.HostHandle is Baked baked)
        {
            float windowChange = WindowScale / baked.WindowScale;
            bool windowMoved = windowChange > WindowChangeBeforeRebake || windowChange < 1 / WindowChangeBeforeRebake;
            bool tooSmall = neededX > baked.PixelsPerUnitX * GrowthBeforeRebake || neededY > baked.PixelsPerUnitY * GrowthBeforeRebake;
            if (!windowMoved && !tooSmall) return baked.Texture;
            UnloadTexture(baked.Texture);
            if (!windowMoved)
            {
                // Drawn larger than before: keep the larger of the two on each axis.
                neededX = MathF.Max(neededX, baked.PixelsPerUnitX);
                neededY = MathF.Max(neededY, baked.PixelsPerUnitY);
            }
        }
        else
        {
            baked = new Baked();
            sprite.HostHandle = baked;
            _baked.Add(sprite);
        }
        int w = Math.Clamp((int)MathF.Ceiling(sprite.Width * neededX * Headroom), 2, MaxSide);
        int h = Math.Clamp((int)MathF.Ceiling(sprite.Height * neededY * Headroom), 2, MaxSide);
        baked.PixelsPerUnitX = w / sprite.Width;
        baked.PixelsPerUnitY = h / sprite.Height;
        baked.WindowScale = WindowScale;
        baked.Texture = Bake(sprite, w, h);
        return baked.Texture;
    }

    Texture2D Bake(Sprite sprite, int w, int h)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var texture = Upload(SpriteRasterizer.Rasterize(sprite, w, h), w, h);
        BakeCount++;
        BakeMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return texture;
    }

    /// <summary>Uploads RGBA pixels (rows top to bottom) as a bilinear, edge-clamped texture.</summary>
    public static unsafe Texture2D Upload(byte[] rgba, int width, int height)
    {
        Texture2D texture;
        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = LoadTextureFromImage(image);
        }
        SetTextureFilter(texture, TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var sprite in _baked)
        {
            if (sprite.HostHandle is Baked b) UnloadTexture(b.Texture);
            sprite.HostHandle = null;
        }
        _baked.Clear();
    }
}
