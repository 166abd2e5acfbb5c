using Brakkor.Platform.Graphics;

namespace Brakkor.Tests.Harness;

/// <summary>Writes a one-colour PNG (through SkiaSharp's encoder), enough for a headless screen capture.</summary>
static class TinyPng
{
    public static byte[] Solid(int width, int height, byte r, byte g, byte b)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = 255;
        }
        return PngFiles.Encode(rgba, width, height);
    }
}
