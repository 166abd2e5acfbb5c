/*
 * Builds the vector sprites for the enemy vehicles and their striking parts when the class is
 * initialised. Shapes are listed from back to front, mostly by one private iterator per sprite,
 * and Make drains them into an array and adds the common shadow. Coordinates start at the top left
 * with y running down, 100 to a world unit. Static fields initialise in textual order, so the
 * hues, Eye, Exhaust and Trim must stand above the sprites that read them, and Kinds and
 * ContactWeapons below the sprites they list.
 */
using System.Numerics;
using Brakkor.Platform.Graphics;
using static Brakkor.Content.ArtKit;

namespace Brakkor.Content;

/// <summary>
/// The enemy vehicles, nose up, one hue per kind (darker for the heavy ones), each with glowing
/// yellow eyes; and the striking parts that sit on their noses and flanks.
/// </summary>
public static class EnemyArt
{
    /// <summary>The three tones of one enemy hue: highlight, body, shade.</summary>
    readonly record struct Hue(Rgba Light, Rgba Mid, Rgba Dark);

    /// <summary>
    /// Red, Purple and Orange take their middle tone from Palette, which FxArt also reads for its
    /// matching glows, so a palette change moves vehicle and glow together.
    /// </summary>
    static readonly Hue Red = new(Rgba.Hex("#ff8a76"), Palette.EnemyRed, Rgba.Hex("#9a2a24"));
    static readonly Hue Purple = new(Rgba.Hex("#e39af5"), Palette.EnemyPurple, Rgba.Hex("#6a2888"));
    static readonly Hue Rust = new(Rgba.Hex("#e8874a"), Rgba.Hex("#b8541e"), Rgba.Hex("#6a2a0c"));
    static readonly Hue Orange = new(Rgba.Hex("#ffc070"), Palette.EnemyOrange, Rgba.Hex("#a65410"));
    static readonly Hue Crimson = new(Rgba.Hex("#ff6a80"), Rgba.Hex("#c81e3e"), Rgba.Hex("#740a20"));
    /// <summary>
    /// The middle tone is repeated as a literal in FxArt.GlowMagenta; change both, or the glow no
    /// longer matches the hull.
    /// </summary>
    static readonly Hue Magenta = new(Rgba.Hex("#ff92dc"), Rgba.Hex("#e03ca8"), Rgba.Hex("#861a64"));
    static readonly Hue Maroon = new(Rgba.Hex("#c04a60"), Rgba.Hex("#7e2034"), Rgba.Hex("#400a16"));

    static readonly Rgba Eye = Rgba.Hex("#ffe04a");
    static readonly Rgba Exhaust = Rgba.Hex("#ffb040");

    /// <summary>
    /// Skin runs from Light to Mid and Plate from Mid to Dark, so a plate laid on a hull of the
    /// same hue reads as a darker layer without colours of its own.
    /// </summary>
    static Paint Skin(Hue h, float outline) => Body(h.Light, h.Mid, outline);
    static Paint Plate(Hue h, float outline) => Body(h.Mid, h.Dark, outline);

    /// <summary>
    /// ToArray runs the lazy iterator here, during static initialisation, so a colour field
    /// declared further down would still hold its default value when the shapes read it.
    /// </summary>
    static Sprite Make(string name, float w, float h, IEnumerable<Shape> shapes) =>
        new(name, w, h, shapes.ToArray()) { ShadowOffset = Shadow };

    /// <summary>
    /// Yields one track as a rubber block with rungs on top. Callers put it before the hull so that
    /// the hull overlaps its inner edge.
    /// </summary>
    static IEnumerable<Shape> Treads(float x, float y, float w, float h, float outline)
    {
        // The corner radius stops growing at a width of 40: the Brute's 40 and the Warlord's 64
        // both give 14.
        yield return new RectShape(new(x, y), new(w, h), MathF.Min(w, 40) * 0.35f, Body(RubberTop, RubberBottom, outline));
        // Rungs are inset 8 from the sides and 14 from the ends, which keeps them clear of the
        // rounded corners. The Brute's left track at (4, 46), 40 x 176, gets them within x 12 to
        // 36 and y 60 to 208.
        foreach (var rung in Rungs(x + 8, x + w - 8, y + 14, y + h - 14, 16, 6, Tread)) yield return rung;
    }

