/*
 * Draws the player's vehicles as layered vector shapes and offers them as sprites and as one
 * ordered array. Each hull has an iterator method that yields its shapes back to front, and Make
 * runs it once during static initialisation. Paired parts either go through Mirror or are written
 * twice, a part at x with width w having its twin at 220 - x - w. Static initialisers run in text
 * order, so the colours must stay above the sprites and the array below them; moved up, it would
 * hold nulls.
 */
using System.Numerics;
using Brakkor.Platform.Graphics;
using static Brakkor.Content.ArtKit;

namespace Brakkor.Content;

/// <summary>
/// The player's vehicles seen from above, nose up (toward sprite y = 0), each 220 x 240 units
/// (2.2 x 2.4 world units). Teal body, cyan highlights, steel fittings; each hull has its own outline.
/// </summary>
public static class HullArt
{
    /// <summary>
    /// Cx is half of W and serves as the mirror axis. The shape coordinates are plain numbers laid
    /// out for this size, so changing W or H alone does not rescale a hull.
    /// </summary>
    const float W = 220, H = 240, Cx = 110;
    /// <summary>
    /// Outline width of the main body parts; smaller fittings pass thinner values so that the
    /// silhouette stays dominant.
    /// </summary>
    const float Line = 12;

    static readonly Rgba Top = Palette.PlayerLight;
    static readonly Rgba Bottom = Palette.Player;
    static readonly Rgba Deep = Palette.PlayerDark;

    /// <summary>
    /// ToArray walks the lazy sequence here and fixes its order, which is the drawing order.
    /// </summary>
    static Sprite Make(string name, IEnumerable<Shape> shapes) =>
        new(name, W, H, shapes.ToArray()) { ShadowOffset = Shadow };

    /// <summary>
    /// Takes the top left corner and the size. The rungs are inset 8 units at the sides and 12 at
    /// the ends, so a tyre must be wider than 16 and taller than 24 or their span turns inside out.
    /// </summary>
    static IEnumerable<Shape> Tyre(float x, float y, float w, float h)
    {
        // The corner radius follows the shorter side, so it suits every tyre size: 48 x 70 gives
        // 14.4 and 38 x 46 gives 11.4.
        yield return new RectShape(new(x, y), new(w, h), MathF.Min(w, h) * 0.3f, Body(RubberTop, RubberBottom, 10));
        foreach (var rung in Rungs(x + 8, x + w - 8, y + 12, y + h - 12, 14, 5, Tread)) yield return rung;
    }

    /// <summary>The starter: a flat arrowhead with a bubble canopy and twin exhausts.</summary>
    public static readonly Sprite Wedge = Make("hull-wedge", WedgeShapes());

    static IEnumerable<Shape> WedgeShapes()
    {
        // exhausts first, tucked under the tail
        yield return new RectShape(new(72, 196), new(26, 38), 8, Flat(Palette.SteelDark, 9));
        // Twin of the first exhaust: 220 - 72 - 26 = 122.
        yield return new RectShape(new(122, 196), new(26, 38), 8, Flat(Palette.SteelDark, 9));
        // Only the left half is listed, from nose to tail, with both ends on the axis; the point
        // at x = 26 gets its partner at x = 194. The tail edge runs at about y = 209 to 215 above
        // the exhausts, which hides their tops and leaves the rest showing.
        yield return new PolygonShape(Mirror(Cx, 110, 8, 26, 176, 14, 206, 40, 222, 110, 206), Body(Top, Bottom, Line));
        // Light on the left and dark on the right make the body look lit from the left. The other
        // hulls follow the same scheme, so a new one should too.
        yield return new PolygonShape(Pts(110, 34, 44, 178, 62, 184, 110, 70), Solid(Light(0.28f)));
        yield return new PolygonShape(Pts(110, 70, 158, 184, 190, 206, 110, 194), Solid(Dark(0.2f)));
        yield return new RectShape(new(80, 150), new(60, 40), 12, Body(Palette.SteelLight, Palette.Steel, 8));
        yield return new LineShape(Pts(92, 162, 128, 162), 5, Palette.SteelDark);
        yield return new LineShape(Pts(92, 176, 128, 176), 5, Palette.SteelDark);
        yield return new EllipseShape(new(Cx, 108), new(22, 34), Body(GlassTop, GlassBottom, 8));
        yield return new EllipseShape(new(102, 96), new(7, 13), Solid(Light(0.7f)));
        yield return new CircleShape(new(44, 192), 7, Flat(Palette.Hazard, 4));
        yield return new CircleShape(new(176, 192), 7, Flat(Palette.Hazard, 4));
    }

