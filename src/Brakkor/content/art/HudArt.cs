/*
 * Builds the interface pictures as lists of vector shapes, each wrapped once in a static Sprite
 * when the class is initialised. Shapes are listed back to front, so shadows and bodies come
 * before highlights and symbols. Private methods supply the lists that need a loop, a curve or a
 * variant. Static initialisers run in text order, so a colour field moved below a sprite that uses
 * it would still hold its default value when read.
 */
using System.Numerics;
using Brakkor.Platform.Graphics;
using static Brakkor.Content.ArtKit;

namespace Brakkor.Content;

/// <summary>
/// Interface pictures: icon buttons, the health heart, the coin icon, the hit vignette, the panel
/// emblems, the hangar arrows, tabs and lock. Sizes are in interface units and suit the rectangles
/// they are drawn in (they stretch to them).
/// </summary>
public static class HudArt
{
    static readonly Rgba NeutralTop = Rgba.Hex("#56637a");
    static readonly Rgba Bone = Rgba.Hex("#ece6d6");
    static readonly Rgba BoneShade = Rgba.Hex("#b3aa94");
    static readonly Rgba HeartTop = Rgba.Hex("#ff6a62");
    static readonly Rgba HeartBottom = Rgba.Hex("#c8202c");

    /// <summary>
    /// The callers append their symbol with Concat, which puts it on top of the face. The dark disc
    /// has the face's radius but sits 5 units lower, so only a crescent of it shows as a shadow. It
    /// ends at 68 + 58 = 126, which leaves 2 units to spare in the sprite.
    /// </summary>
    static Shape[] RoundButton(Rgba top, Rgba bottom) => new Shape[]
    {
        new CircleShape(new(64, 68), 58, Solid(Dark(0.5f))),
        new CircleShape(new(64, 63), 58, Body(top, bottom, 5)),
        new EllipseShape(new(64, 34), new(36, 16), Solid(Light(0.16f))),
    };

    /// <summary>A round pause button, 128 x 128.</summary>
    public static readonly Sprite PauseButton = new("hud-pause", 128, 128, RoundButton(NeutralTop, Palette.Neutral).Concat(new Shape[]
    {
        new RectShape(new(42, 36), new(16, 54), 5, Flat(Palette.Text, 4)),
        new RectShape(new(70, 36), new(16, 54), 5, Flat(Palette.Text, 4)),
    }).ToArray());

    /// <summary>A round play button, 128 x 128, in the primary teal.</summary>
    public static readonly Sprite PlayButton = new("hud-play", 128, 128, RoundButton(Palette.PlayerLight, Palette.Player).Concat(new Shape[]
    {
        new PolygonShape(Pts(50, 36, 92, 63, 50, 90), Flat(Rgba.White, 6)),
    }).ToArray());

    /// <summary>A heart for health, 96 x 96.</summary>
    public static readonly Sprite Heart = new("hud-heart", 96, 96, HeartShapes());

    /// <summary>
    /// Samples the well-known parametric heart curve and scales it by 2.6. The curve reaches 16
    /// either side of its axis, so the heart spans x = 48 - 41.6 to 48 + 41.6, or 6.4 to 89.6 of
    /// 96.
    /// </summary>
    static Shape[] HeartShapes()
    {
        var points = new Vector2[72];
        for (int i = 0; i < points.Length; i++)
        {
            // Steps of 5 degrees; the last index stops short of a full turn, so the first point is
            // not repeated.
            float t = i * MathF.Tau / points.Length;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The minus turns the curve over, because sprite y grows downward. At t = 0 the curve
            // gives (0, 5) and the notch lands at (48, 33); at half a turn it gives (0, -17) and
            // the tip lands at (48, 90.2).
            points[i] = new Vector2(48 + x * 2.6f, 46 - y * 2.6f);
        }
        return new Shape[]
        {
            new PolygonShape(points, Body(HeartTop, HeartBottom, 6)),
            new EllipseShape(new(30, 30), new(10, 7), Solid(Light(0.6f))),
        };
    }

    /// <summary>The coin for the coin counter, 96 x 96.</summary>
    public static readonly Sprite CoinIcon = new("hud-coin", 96, 96, FxArt.CoinShapes(96, 7));