    /// <summary>Dart, 1.4 x 1.6 world units, red: a quick arrow with swept fins.</summary>
    public static readonly Sprite Dart = Make("enemy-dart", 140, 160, DartShapes());

    static IEnumerable<Shape> DartShapes()
    {
        // Comes before the hull, which hides its upper part; on the centre line the hull ends at y
        // 148 and the exhaust at 156, so a short flame shows behind.
        yield return new RectShape(new(56, 128), new(28, 28), 8, Flat(Exhaust, 6));
        // Mirror takes the axis x first, then the points of the left half from nose to tail. With
        // the axis at 70, the fin point (6, 132) is matched by (134, 132).
        yield return new PolygonShape(Mirror(70, 70, 4, 52, 72, 6, 132, 10, 154, 46, 140, 70, 148), Skin(Red, 10));
        // Highlight and shade are deliberately not mirrored: light falls on the left flank and
        // shadow on the right, as on the other hulls, so the vehicles look lit from one side.
        yield return new PolygonShape(Pts(68, 18, 56, 74, 22, 128, 60, 92), Solid(Light(0.3f)));
        yield return new PolygonShape(Pts(84, 74, 128, 134, 96, 138, 76, 120), Solid(Dark(0.22f)));
        yield return new LineShape(Pts(70, 100, 70, 134), 8, Red.Dark);
        yield return new EllipseShape(new(70, 76), new(11, 17), Flat(Eye, 6));
        yield return new CircleShape(new(67, 70), 4, Solid(Rgba.White));
    }

    /// <summary>Gunner, 1.8 x 1.8 world units, purple: a disc with rim pods and one turret gun.</summary>
    public static readonly Sprite Gunner = Make("enemy-gunner", 180, 180, GunnerShapes());

    static IEnumerable<Shape> GunnerShapes()
    {
        // The centre sits 6 below the middle of the 180-unit sprite, leaving room for the gun in
        // front of the disc.
        var c = new Vector2(90, 96);
        // Starting at 30 degrees puts pods at 30, 90 and so on to 330, leaving the front at 0 free
        // for the gun. Their centres lie on the rim of the disc, which is painted next and covers
        // their inner halves.
        for (int i = 0; i < 6; i++)
            yield return new CircleShape(Polar(c, 70, 30 + i * 60), 17, Plate(Purple, 8));
        yield return new CircleShape(c, 70, Skin(Purple, 10));
        yield return new PolygonShape(ArcBand(c, 48, 62, 285, 345, 10), Solid(Light(0.3f)));
        yield return new PolygonShape(ArcBand(c, 48, 62, 105, 165, 10), Solid(Dark(0.22f)));
        // Repeats the angles and radius of the pod loop so that each light lands on its pod's
        // centre; change both together. It has to follow the disc, which would otherwise cover
        // half of each light.
        for (int i = 0; i < 6; i++)
            yield return new CircleShape(Polar(c, 70, 30 + i * 60), 6, Solid(Eye));
        // The barrel reaches down to y 74 while the turret disc, painted later, starts at y 64, so
        // the joint is hidden.
        yield return new RectShape(new(80, 4), new(20, 70), 6, Body(Palette.SteelLight, Palette.Steel, 7));
        yield return new RectShape(new(75, 2), new(30, 16), 5, Flat(Palette.SteelDark, 6));
        yield return new CircleShape(c, 32, Plate(Purple, 8));
        yield return new RectShape(new(72, 96), new(36, 12), 6, Flat(Eye, 5));
    }

