using System.Numerics;
using Brakkor.Platform.Graphics;

namespace Brakkor.Platform.Ads;

/// <summary>The simulated network's own look: a house-ad card, its buttons and the banner strip.</summary>
internal static class AdArt
{
    public static readonly Rgba Ink = Rgba.Hex("#101320");

    public static readonly Sprite Dim = new("ad-dim", 16, 16, new Shape[]
    {
        new RectShape(Vector2.Zero, new(16, 16), 0, Paint.Solid(Rgba.Hex("#05070ccc"))),
    });

    public static readonly Sprite Card = new("ad-card", 400, 560, new Shape[]
    {
        new RectShape(new(4, 4), new(392, 552), 36, new Paint(Rgba.Hex("#fdf6e3"), Rgba.Hex("#efe2c4"), Ink, 6)),
        new RectShape(new(24, 24), new(352, 300), 24, new Paint(Rgba.Hex("#4b2a8a"), Rgba.Hex("#1d1240"))),
    });

    public static readonly Sprite Sunburst = MakeSunburst();

    static Sprite MakeSunburst()
    {
        var shapes = new List<Shape>();
        for (int i = 0; i < 12; i++)
        {
            float a0 = i / 12f * MathF.Tau, a1 = a0 + MathF.Tau / 24f;
            shapes.Add(new PolygonShape(new Vector2[]
            {
                new(100, 100),
                new(100 + 100 * MathF.Cos(a0), 100 + 100 * MathF.Sin(a0)),
                new(100 + 100 * MathF.Cos(a1), 100 + 100 * MathF.Sin(a1)),
            }, Paint.Solid(Rgba.Hex("#ffffff22"))));
        }
        shapes.Add(new CircleShape(new(100, 100), 46, new Paint(Rgba.Hex("#ffd95a"), Rgba.Hex("#f08a24"), Ink, 6)));
        shapes.Add(new CircleShape(new(86, 84), 12, Paint.Solid(Rgba.Hex("#ffffffaa"))));
        return new Sprite("ad-sunburst", 200, 200, shapes);
    }

    public static readonly Sprite Action = new("ad-action", 240, 80, new Shape[]
    {
        new RectShape(new(2, 2), new(236, 76), 38, new Paint(Rgba.Hex("#3d8bff"), Rgba.Hex("#2261c9"), Ink, 4)),
    });

    public static readonly Sprite CloseDisc = new("ad-close", 64, 64, new Shape[]
    {
        new CircleShape(new(32, 32), 29, new Paint(Rgba.Hex("#2b2f3d"), null, Rgba.Hex("#ffffffaa"), 3)),
    });

    public static readonly Sprite Badge = new("ad-badge", 80, 40, new Shape[]
    {
        new RectShape(new(1, 1), new(78, 38), 8, Paint.Solid(Rgba.Hex("#ffc83d"))),
    });

    public static readonly Sprite StripFilled = new("ad-strip-filled", 320, 50, new Shape[]
    {
        new RectShape(new(0, 0), new(320, 50), 0, new Paint(Rgba.Hex("#4b2a8a"), Rgba.Hex("#1d1240"))),
        new CircleShape(new(25, 25), 16, new Paint(Rgba.Hex("#ffd95a"), Rgba.Hex("#f08a24"), Ink, 2)),
    });
}