    /// <summary>A dune buggy: narrow frame, four big tyres, a roll cage.</summary>
    public static readonly Sprite Buggy = Make("hull-buggy", BuggyShapes());

    static IEnumerable<Shape> BuggyShapes()
    {
        // Axles come before the tyres, which cover their ends at x = 34 and 186. The wide dark
        // line under the narrow steel one leaves a rim of (22 - 11) / 2 = 5.5 units on each side,
        // which serves as the outline a line shape does not get by itself.
        foreach (var y in new float[] { 64, 184 })
        {
            yield return new LineShape(Pts(34, y, 186, y), 22, Ink);
            yield return new LineShape(Pts(34, y, 186, y), 11, Palette.SteelLight);
        }
        foreach (var s in Tyre(8, 28, 48, 70)) yield return s;
        foreach (var s in Tyre(164, 28, 48, 70)) yield return s;
        foreach (var s in Tyre(4, 140, 58, 92)) yield return s;
        foreach (var s in Tyre(158, 140, 58, 92)) yield return s;
        // The frame is about 63 units from the left edge where the rear tyres begin, and those end
        // at 4 + 58 = 62, so wider rear tyres would slide under it.
        yield return new PolygonShape(Mirror(Cx, 110, 10, 74, 22, 62, 110, 66, 220, 86, 234, 110, 234), Body(Top, Bottom, Line));
        yield return new PolygonShape(Pts(104, 24, 78, 30, 70, 108, 84, 108), Solid(Light(0.3f)));
        yield return new PolygonShape(Pts(150, 108, 144, 226, 130, 226, 136, 108), Solid(Dark(0.2f)));
        yield return new LineShape(Pts(72, 22, 148, 22), 14, Ink);
        yield return new LineShape(Pts(72, 22, 148, 22), 6, Palette.SteelLight);
        yield return new CircleShape(new(88, 40), 8, Flat(Palette.Hazard, 4));
        yield return new CircleShape(new(132, 40), 8, Flat(Palette.Hazard, 4));
        yield return new RectShape(new(80, 70), new(60, 24), 8, Body(GlassTop, GlassBottom, 6));
        // roll cage and driver
        yield return new RectShape(new(76, 100), new(68, 90), 18, Paint.Stroke(Ink, 14));
        // Stroked, not filled, so the body shows through the cage. The 14-unit dark stroke beneath
        // leaves a 4-unit rim on each side of this one.
        yield return new RectShape(new(76, 100), new(68, 90), 18, Paint.Stroke(Palette.SteelLight, 6));
        yield return new LineShape(Pts(76, 145, 144, 145), 12, Ink);
        yield return new LineShape(Pts(76, 145, 144, 145), 5, Palette.SteelLight);
        yield return new CircleShape(new(Cx, 124), 17, Body(Palette.Hazard, Rgba.Hex("#c89018"), 6));
        yield return new CircleShape(new(104, 118), 5, Solid(Light(0.7f)));
        yield return new RectShape(new(94, 200), new(32, 22), 6, Flat(Palette.SteelDark, 6));
    }

    /// <summary>A tank: two wide treads, a low hull, a round turret with a short gun.</summary>
    public static readonly Sprite Tank = Make("hull-tank", TankShapes());

    static IEnumerable<Shape> TankShapes()
    {
        // The treads span 6 to 62 and 158 to 214. The hull drawn next spans 42 to 178 and so
        // covers 20 units of each, leaving 36 visible.
        foreach (var x in new float[] { 6, 158 })
        {
            yield return new RectShape(new(x, 16), new(56, 216), 18, Body(RubberTop, RubberBottom, Line));
            foreach (var rung in Rungs(x + 10, x + 46, 32, 216, 16, 6, Tread)) yield return rung;
        }
        yield return new RectShape(new(42, 34), new(136, 188), 20, Body(Top, Bottom, Line));
        yield return new RectShape(new(54, 44), new(16, 168), 8, Solid(Light(0.25f)));
        yield return new RectShape(new(150, 44), new(16, 168), 8, Solid(Dark(0.2f)));
        foreach (var rung in Rungs(82, 138, 192, 208, 8, 4, Deep)) yield return rung;
        // Drawn before the turret so that the barrel seems to come out of it: the barrel ends at y
        // = 104, while the turret's top edge is at 126 - 46 = 80.
        yield return new RectShape(new(98, 14), new(24, 90), 6, Body(Palette.SteelLight, Palette.Steel, 8));
        yield return new RectShape(new(92, 6), new(36, 20), 6, Flat(Palette.SteelDark, 8));
        yield return new CircleShape(new(Cx, 126), 46, Body(Top, Bottom, 11));
        yield return new EllipseShape(new(96, 110), new(20, 14), Solid(Light(0.35f)));
        yield return new CircleShape(new(124, 142), 14, Flat(Deep, 6));
        yield return new CircleShape(new(124, 142), 5, Solid(Palette.SteelLight));
    }