    /// <summary>Brute, 2.2 x 2.4 world units, rust: a slab of riveted armour on short treads.</summary>
    public static readonly Sprite Brute = Make("enemy-brute", 220, 240, BruteShapes());

    static IEnumerable<Shape> BruteShapes()
    {
        // The tracks span x 4 to 44 and 176 to 216, symmetrical about 110. The hull's sides reach
        // x 26, covering 18 units of each track.
        foreach (var s in Treads(4, 46, 40, 176, 10)) yield return s;
        foreach (var s in Treads(176, 46, 40, 176, 10)) yield return s;
        yield return new PolygonShape(Mirror(110, 110, 16, 58, 24, 26, 64, 26, 212, 46, 234, 110, 234), Skin(Rust, 12));
        yield return new PolygonShape(Pts(104, 28, 60, 34, 38, 70, 38, 200, 50, 200, 50, 76, 70, 46, 104, 42), Solid(Light(0.28f)));
        yield return new PolygonShape(Mirror(110, 110, 8, 54, 16, 30, 58, 110, 66), Plate(Rust, 10));
        yield return new RectShape(new(52, 92), new(116, 118), 14, Plate(Rust, 9));
        yield return new LineShape(Pts(110, 98, 110, 204), 6, Rust.Dark);
        yield return new LineShape(Pts(58, 150, 162, 150), 6, Rust.Dark);
        // Rivets sit 16 in from each edge of the plate at (52, 92), 116 x 118: 52 + 16 = 68 and 92
        // + 16 = 108. Move them along with the plate.
        foreach (var p in new Vector2[] { new(68, 108), new(152, 108), new(68, 194), new(152, 194) })
            yield return new CircleShape(p, 7, Flat(Palette.SteelLight, 4));
        yield return new RectShape(new(70, 66), new(80, 18), 8, Flat(Eye, 6));
        yield return new RectShape(new(80, 214), new(60, 14), 6, Flat(Palette.SteelDark, 5));
    }

    /// <summary>Twin, 2 x 2 world units, orange: an octagon with two long guns.</summary>
    public static readonly Sprite Twin = Make("enemy-twin", 200, 200, TwinShapes());

    static IEnumerable<Shape> TwinShapes()
    {
        // Each barrel is 20 wide, so its centre is x + 10, or 50 and 150, the same as the round
        // mounts below. The hull covers everything behind y 48.
        foreach (var x in new float[] { 40, 140 })
        {
            yield return new RectShape(new(x, 10), new(20, 80), 6, Body(Palette.SteelLight, Palette.Steel, 8));
            yield return new RectShape(new(x - 5, 2), new(30, 18), 6, Flat(Palette.SteelDark, 7));
        }
        yield return new PolygonShape(Pts(44, 48, 156, 48, 190, 80, 190, 160, 158, 194, 42, 194, 10, 160, 10, 80), Skin(Orange, 11));
        yield return new PolygonShape(Pts(46, 60, 24, 84, 24, 156, 38, 156, 38, 88), Solid(Light(0.3f)));
        yield return new PolygonShape(Pts(176, 100, 176, 156, 152, 180, 150, 168, 162, 154, 162, 100), Solid(Dark(0.22f)));
        yield return new CircleShape(new(50, 76), 24, Plate(Orange, 8));
        yield return new CircleShape(new(150, 76), 24, Plate(Orange, 8));
        yield return new RectShape(new(72, 92), new(56, 64), 16, Plate(Orange, 8));
        yield return new RectShape(new(82, 106), new(36, 14), 7, Flat(Eye, 5));
        foreach (var rung in Rungs(84, 116, 170, 182, 12, 5, Orange.Dark)) yield return rung;
    }

    /// <summary>Rammer, 2.2 x 2.4 world units, crimson: a spiked shovel nose on a heavy wedge.</summary>
    public static readonly Sprite Rammer = Make("enemy-rammer", 220, 240, RammerShapes());

