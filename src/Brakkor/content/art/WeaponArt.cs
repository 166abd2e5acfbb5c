using System.Numerics;
using Brakkor.Platform.Graphics;
using static Brakkor.Content.ArtKit;

namespace Brakkor.Content;

/// <summary>
/// The swinging weapons: a head per weapon (its far end down, the side that meets the chain or shaft
/// up, the striking mass centred in the sprite), a chain link and a shaft to hang it by, and a small
/// picture of each whole weapon for the hangar. Steel greys with a bright edge and a teal fitting.
/// </summary>
public static class WeaponArt
{
    static readonly Rgba Hi = SteelBright;
    static readonly Rgba Mid = Palette.SteelLight;
    static readonly Rgba Low = Palette.Steel;
    static readonly Rgba Deep = Palette.SteelDark;

    static Sprite Make(string name, float w, float h, IEnumerable<Shape> shapes) =>
        new(name, w, h, shapes.ToArray()) { ShadowOffset = Shadow };

    static LineShape Edge(params float[] xy) => new(Pts(xy), 6, Glint.WithAlpha(0.85f));

    // ---- heads --------------------------------------------------------------------------------

    /// <summary>A spiked ball, 2 x 2 world units, with an eye for the chain on top.</summary>
    public static readonly Sprite SpikedBall = Make("weapon-spiked-ball", 200, 200, BallShapes());

    static Shape[] BallShapes()
    {
        var c = new Vector2(100, 102);
        return new Shape[]
        {
            new PolygonShape(Star(c, 97, 60, 12, 15), Body(Hi, Low, 8)),
            new CircleShape(c, 62, Body(Mid, Deep, 9)),
            new LineShape(Arc(c, 50, 275, 350, 10), 7, Glint.WithAlpha(0.8f)),
            new EllipseShape(c + new Vector2(-22, -24), new(13, 10), Solid(Light(0.5f))),
            new RingShape(new(100, 50), 8, 19, Body(Mid, Low, 7)),
            new CircleShape(c, 12, Flat(Palette.Player, 6)),
        };
    }

    /// <summary>A hammer head, 2.2 x 1.3 world units: a steel block across the shaft's end.</summary>
    public static readonly Sprite Hammer = Make("weapon-hammer", 220, 130, HammerShapes());

    static Shape[] HammerShapes() => new Shape[]
    {
        new RectShape(new(90, 2), new(40, 44), 8, Body(Low, Deep, 8)),
        new RectShape(new(14, 24), new(192, 96), 16, Body(Mid, Low, 10)),
        new RectShape(new(8, 18), new(40, 108), 14, Body(Low, Deep, 10)),
        new RectShape(new(172, 18), new(40, 108), 14, Body(Low, Deep, 10)),
        Edge(58, 38, 162, 38),
        new LineShape(Pts(16, 32, 16, 112), 5, Glint.WithAlpha(0.6f)),
        new RectShape(new(84, 50), new(52, 46), 10, Body(Palette.Player, Palette.PlayerDark, 7)),
        new CircleShape(new(62, 96), 6, Flat(Hi, 4)),
        new CircleShape(new(158, 96), 6, Flat(Hi, 4)),
    };

    /// <summary>A long curved blade, 1 x 2.4 world units, tip down.</summary>
    public static readonly Sprite Blade = Make("weapon-blade", 100, 240, BladeShapes());

    static Shape[] BladeShapes() => new Shape[]
    {
        new RectShape(new(38, 0), new(24, 40), 6, Body(Low, Deep, 7)),
        new PolygonShape(Pts(30, 40, 24, 110, 30, 170, 48, 212, 80, 238, 86, 204, 88, 156, 82, 100, 72, 40), Body(Hi, Low, 9)),
        new LineShape(Pts(46, 56, 42, 112, 48, 168, 60, 206), 9, Dark(0.28f)),
        new LineShape(Pts(70, 52, 78, 100, 82, 156, 80, 204), 6, Glint.WithAlpha(0.9f)),
        new RectShape(new(10, 28), new(80, 22), 11, Body(Low, Deep, 8)),
        new CircleShape(new(50, 39), 9, Flat(Palette.Player, 5)),
    };

    /// <summary>A flanged mace, 2 x 2 world units: eight steel flanges round a core.</summary>
    public static readonly Sprite Mace = Make("weapon-mace", 200, 200, MaceShapes());