    /// <summary>A hover craft: a wide rubber skirt, two big fans at the back.</summary>
    public static readonly Sprite Hover = Make("hull-hover", HoverShapes());

    static IEnumerable<Shape> HoverShapes()
    {
        yield return new RectShape(new(6, 14), new(208, 204), 86, Body(RubberTop, RubberBottom, Line));
        // A groove 14 units inside the skirt on every side: 6 + 14 = 20 across and 208 - 28 = 180
        // wide. The radius shrinks too, from 86 to 74, to keep the curves nearly parallel.
        yield return new RectShape(new(20, 28), new(180, 176), 74, Paint.Stroke(Tread, 5));
        yield return new PolygonShape(Mirror(Cx, 110, 30, 58, 50, 36, 120, 42, 188, 110, 200), Body(Top, Bottom, 10));
        yield return new PolygonShape(Pts(104, 40, 62, 58, 48, 118, 62, 120), Solid(Light(0.3f)));
        yield return new PolygonShape(Pts(158, 124, 170, 180, 152, 190, 146, 126), Solid(Dark(0.2f)));
        yield return new RectShape(new(82, 66), new(56, 66), 24, Body(GlassTop, GlassBottom, 8));
        yield return new EllipseShape(new(98, 84), new(7, 11), Solid(Light(0.7f)));
        // The fan centres lie 38 units either side of the axis. With a radius of 32 that leaves a
        // 12-unit gap between the fans, and they overhang the skirt's lower edge by 230 - 218 =
        // 12.
        foreach (var x in new float[] { 72, 148 })
        {
            var c = new Vector2(x, 198);
            yield return new CircleShape(c, 32, Body(Palette.SteelLight, Palette.Steel, 10));
            yield return new CircleShape(c, 22, Solid(Palette.SteelDark));
            // Three blades at 30, 150 and 270 degrees. Their length of 20 keeps the end points
            // inside the well's radius of 22.
            for (int i = 0; i < 3; i++)
                yield return new LineShape(new[] { c, Polar(c, 20, 30 + i * 120) }, 8, SteelBright);
            // Comes last to cover the point where the blades meet.
            yield return new CircleShape(c, 7, Flat(Palette.Hazard, 4));
        }
    }

    /// <summary>A truck: cab in front, an open cargo bed, six wheels.</summary>
    public static readonly Sprite Truck = Make("hull-truck", TruckShapes());

    static IEnumerable<Shape> TruckShapes()
    {
        // Rows of 46-unit wheels; the rear two are 2 units apart, since 136 + 46 = 182. The bed
        // starts at x = 34 and hides the inner 8 units of the left wheels, which end at 42.
        foreach (var y in new float[] { 30, 136, 184 })
        {
            foreach (var s in Tyre(4, y, 38, 46)) yield return s;
            foreach (var s in Tyre(178, y, 38, 46)) yield return s;
        }
        yield return new RectShape(new(34, 100), new(152, 134), 14, Body(Palette.Player, Deep, Line));
        yield return new RectShape(new(50, 114), new(120, 100), 8, Body(Palette.SteelDark, Rgba.Hex("#262c36"), 6));
        foreach (var rung in Rungs(60, 160, 130, 198, 17, 6, Palette.Steel)) yield return rung;
        // Ends at y = 100, where the bed begins, and is drawn later so that its outline lies over
        // the joint.
        yield return new RectShape(new(38, 14), new(144, 86), 22, Body(Top, Bottom, Line));
        yield return new RectShape(new(50, 24), new(20, 64), 8, Solid(Light(0.3f)));
        yield return new RectShape(new(54, 30), new(112, 26), 10, Body(GlassTop, GlassBottom, 6));
        yield return new RectShape(new(58, 66), new(104, 22), 8, Solid(Dark(0.15f)));
        yield return new RectShape(new(32, 4), new(156, 18), 8, Body(SteelBright, Palette.Steel, 8));
        yield return new CircleShape(new(52, 104), 9, Flat(Palette.SteelDark, 5));
        yield return new CircleShape(new(168, 104), 9, Flat(Palette.SteelDark, 5));
        // Slanted stripes 14 units wide with 14-unit gaps. The fifth ends at 72 + 4 * 28 = 184,
        // just inside the bed's edge at 186, so a sixth would stick out.
        for (int i = 0; i < 5; i++)
            yield return new PolygonShape(Pts(48 + i * 28, 234, 62 + i * 28, 234, 72 + i * 28, 222, 58 + i * 28, 222), Solid(Palette.Hazard));
    }