    static IEnumerable<Shape> RammerShapes()
    {
        // Spike bases at y 56 lie under the hull, whose front edge is near y 41, so the spikes
        // seem to grow out of it.
        foreach (var x in new float[] { 62, 110, 158 })
            yield return new PolygonShape(Pts(x, 2, x + 18, 56, x - 18, 56), Body(SteelBright, Palette.Steel, 8));
        yield return new PolygonShape(Mirror(110, 110, 40, 34, 42, 6, 20, 12, 84, 40, 112, 38, 196, 70, 234, 110, 222), Skin(Crimson, 12));
        yield return new PolygonShape(Pts(102, 52, 40, 54, 22, 40, 26, 80, 50, 104, 50, 190, 62, 190, 62, 104, 102, 66), Solid(Light(0.28f)));
        yield return new PolygonShape(Pts(168, 118, 170, 196, 148, 224, 150, 196), Solid(Dark(0.22f)));
        yield return new PolygonShape(Mirror(110, 110, 30, 40, 40, 28, 62, 110, 60), Body(Palette.SteelLight, Palette.SteelDark, 9));
        yield return new PolygonShape(Mirror(110, 110, 96, 70, 160, 110, 214), Plate(Crimson, 9));
        // The slanted eyes are written out by hand as mirror images about x 110 (64 becomes 156,
        // 98 becomes 122), so edit them as a pair.
        yield return new PolygonShape(Pts(64, 86, 98, 100, 96, 112, 66, 100), Flat(Eye, 5));
        yield return new PolygonShape(Pts(156, 86, 122, 100, 124, 112, 154, 100), Flat(Eye, 5));
    }

    /// <summary>Sniper, 1.6 x 2.6 world units, magenta: a slim hull behind a very long gun.</summary>
    public static readonly Sprite Sniper = Make("enemy-sniper", 160, 260, SniperShapes());

    static IEnumerable<Shape> SniperShapes()
    {
        // The barrel runs on to y 140 beneath the hull, whose nose starts at y 104; about 100 of
        // the sprite's 260 units are therefore bare gun.
        yield return new RectShape(new(72, 12), new(16, 128), 6, Body(Palette.SteelLight, Palette.Steel, 7));
        yield return new RectShape(new(65, 2), new(30, 20), 6, Flat(Palette.SteelDark, 7));
        yield return new RectShape(new(67, 64), new(26, 14), 5, Flat(Palette.SteelDark, 6));
        yield return new PolygonShape(Mirror(80, 80, 104, 58, 132, 10, 206, 12, 232, 50, 222, 62, 246, 80, 254), Skin(Magenta, 10));
        yield return new PolygonShape(Pts(76, 118, 62, 138, 24, 202, 58, 176, 74, 150), Solid(Light(0.3f)));
        yield return new PolygonShape(Pts(106, 170, 146, 210, 112, 222, 96, 200), Solid(Dark(0.22f)));
        // The scope lies to the right of the axis only, and its lens uses the palette red to stand
        // out from the magenta hull.
        yield return new RectShape(new(96, 120), new(18, 60), 8, Body(Palette.SteelLight, Palette.SteelDark, 6));
        yield return new CircleShape(new(105, 124), 6, Solid(Palette.EnemyRed));
        yield return new CircleShape(new(80, 190), 16, Flat(Eye, 6));
        yield return new CircleShape(new(76, 185), 5, Solid(Rgba.White));
    }

    /// <summary>Warlord, 3 x 3.2 world units, maroon: the heavy tank at the end, twin cannons and gold crown.</summary>
    public static readonly Sprite Warlord = Make("enemy-warlord", 300, 320, WarlordShapes());

