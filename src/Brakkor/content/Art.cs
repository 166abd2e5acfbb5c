using System.Numerics;
using Brakkor.Platform.Graphics;

namespace Brakkor.Content;

/// <summary>
/// Vector sprites of the game: bold flat shapes with a dark outline, one highlight and one shade,
/// and a soft shadow down-right. Sprite units: origin top left, y down; 100 units make one world unit.
/// </summary>
public static class Art
{
    /// <summary>A rounded panel in the translucent dark of the interface.</summary>
    public static readonly Sprite Panel = new("panel", 256, 256, new Shape[]
    {
        new RectShape(new(2, 2), new(252, 252), 32, new Paint(Palette.PanelFill, null, Palette.PanelBorder, 4)),
    });

    static Sprite ButtonSprite(string name, Rgba top, Rgba bottom) => new(name, 256, 112, new Shape[]
    {
        new RectShape(new(2, 6), new(252, 104), 30, Paint.Solid(Palette.Outline.WithAlpha(0.55f))),
        new RectShape(new(2, 2), new(252, 100), 30, new Paint(top, bottom, Palette.Outline, 5)),
        new RectShape(new(18, 12), new(220, 24), 12, Paint.Solid(Rgba.White.WithAlpha(0.18f))),
    });

    /// <summary>Primary buttons in the player's teal.</summary>
    public static readonly Sprite ButtonPrimary = ButtonSprite("button-primary", Palette.PlayerLight, Palette.Player);

    /// <summary>Buy buttons in gold.</summary>
    public static readonly Sprite ButtonBuy = ButtonSprite("button-buy", Palette.Gold, Palette.GoldDark);

    /// <summary>Everything else.</summary>
    public static readonly Sprite ButtonNeutral = ButtonSprite("button-neutral", Rgba.Hex("#56637a"), Palette.Neutral);

    /// <summary>The spinning loading mark: a ring of dots fading round.</summary>
    public static readonly Sprite LoadingMark = MakeLoadingMark();

    static Sprite MakeLoadingMark()
    {
        var shapes = new List<Shape>();
        for (int i = 0; i < 10; i++)
        {
            float a = i / 10f * MathF.Tau;
            var c = new Vector2(64 + 46 * MathF.Cos(a), 64 + 46 * MathF.Sin(a));
            shapes.Add(new CircleShape(c, 6 + i * 0.7f, Paint.Solid(Palette.PlayerLight.WithAlpha(0.2f + 0.08f * i))));
        }
        return new Sprite("loading-mark", 128, 128, shapes);
    }

    /// <summary>A steel wall with hazard stripes, one world unit square (stretched by its object's scale).</summary>
    public static readonly Sprite Wall = MakeWall();

    static Sprite MakeWall()
    {
        var shapes = new List<Shape> { new RectShape(new(0, 0), new(100, 100), 0, Paint.Solid(Palette.Steel)) };
        for (int i = -1; i < 4; i++)
            shapes.Add(new PolygonShape(new Vector2[] { new(i * 40, 100), new(i * 40 + 20, 100), new(i * 40 + 120, 0), new(i * 40 + 100, 0) },
                Paint.Solid(Palette.Hazard.WithAlpha(0.55f))));
        shapes.Add(new RectShape(new(0, 0), new(100, 100), 0, Paint.Stroke(Palette.SteelDark, 8)));
        return new Sprite("wall", 100, 100, shapes);
    }

    /// <summary>The title lettering's backing badge.</summary>
    public static readonly Sprite Badge = new("badge", 600, 200, new Shape[]
    {
        new RectShape(new(10, 20), new(580, 160), 40, new Paint(Palette.PlayerDark, Palette.Outline, Palette.PlayerLight, 8)),
        new PolygonShape(new Vector2[] { new(40, 30), new(560, 30), new(520, 70), new(80, 70) }, Paint.Solid(Rgba.White.WithAlpha(0.12f))),
    });
}