    /// <summary>A saucer: a round disc with rim lights and a glass dome.</summary>
    public static readonly Sprite Saucer = Make("hull-saucer", SaucerShapes());

    static IEnumerable<Shape> SaucerShapes()
    {
        var c = new Vector2(Cx, 128);
        // The cone goes under the disc, which hides its base: at x = 74 the rim is at about y =
        // 35, above the base corners at y = 56.
        yield return new PolygonShape(Pts(110, 2, 146, 56, 74, 56), Body(SteelBright, Palette.Steel, 10));
        yield return new CircleShape(c, 100, Body(Top, Bottom, Line));
        // Angles run clockwise from straight up, so this band is at the upper left, and the dark
        // one, half a turn further, is at the lower right.
        yield return new PolygonShape(ArcBand(c, 70, 94, 290, 340, 10), Solid(Light(0.3f)));
        yield return new PolygonShape(ArcBand(c, 70, 94, 110, 160, 10), Solid(Dark(0.2f)));
        yield return new RingShape(c, 62, 70, Solid(Deep));
        // Ten places 36 degrees apart, with the first skipped: its light would sit at (110, 46),
        // right under the yellow chevron drawn next.
        for (int i = 0; i < 10; i++)
            if (i != 0) yield return new CircleShape(Polar(c, 82, i * 36), 7, Flat(Rgba.White, 4));
        yield return new PolygonShape(Pts(110, 34, 134, 60, 122, 66, 110, 52, 98, 66, 86, 60), Flat(Palette.Hazard, 5));
        yield return new CircleShape(c, 44, Body(GlassTop, GlassBottom, 9));
        yield return new EllipseShape(c + new Vector2(-14, -16), new(12, 9), Solid(Light(0.7f)));
    }

    /// <summary>The fanciest: a jet with forward-swept wings, gold trim and twin engines.</summary>
    public static readonly Sprite Raptor = Make("hull-raptor", RaptorShapes());

    static IEnumerable<Shape> RaptorShapes()
    {
        // The wing tips at y = 48 lie ahead of the root at y = 96, which gives the forward sweep.
        // The wings use the darker colour pair so that the fuselage stands out above them.
        yield return new PolygonShape(Mirror(Cx, 110, 96, 8, 48, 4, 84, 58, 184, 110, 192), Body(Bottom, Deep, Line));
        foreach (var x in new float[] { 64, 122 })
        {
            yield return new RectShape(new(x, 170), new(34, 58), 10, Body(Palette.SteelLight, Palette.SteelDark, 9));
            // The glow is centred in the 34-unit engine (7 + 20 + 7) and stops 2 units short of
            // its end at y = 228.
            yield return new RectShape(new(x + 7, 214), new(20, 12), 5, Solid(Palette.PlayerLight));
        }
        // Starts at x = 100, inside the fuselage edge at about x = 84, so the body drawn later
        // hides the inner end.
        yield return new LineShape(Pts(100, 96, 16, 54), 7, Palette.Gold);
        yield return new LineShape(Pts(120, 96, 204, 54), 7, Palette.Gold);
        // Only the fins show. The nose section and the straight edge that joins the two halves at
        // y = 96 lie under the fuselage.
        yield return new PolygonShape(Mirror(Cx, 110, 4, 64, 86, 54, 100, 74, 96), Body(Palette.Player, Deep, 9));
        yield return new PolygonShape(Mirror(Cx, 110, 4, 90, 44, 80, 130, 86, 206, 110, 216), Body(Top, Bottom, Line));
        yield return new PolygonShape(Pts(108, 20, 94, 50, 88, 130, 98, 130), Solid(Light(0.35f)));
        yield return new PolygonShape(Pts(124, 150, 130, 206, 118, 214, 118, 150), Solid(Dark(0.2f)));
        yield return new EllipseShape(new(Cx, 92), new(14, 32), Body(GlassTop, GlassBottom, 7));
        yield return new EllipseShape(new(106, 80), new(5, 12), Solid(Light(0.75f)));
        yield return new CircleShape(new(Cx, 160), 10, Flat(Palette.Gold, 5));
    }

    /// <summary>Every hull in catalogue order: the starter first, the fanciest last.</summary>
    public static readonly Sprite[] All = { Wedge, Buggy, Tank, Hover, Truck, Saucer, Raptor };
}