    static IEnumerable<Shape> WarlordShapes()
    {
        // Each pass builds one track and its two front spikes from the left edge x. The spikes are
        // symmetrical about x + 32, the middle of the 64-wide track, and their bases overlap its
        // front end.
        foreach (var x in new float[] { 4, 232 })
        {
            foreach (var s in Treads(x, 28, 64, 284, 13)) yield return s;
            yield return new PolygonShape(Pts(x + 4, 40, x + 18, 2, x + 32, 36), Body(SteelBright, Palette.Steel, 7));
            yield return new PolygonShape(Pts(x + 32, 36, x + 46, 2, x + 60, 40), Body(SteelBright, Palette.Steel, 7));
        }
        // Spans x 52 to 248, so it covers the inner 16 units of both tracks.
        yield return new RectShape(new(52, 40), new(196, 256), 28, Skin(Maroon, 14));
        yield return new RectShape(new(66, 54), new(20, 228), 10, Solid(Light(0.22f)));
        yield return new RectShape(new(214, 54), new(20, 228), 10, Solid(Dark(0.25f)));
        yield return new LineShape(Pts(76, 58, 224, 58), 8, Palette.Gold);
        foreach (var rung in Rungs(110, 190, 268, 284, 8, 5, Maroon.Dark)) yield return rung;
        // The barrels end at y 164, under the turret disc that is painted after them and begins at
        // y 106.
        foreach (var x in new float[] { 122, 158 })
        {
            yield return new RectShape(new(x, 14), new(22, 150), 6, Body(Palette.SteelLight, Palette.Steel, 8));
            yield return new RectShape(new(x - 5, 4), new(32, 22), 6, Flat(Palette.SteelDark, 7));
        }
        var c = new Vector2(150, 176);
        yield return new CircleShape(c, 70, Plate(Maroon, 12));
        yield return new PolygonShape(ArcBand(c, 48, 62, 285, 340, 10), Solid(Light(0.25f)));
        // The half-step start of 22.5 degrees leaves a gap between studs straight ahead. At radius
        // 56 they stay on the ring between the inner disc at 40 and the turret rim at 70.
        for (int i = 0; i < 8; i++)
            yield return new CircleShape(Polar(c, 56, 22.5f + i * 45), 6, Flat(Palette.Gold, 4));
        yield return new CircleShape(c, 40, Skin(Maroon, 9));
        // 420 is 60 degrees past a full turn, so the visor sweeps 120 degrees, centred on straight
        // ahead.
        yield return new PolygonShape(ArcBand(c, 14, 26, 300, 420, 12), Flat(Eye, 5));
        yield return new CircleShape(c, 8, Solid(Maroon.Dark));
    }

    /// <summary>The kinds in order of increasing threat, as the levels bring them in.</summary>
    public static readonly Sprite[] Kinds = { Dart, Gunner, Brute, Twin, Rammer, Sniper, Warlord };

    // ---- striking parts ----------------------------------------------------------------------

    static readonly Rgba Trim = Rgba.Hex("#b0282e");

    /// <summary>A steel spike for a nose, 0.8 x 1.1 world units, point up.</summary>
    public static readonly Sprite NoseSpike = Make("enemy-nose-spike", 80, 110, new Shape[]
    {
        new PolygonShape(Pts(40, 4, 64, 88, 16, 88), Body(SteelBright, Palette.Steel, 8)),
        new LineShape(Pts(38, 22, 28, 76), 5, Glint.WithAlpha(0.8f)),
        new RectShape(new(10, 80), new(60, 24), 10, Body(Trim, Rgba.Hex("#6a1418"), 8)),
    });

    /// <summary>A curved ram plate with five spikes, 2 x 0.9 world units, spikes up.</summary>
    public static readonly Sprite RamPlate = Make("enemy-ram-plate", 200, 90, RamPlateShapes());