    static Shape[] MaceShapes()
    {
        var c = new Vector2(100, 102);
        var shapes = new List<Shape> { new RectShape(new(86, 0), new(28, 52), 8, Body(Low, Deep, 8)) };
        for (int i = 0; i < 8; i++)
        {
            float a = 22.5f + i * 45;
            var flange = new[] { Polar(c, 30, a - 22), Polar(c, 80, a - 11), Polar(c, 96, a), Polar(c, 80, a + 11), Polar(c, 30, a + 22) };
            shapes.Add(new PolygonShape(flange, Body(Hi, Low, 8)));
        }
        shapes.Add(new CircleShape(c, 44, Body(Mid, Deep, 9)));
        shapes.Add(new LineShape(Arc(c, 34, 280, 345, 8), 6, Glint.WithAlpha(0.85f)));
        shapes.Add(new CircleShape(c, 16, Flat(Palette.Player, 6)));
        return shapes.ToArray();
    }

    /// <summary>A ship's anchor, 2 x 2 world units: ring, stock, shank, and two barbed arms below.</summary>
    public static readonly Sprite Anchor = Make("weapon-anchor", 200, 200, AnchorShapes());

    static Shape[] AnchorShapes()
    {
        var c = new Vector2(100, 104);
        return new Shape[]
        {
            new RingShape(new(100, 20), 8, 18, Body(Mid, Low, 7)),
            new RectShape(new(88, 30), new(24, 150), 8, Body(Mid, Low, 9)),
            new PolygonShape(ArcBand(c, 56, 78, 112, 248, 24), Body(Mid, Low, 9)),
            new PolygonShape(Pts(178, 62, 196, 128, 162, 116, 138, 130), Body(Hi, Low, 8)),
            new PolygonShape(Pts(22, 62, 62, 130, 38, 116, 4, 128), Body(Hi, Low, 8)),
            new LineShape(Arc(c, 72, 140, 220, 12), 5, Glint.WithAlpha(0.7f)),
            new RectShape(new(44, 40), new(112, 20), 10, Body(Low, Deep, 8)),
            new CircleShape(new(44, 50), 12, Body(Mid, Low, 7)),
            new CircleShape(new(156, 50), 12, Body(Mid, Low, 7)),
            new CircleShape(new(100, 180), 13, Flat(Palette.Player, 7)),
            new LineShape(Pts(96, 68, 96, 160), 5, Glint.WithAlpha(0.7f)),
        };
    }

    /// <summary>A circular saw, 2 x 2 world units: toothed rim, ground edge, slotted plate and hub.</summary>
    public static readonly Sprite Saw = Make("weapon-saw", 200, 200, SawShapes());

    static Shape[] SawShapes()
    {
        var c = new Vector2(100, 100);
        var teeth = new List<Vector2>();
        for (int i = 0; i < 20; i++)
        {
            teeth.Add(Polar(c, 97, i * 18));
            teeth.Add(Polar(c, 78, i * 18 + 13));
        }
        var shapes = new List<Shape>
        {
            new PolygonShape(teeth.ToArray(), Body(Hi, Low, 7)),
            new RingShape(c, 66, 72, Solid(Glint.WithAlpha(0.75f))),
            new CircleShape(c, 60, Body(Mid, Low, 6)),
        };
        for (int i = 0; i < 3; i++)
            shapes.Add(new PolygonShape(ArcBand(c, 34, 48, i * 120 + 20, i * 120 + 80, 8), Flat(Deep, 4)));
        shapes.Add(new CircleShape(c, 22, Body(Palette.Player, Palette.PlayerDark, 6)));
        for (int i = 0; i < 4; i++) shapes.Add(new CircleShape(Polar(c, 12, 45 + i * 90), 3.5f, Solid(Deep)));
        return shapes.ToArray();
    }

    /// <summary>The heads in catalogue order: flail, hammer, blade, mace, anchor, saw.</summary>
    public static readonly Sprite[] Heads = { SpikedBall, Hammer, Blade, Mace, Anchor, Saw };

    // ---- chain and shaft ----------------------------------------------------------------------

    /// <summary>One chain link seen flat, 0.36 x 0.64 world units, long axis vertical.</summary>
    public static readonly Sprite ChainLink = new("weapon-chain-link", 36, 64, ChainShapes());