    /// <summary>The red hit flash: a full-screen overlay, 108 x 192, clear in the middle, red at the edges.</summary>
    public static readonly Sprite HitVignette = new("hud-hit-vignette", 108, 192, VignetteShapes());

    static Shape[] VignetteShapes()
    {
        var red = Rgba.Hex("#ff1e1e");
        var shapes = new List<Shape>();
        // The strokes share one border and thin from 48 to 6.2 units, so they pile up at the edge
        // and ever fewer reach inward, which gives a stepped fade. With ordinary alpha blending,
        // twelve layers of 0.09 come to about 0.68. A fourteenth pass would have a negative width.
        for (int i = 0; i < 12; i++)
            shapes.Add(new RectShape(Vector2.Zero, new(108, 192), 0, Paint.Stroke(red.WithAlpha(0.09f), 48 - i * 3.8f)));
        // Discs of radius 34, 27, 20 and 13 deepen the corners in the same stepped way; only a
        // quarter of each lies inside the sprite.
        foreach (var corner in new Vector2[] { new(0, 0), new(108, 0), new(0, 192), new(108, 192) })
            for (int i = 0; i < 4; i++)
                shapes.Add(new CircleShape(corner, 34 - i * 7, Solid(red.WithAlpha(0.08f))));
        return shapes.ToArray();
    }

    /// <summary>A gold star for the level-complete panel, 160 x 160.</summary>
    public static readonly Sprite Star = new("hud-star", 160, 160, new Shape[]
    {
        new PolygonShape(ArtKit.Star(new(80, 86), 74, 32, 5), Body(Rgba.Hex("#ffe27a"), Palette.GoldDark, 9)),
        new PolygonShape(new[] { new Vector2(80, 86), new(80, 12), new(61, 60), new(10, 63) }, Solid(Light(0.3f))),
        new PolygonShape(new[] { new Vector2(80, 86), new(124, 145), new(80, 122) }, Solid(Dark(0.15f))),
        new PolygonShape(ArtKit.Star(new(56, 50), 12, 3, 4), Solid(Rgba.White)),
    }) { ShadowOffset = new(4, 6) };

    /// <summary>A gold trophy cup, 160 x 160.</summary>
    public static readonly Sprite Trophy = new("hud-trophy", 160, 160, new Shape[]
    {
        new RingShape(new(34, 52), 14, 26, Body(Palette.Gold, Palette.GoldDark, 7)),
        new RingShape(new(126, 52), 14, 26, Body(Palette.Gold, Palette.GoldDark, 7)),
        new RectShape(new(40, 130), new(80, 24), 8, Body(Palette.Gold, Palette.GoldDark, 7)),
        new RectShape(new(68, 96), new(24, 40), 6, Body(Palette.Gold, Palette.GoldDark, 7)),
        new PolygonShape(Pts(30, 18, 130, 18, 126, 60, 110, 90, 80, 104, 50, 90, 34, 60), Body(Rgba.Hex("#ffe27a"), Palette.GoldDark, 8)),
        new PolygonShape(Pts(44, 28, 60, 28, 62, 80, 48, 64), Solid(Light(0.4f))),
        new PolygonShape(ArtKit.Star(new(82, 56), 18, 8, 5), Solid(Palette.GoldDark)),
        new RectShape(new(52, 136), new(56, 8), 4, Solid(Light(0.35f))),
    }) { ShadowOffset = new(4, 6) };

    /// <summary>A skull for the game-over panel, 160 x 160.</summary>
    public static readonly Sprite Skull = new("hud-skull", 160, 160, SkullShapes()) { ShadowOffset = new(4, 6) };