    static IEnumerable<Shape> RamPlateShapes()
    {
        // The centre lies far below the 90-unit sprite, which makes the arcs shallow. Angle 0
        // points straight up: on the axis the spike tip is at y 300 - 298 = 2 and the plate runs
        // from y 34 to 78.
        var c = new Vector2(100, 300);
        for (int i = 0; i < 5; i++)
        {
            // Gives -24, -12, 0, 12 and 24 degrees. Spike bases at radius 262 tuck under the
            // plate, which reaches 266 and is painted next.
            float a = -24 + i * 12;
            yield return new PolygonShape(new[] { Polar(c, 262, a - 4.5f), Polar(c, 298, a), Polar(c, 262, a + 4.5f) }, Body(SteelBright, Palette.Steel, 7));
        }
        yield return new PolygonShape(ArcBand(c, 222, 266, -30, 30, 16), Body(Palette.SteelLight, Palette.SteelDark, 9));
        for (int i = 0; i < 4; i++)
        {
            // Gives -18, -6, 6 and 18, midway between the spikes. The outer edge is turned 4
            // degrees further than the inner one, which slants the stripe, and radii 226 to 262
            // keep it 4 units inside the plate.
            float a = -18 + i * 12;
            yield return new PolygonShape(new[] { Polar(c, 226, a - 3), Polar(c, 262, a + 1), Polar(c, 262, a + 4), Polar(c, 226, a) }, Solid(Trim));
        }
        yield return new LineShape(Arc(c, 258, -26, 26, 16), 4, Glint.WithAlpha(0.7f));
    }

    /// <summary>A spinning spike ball for a flank, 1.1 x 1.1 world units.</summary>
    public static readonly Sprite SpikeBall = Make("enemy-spike-ball", 110, 110, new Shape[]
    {
        new PolygonShape(Star(new(55, 55), 53, 30, 8, 0), Body(SteelBright, Palette.Steel, 7)),
        new CircleShape(new(55, 55), 30, Body(Trim, Rgba.Hex("#6a1418"), 7)),
        new LineShape(Arc(new(55, 55), 22, 280, 350, 6), 5, Light(0.6f)),
        new CircleShape(new(55, 55), 9, Flat(Palette.SteelLight, 4)),
    });

    /// <summary>Two saw discs on a cross arm, 2.4 x 1.1 world units, for the front of a heavy.</summary>
    public static readonly Sprite SawArms = Make("enemy-saw-arms", 240, 112, SawArmShapes());

    static IEnumerable<Shape> SawArmShapes()
    {
        // The arm comes first so that the saw discs cover its ends; the bolt painted last sits at
        // its middle, (120, 84).
        yield return new RectShape(new(40, 70), new(160, 28), 12, Body(Trim, Rgba.Hex("#6a1418"), 8));
        foreach (var x in new float[] { 52, 188 })
        {
            // With teeth reaching 50 from the centre, the discs span x 2 to 102 and 138 to 238,
            // just inside the 240-unit width.
            var c = new Vector2(x, 56);
            var teeth = new List<Vector2>();
            for (int i = 0; i < 14; i++)
            {
                // Tips and roots alternate in rising angle to form one closed outline. Tips are
                // about 25.7 degrees apart and each root follows 16 after its tip, not halfway, so
                // the teeth lean. An offset above 25.7 would make the outline cross itself. The
                // 360f keeps the division from truncating to whole degrees.
                teeth.Add(Polar(c, 50, i * 360f / 14));
                teeth.Add(Polar(c, 38, i * 360f / 14 + 16));
            }
            yield return new PolygonShape(teeth.ToArray(), Body(SteelBright, Palette.Steel, 6));
            yield return new RingShape(c, 30, 34, Solid(Glint.WithAlpha(0.7f)));
            yield return new CircleShape(c, 14, Flat(Trim, 5));
        }
        yield return new CircleShape(new(120, 84), 12, Flat(Palette.SteelDark, 5));
    }

    /// <summary>The striking parts: nose spike, ram plate, flank spike ball, saw arms.</summary>
    public static readonly Sprite[] ContactWeapons = { NoseSpike, RamPlate, SpikeBall, SawArms };
}