    static Shape[] ChainShapes() => new Shape[]
    {
        new RectShape(new(7, 6), new(22, 52), 11, Paint.Stroke(Ink, 14)),
        new RectShape(new(7, 6), new(22, 52), 11, Paint.Stroke(Mid, 7)),
        new LineShape(Pts(7, 18, 7, 40), 3, Glint.WithAlpha(0.8f)),
    };

    /// <summary>A chain link seen edge-on, 0.2 x 0.64 world units: alternate it with <see cref="ChainLink"/>.</summary>
    public static readonly Sprite ChainLinkSide = new("weapon-chain-side", 20, 64, new Shape[]
    {
        new RectShape(new(4, 3), new(12, 58), 6, Body(Mid, Low, 6)),
        new LineShape(Pts(8, 12, 8, 52), 3, Glint.WithAlpha(0.8f)),
    });

    /// <summary>A steel shaft, 0.3 x 1 world unit, long axis vertical; stretch it along y to any length.</summary>
    public static readonly Sprite Shaft = new("weapon-shaft", 30, 100, ShaftShapes());

    static Shape[] ShaftShapes() => new Shape[]
    {
        new RectShape(new(4, 2), new(22, 96), 10, Flat(Mid, 6)),
        new RectShape(new(8, 8), new(5, 84), 2.5f, Solid(Glint.WithAlpha(0.7f))),
        new RectShape(new(17, 8), new(5, 84), 2.5f, Solid(Dark(0.28f))),
    };

    // ---- hangar pictures ------------------------------------------------------------------------

    static readonly Vector2 Hinge = new(36, 36);

    static Sprite Icon(string name, IEnumerable<Shape> weapon)
    {
        var shapes = new List<Shape>(weapon)
        {
            new CircleShape(Hinge, 17, Body(Palette.PlayerLight, Palette.Player, 7)),
            new CircleShape(Hinge, 6, Solid(Palette.PlayerDark)),
        };
        return new Sprite(name, 200, 200, shapes.ToArray()) { ShadowOffset = new(5, 6) };
    }

    /// <summary>A shaft from the hinge to <paramref name="end"/> (on the diagonal).</summary>
    static IEnumerable<Shape> ShaftTo(float end)
    {
        float length = (end - Hinge.X) * MathF.Sqrt(2);
        var mid = (Hinge + new Vector2(end)) / 2;
        return Place(ShaftShapes(), new(15, 50), mid, length / 96, -45);
    }

    static IEnumerable<Shape> FlailIcon()
    {
        var shapes = new List<Shape>();
        for (int i = 0; i < 3; i++)
        {
            var at = Hinge + new Vector2(24 + i * 22);
            shapes.AddRange(i % 2 == 0
                ? Place(ChainShapes(), new(18, 32), at, 0.9f, -45)
                : Place(ChainLinkSide.Shapes, new(10, 32), at, 0.9f, -45));
        }
        shapes.AddRange(Place(BallShapes(), new(100, 102), new(136, 136), 0.56f, -45));
        return shapes;
    }

    static IEnumerable<Shape> HeadOnShaft(Shape[] head, Vector2 pivot, float at, float scale, float shaftEnd) =>
        ShaftTo(shaftEnd).Concat(Place(head, pivot, new(at), scale, -45));

    /// <summary>Each whole weapon drawn small on the diagonal from its hinge, 2 x 2 world units.</summary>
    public static readonly Sprite FlailIconSprite = Icon("icon-flail", FlailIcon());
    public static readonly Sprite HammerIcon = Icon("icon-hammer", HeadOnShaft(HammerShapes(), new(110, 70), 128, 0.54f, 124));
    public static readonly Sprite BladeIcon = Icon("icon-blade", HeadOnShaft(BladeShapes(), new(50, 40), 78, 0.66f, 76));
    public static readonly Sprite MaceIcon = Icon("icon-mace", HeadOnShaft(MaceShapes(), new(100, 102), 134, 0.58f, 128));
    public static readonly Sprite AnchorIcon = Icon("icon-anchor", HeadOnShaft(AnchorShapes(), new(100, 104), 130, 0.62f, 112));
    public static readonly Sprite SawIcon = Icon("icon-saw", HeadOnShaft(SawShapes(), new(100, 100), 132, 0.6f, 130));

    /// <summary>The hangar pictures, in the same order as <see cref="Heads"/>.</summary>
    public static readonly Sprite[] Icons = { FlailIconSprite, HammerIcon, BladeIcon, MaceIcon, AnchorIcon, SawIcon };
}
