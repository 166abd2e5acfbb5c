using System.Numerics;
using Brakkor.Platform.Graphics;

namespace Brakkor.Content;

/// <summary>
/// Four arena floors, one world view (18 x 32 units) each: a slate base in a hue of its own, a faint
/// tile grid, painted markings and a darker rim. The background picker chooses one by level.
/// </summary>
public static class BackgroundArt
{
    const float W = 1800, H = 3200;

    public static readonly Sprite Slate = Make("bg-slate", "#232a38", "#1a202b", "#5b6678");
    public static readonly Sprite Rust = Make("bg-rust", "#2e2522", "#1e1917", "#a0582c");
    public static readonly Sprite Moss = Make("bg-moss", "#212c28", "#17201c", "#3f8a66");
    public static readonly Sprite Dusk = Make("bg-dusk", "#2a2438", "#1b1726", "#8a5cc8");

    public static readonly Sprite[] All = { Slate, Rust, Moss, Dusk };

    static Sprite Make(string name, string top, string bottom, string accent)
    {
        var a = Rgba.Hex(accent);
        var shapes = new List<Shape> { new RectShape(Vector2.Zero, new(W, H), 0, new Paint(Rgba.Hex(top), Rgba.Hex(bottom))) };
        for (float x = 0; x <= W; x += 200)
            shapes.Add(new LineShape(new[] { new Vector2(x, 0), new Vector2(x, H) }, x % 400 == 0 ? 5 : 3, Rgba.Hex("#ffffff0c")));
        for (float y = 0; y <= H; y += 200)
            shapes.Add(new LineShape(new[] { new Vector2(0, y), new Vector2(W, y) }, y % 400 == 0 ? 5 : 3, Rgba.Hex("#ffffff0c")));
        // Painted arena markings: a centre circle, a centre line and corner chevrons.
        shapes.Add(new RingShape(new(W / 2, H / 2), 330, 350, Paint.Solid(a.WithAlpha(0.22f))));
        shapes.Add(new CircleShape(new(W / 2, H / 2), 60, Paint.Solid(a.WithAlpha(0.18f))));
        shapes.Add(new RectShape(new(120, H / 2 - 8), new(W - 240, 16), 8, Paint.Solid(a.WithAlpha(0.14f))));
        foreach (var (cx, cy, sx, sy) in new[] { (140f, 140f, 1f, 1f), (W - 140, 140f, -1f, 1f), (140f, H - 140, 1f, -1f), (W - 140, H - 140, -1f, -1f) })
            shapes.Add(new LineShape(new[] { new Vector2(cx, cy + sy * 180), new Vector2(cx, cy), new Vector2(cx + sx * 180, cy) }, 22, a.WithAlpha(0.3f)));
        // A darker rim toward the walls.
        for (int i = 0; i < 5; i++)
            shapes.Add(new RectShape(new(i * 22, i * 22), new(W - i * 44, H - i * 44), 30, Paint.Stroke(Rgba.Hex("#00000022"), 44)));
        return new Sprite(name, W, H, shapes);
    }
}
