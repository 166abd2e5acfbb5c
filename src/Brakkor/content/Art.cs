using System.Numerics;
using Brakkor.Platform.Graphics;

namespace Brakkor.Content;

/// <summary>
/// Vector sprites of the game: bold flat shapes with a dark outline, one highlight and one shade,
/// and a soft shadow down-right. Sprite units: origin top left, y down; 100 units make one world unit.
/// </summary>
public static class Art
{
    static readonly Vector2 Shadow = new(6, 8);

    static Paint Fill(Rgba fill, float outline = 6) => Paint.Outlined(fill, Palette.Outline, outline);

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

    /// <summary>A wedge hull seen from above, nose up.</summary>
    public static readonly Sprite WedgeHull = new("hull-wedge", 220, 240, new Shape[]
    {
        new PolygonShape(new Vector2[] { new(110, 6), new(212, 200), new(170, 234), new(50, 234), new(8, 200) }, new Paint(Palette.PlayerLight, Palette.Player, Palette.Outline, 12)),
        new PolygonShape(new Vector2[] { new(110, 40), new(160, 150), new(60, 150) }, Paint.Solid(Palette.PlayerDark)),
        new RectShape(new(84, 150), new(52, 60), 14, Fill(Palette.SteelLight, 8)),
        new CircleShape(new(110, 110), 20, Fill(Palette.Hazard, 7)),
    }) { ShadowOffset = Shadow };

    /// <summary>A spiked ball for the end of a chain.</summary>
    public static readonly Sprite SpikedBall = MakeSpikedBall();

    static Sprite MakeSpikedBall()
    {
        var spikes = new List<Vector2>();
        for (int i = 0; i < 24; i++)
        {
            float a = i / 24f * MathF.Tau;
            float r = i % 2 == 0 ? 96 : 66;
            spikes.Add(new Vector2(100 + r * MathF.Cos(a), 100 + r * MathF.Sin(a)));
        }
        return new Sprite("weapon-spiked-ball", 200, 200, new Shape[]
        {
            new PolygonShape(spikes.ToArray(), Fill(Palette.SteelLight, 8)),
            new CircleShape(new(100, 100), 62, new Paint(Palette.SteelLight, Palette.SteelDark, Palette.Outline, 8)),
            new CircleShape(new(80, 78), 18, Paint.Solid(Rgba.White.WithAlpha(0.55f))),
        }) { ShadowOffset = Shadow };
    }

    /// <summary>One link of chain, long axis vertical.</summary>
    public static readonly Sprite ChainLink = new("weapon-chain", 40, 100, new Shape[]
    {
        new RectShape(new(6, 4), new(28, 92), 14, Paint.Stroke(Palette.Outline, 14)),
        new RectShape(new(6, 4), new(28, 92), 14, Paint.Stroke(Palette.SteelLight, 7)),
    });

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

    /// <summary>A wooden-looking crate for the physics demo.</summary>
    public static readonly Sprite Crate = new("crate", 120, 120, new Shape[]
    {
        new RectShape(new(4, 4), new(112, 112), 10, new Paint(Palette.EnemyOrange, Rgba.Hex("#b05c10"), Palette.Outline, 7)),
        new RectShape(new(24, 24), new(72, 72), 6, Paint.Stroke(Rgba.Hex("#7a3e08"), 6)),
        new LineShape(new Vector2[] { new(24, 24), new(96, 96) }, 6, Rgba.Hex("#7a3e08")),
    }) { ShadowOffset = Shadow };

    /// <summary>A floor tile with a faint grid.</summary>
    public static readonly Sprite FloorTile = new("floor", 400, 400, new Shape[]
    {
        new RectShape(new(0, 0), new(400, 400), 0, new Paint(Palette.FloorLight, Palette.Floor)),
        new LineShape(new Vector2[] { new(0, 0), new(400, 0), new(400, 400), new(0, 400) }, 3, Rgba.Hex("#ffffff10"), true),
        new LineShape(new Vector2[] { new(200, 0), new(200, 400) }, 2, Rgba.Hex("#ffffff0a")),
        new LineShape(new Vector2[] { new(0, 200), new(400, 200) }, 2, Rgba.Hex("#ffffff0a")),
    }, 100);

    /// <summary>The title lettering's backing badge.</summary>
    public static readonly Sprite Badge = new("badge", 600, 200, new Shape[]
    {
        new RectShape(new(10, 20), new(580, 160), 40, new Paint(Palette.PlayerDark, Palette.Outline, Palette.PlayerLight, 8)),
        new PolygonShape(new Vector2[] { new(40, 30), new(560, 30), new(520, 70), new(80, 70) }, Paint.Solid(Rgba.White.WithAlpha(0.12f))),
    });
}
