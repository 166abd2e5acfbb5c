using System.Numerics;
using Brakkor.Platform.UI;

namespace Brakkor.Desktop;

/// <summary>
/// How the 1080 x 1920 canvas sits in a window of any size: scaled as large as fits, centred, with
/// black bars on the two spare sides. The offsets are whole pixels so that text and sprites stay crisp.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float Width, float Height)
{
    public static Letterbox For(int windowWidth, int windowHeight)
    {
        float scale = MathF.Min(windowWidth / Canvas.ReferenceWidth, windowHeight / Canvas.ReferenceHeight);
        if (scale <= 0) scale = 1e-3f;
        float w = Canvas.ReferenceWidth * scale, h = Canvas.ReferenceHeight * scale;
        return new Letterbox(scale, MathF.Floor((windowWidth - w) / 2), MathF.Floor((windowHeight - h) / 2), w, h);
    }

    /// <summary>A window pixel as a canvas point (outside 0..1080 x 0..1920 over the bars).</summary>
    public Vector2 ToCanvas(Vector2 windowPixel) =>
        new((windowPixel.X - OffsetX) / Scale, (windowPixel.Y - OffsetY) / Scale);

    /// <summary>A canvas point as a window pixel.</summary>
    public Vector2 ToWindow(Vector2 canvasPoint) =>
        new(OffsetX + canvasPoint.X * Scale, OffsetY + canvasPoint.Y * Scale);
}