    static Shape[] SkullShapes()
    {
        // Angles run clockwise from straight up: 235 is lower left, and 485 is 125 plus a full
        // turn, lower right. The larger number keeps the sweep rising, so the arc passes over the
        // crown.
        var outline = new List<Vector2>(Arc(new(80, 70), 58, 235, 485, 32));
        // The jaw continues clockwise from the arc's right end: down, across and up the left side.
        // Another order would make the outline cross itself.
        outline.AddRange(Pts(120, 118, 114, 148, 46, 148, 40, 118));
        return new Shape[]
        {
            new PolygonShape(outline.ToArray(), Body(Bone, BoneShade, 8)),
            new EllipseShape(new(56, 56), new(14, 10), Solid(Light(0.5f))),
            new EllipseShape(new(56, 84), new(17, 15), Solid(Ink)),
            new EllipseShape(new(104, 84), new(17, 15), Solid(Ink)),
            new CircleShape(new(58, 86), 5, Solid(Palette.EnemyRed)),
            new CircleShape(new(102, 86), 5, Solid(Palette.EnemyRed)),
            new PolygonShape(Pts(80, 102, 88, 116, 72, 116), Solid(Ink)),
            new LineShape(Pts(66, 128, 66, 146), 5, Ink),
            new LineShape(Pts(80, 128, 80, 146), 5, Ink),
            new LineShape(Pts(94, 128, 94, 146), 5, Ink),
            new LineShape(Pts(96, 16, 88, 36, 100, 46, 92, 62), 5, Ink),
        };
    }

    /// <summary>The hangar's browse arrows, 112 x 128 each.</summary>
    public static readonly Sprite ArrowRight = new("hud-arrow-right", 112, 128, ArrowShapes(false)) { ShadowOffset = new(4, 6) };
    /// <summary>
    /// Only the points are mirrored, so both arrows cast their shadow to the lower right.
    /// </summary>
    public static readonly Sprite ArrowLeft = new("hud-arrow-left", 112, 128, ArrowShapes(true)) { ShadowOffset = new(4, 6) };

    static Shape[] ArrowShapes(bool left)
    {
        // One set of coordinates serves both arrows. The axis is half the 112-unit width, so the
        // tip at x = 102 moves to x = 10; a new sprite width needs a new axis.
        Vector2[] P(params float[] xy) => left ? Flip(56, Pts(xy)) : Pts(xy);
        return new Shape[]
        {
            new PolygonShape(P(18, 20, 44, 8, 102, 64, 44, 120, 18, 108, 62, 64), Body(Palette.PlayerLight, Palette.Player, 8)),
            new LineShape(P(30, 20, 44, 14, 88, 58), 6, Light(0.55f)),
        };
    }

    /// <summary>A tab, 256 x 112: the selected one in teal, the others in the panel dark.</summary>
    public static readonly Sprite TabSelected = new("hud-tab-selected", 256, 112, new Shape[]
    {
        new PolygonShape(TopRounded(new(4, 4), new(248, 108), 32), Body(Palette.PlayerLight, Palette.Player, 5)),
        new RectShape(new(22, 14), new(212, 22), 11, Solid(Light(0.2f))),
    });

    /// <summary>
    /// Starts 4 units lower than the selected tab, yet both end at y = 112 (8 + 104 and 4 + 108),
    /// so the selected one stands taller on a shared base line.
    /// </summary>
    public static readonly Sprite TabNormal = new("hud-tab-normal", 256, 112, new Shape[]
    {
        new PolygonShape(TopRounded(new(4, 8), new(248, 104), 32), new Paint(Palette.PanelFill, null, Palette.PanelBorder, 4)),
    });

    /// <summary>A padlock for items not yet bought, 96 x 112.</summary>
    public static readonly Sprite Lock = new("hud-lock", 96, 112, new Shape[]
    {
        new LineShape(Arc(new(48, 46), 24, 270, 450, 16).Prepend(new(24, 60)).Append(new(72, 60)).ToArray(), 18, Ink),
        new LineShape(Arc(new(48, 46), 24, 270, 450, 16).Prepend(new(24, 60)).Append(new(72, 60)).ToArray(), 8, SteelBright),
        new RectShape(new(10, 52), new(76, 54), 12, Body(Palette.Gold, Palette.GoldDark, 6)),
        new RectShape(new(18, 58), new(60, 8), 4, Solid(Light(0.35f))),
        new CircleShape(new(48, 76), 8, Solid(Ink)),
        new RectShape(new(44, 78), new(8, 18), 3, Solid(Ink)),
    }) { ShadowOffset = new(3, 4) };
}
