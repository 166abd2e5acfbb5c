using System.Numerics;
using Brakkor.Platform.Graphics;

namespace Brakkor.Content;

/// <summary>
/// Small drawing helpers for the sprites under art/: paints in the house style (dark outline, a
/// top-to-bottom shade), point lists for symmetric and radial shapes, and a way to redraw a list of
/// shapes moved, turned and scaled (for the hangar icons).
/// </summary>
internal static class ArtKit
{
    /// <summary>The drop shadow of world sprites, down-right.</summary>
    public static readonly Vector2 Shadow = new(6, 8);

    public static readonly Rgba Ink = Palette.Outline;
    public static readonly Rgba Glint = Rgba.Hex("#f4f8ff");
    public static readonly Rgba GlassTop = Rgba.Hex("#d8fbff");
    public static readonly Rgba GlassBottom = Rgba.Hex("#2c8fb0");
    public static readonly Rgba RubberTop = Rgba.Hex("#333a46");
    public static readonly Rgba RubberBottom = Rgba.Hex("#171a20");
    public static readonly Rgba Tread = Rgba.Hex("#4c5566");
    public static readonly Rgba SteelBright = Rgba.Hex("#c4cedd");
    public static readonly Rgba HotCore = Rgba.Hex("#fffbe8");
    public static readonly Rgba HotYellow = Rgba.Hex("#ffd84a");

    public static Rgba Light(float alpha) => Rgba.White.WithAlpha(alpha);
    public static Rgba Dark(float alpha) => Palette.Outline.WithAlpha(alpha);

    /// <summary>A fill shaded from <paramref name="top"/> to <paramref name="bottom"/> with the dark outline.</summary>
    public static Paint Body(Rgba top, Rgba bottom, float outline) => new(top, bottom, Ink, outline);

    /// <summary>One flat colour with the dark outline.</summary>
    public static Paint Flat(Rgba fill, float outline) => Paint.Outlined(fill, Ink, outline);

    public static Paint Solid(Rgba fill) => Paint.Solid(fill);

    /// <summary>Points from x, y pairs.</summary>
    public static Vector2[] Pts(params float[] xy)
    {
        var points = new Vector2[xy.Length / 2];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return points;
    }

    /// <summary>A shape symmetric about the line x = <paramref name="cx"/>: the x, y pairs of its left
    /// half from top to bottom, then the same points mirrored back up the right side. End points
    /// that lie on the axis are not repeated.</summary>
    public static Vector2[] Mirror(float cx, params float[] leftXY)
    {
        var left = Pts(leftXY);
        var points = new List<Vector2>(left);
        for (int i = left.Length - 1; i >= 0; i--)
        {
            var p = left[i];
            if (MathF.Abs(p.X - cx) < 0.01f) continue;
            points.Add(new Vector2(2 * cx - p.X, p.Y));
        }
        return points.ToArray();
    }

    /// <summary>The same points mirrored about x = <paramref name="cx"/> (for a part drawn on one side only).</summary>
    public static Vector2[] Flip(float cx, Vector2[] points)
    {
        var flipped = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) flipped[i] = new Vector2(2 * cx - points[i].X, points[i].Y);
        return flipped;
    }

    /// <summary>A point at <paramref name="degrees"/> from straight up, turning clockwise on screen.</summary>
    public static Vector2 Polar(Vector2 centre, float radius, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(centre.X + radius * MathF.Sin(a), centre.Y - radius * MathF.Cos(a));
    }

    /// <summary>A star: <paramref name="count"/> tips at <paramref name="outer"/>, the first straight up
    /// (plus <paramref name="turn"/> degrees), valleys at <paramref name="inner"/>.</summary>
    public static Vector2[] Star(Vector2 centre, float outer, float inner, int count, float turn = 0)
    {
        var points = new Vector2[count * 2];
        for (int i = 0; i < count * 2; i++)
            points[i] = Polar(centre, i % 2 == 0 ? outer : inner, turn + i * 180f / count);
        return points;
    }

    /// <summary>A regular polygon with a corner straight up (plus <paramref name="turn"/> degrees).</summary>
    public static Vector2[] Regular(Vector2 centre, float radius, int count, float turn = 0)
    {
        var points = new Vector2[count];
        for (int i = 0; i < count; i++) points[i] = Polar(centre, radius, turn + i * 360f / count);
        return points;
    }

    /// <summary>Points along a circular arc, angles in degrees from straight up, clockwise.</summary>
    public static Vector2[] Arc(Vector2 centre, float radius, float from, float to, int steps)
    {
        var points = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++) points[i] = Polar(centre, radius, from + (to - from) * i / steps);
        return points;
    }

    /// <summary>A band between two arcs, as a closed polygon.</summary>
    public static Vector2[] ArcBand(Vector2 centre, float inner, float outer, float from, float to, int steps)
    {
        var a = Arc(centre, outer, from, to, steps);
        var b = Arc(centre, inner, to, from, steps);
        var points = new Vector2[a.Length + b.Length];
        a.CopyTo(points, 0);
        b.CopyTo(points, a.Length);
        return points;
    }

    /// <summary>A rectangle with only its top corners rounded.</summary>
    public static Vector2[] TopRounded(Vector2 min, Vector2 size, float radius)
    {
        var points = new List<Vector2>();
        points.AddRange(Arc(new Vector2(min.X + radius, min.Y + radius), radius, 270, 360, 8));
        points.AddRange(Arc(new Vector2(min.X + size.X - radius, min.Y + radius), radius, 0, 90, 8));
        points.Add(min + size);
        points.Add(new Vector2(min.X, min.Y + size.Y));
        return points.ToArray();
    }

    /// <summary>Rungs across a strip: short lines from x0 to x1 every <paramref name="step"/> units of y.</summary>
    public static IEnumerable<Shape> Rungs(float x0, float x1, float y0, float y1, float step, float width, Rgba colour)
    {
        for (float y = y0; y <= y1 + 0.01f; y += step)
            yield return new LineShape(Pts(x0, y, x1, y), width, colour);
    }

    // ---- redrawing shapes moved, turned and scaled ------------------------------------------------

    /// <summary>Redraws <paramref name="shapes"/> with the point <paramref name="pivot"/> moved to
    /// <paramref name="at"/>, scaled by <paramref name="scale"/> and turned by <paramref name="degrees"/>
    /// (clockwise on screen). Outlines thin less than the shapes do, so small copies stay bold.</summary>
    public static IEnumerable<Shape> Place(IEnumerable<Shape> shapes, Vector2 pivot, Vector2 at, float scale, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        float lineScale = MathF.Max(scale, MathF.Min(1f, scale * 1.5f));
        Vector2 Map(Vector2 p)
        {
            var d = (p - pivot) * scale;
            return at + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
        Vector2[] MapAll(IReadOnlyList<Vector2> points)
        {
            var mapped = new Vector2[points.Count];
            for (int i = 0; i < mapped.Length; i++) mapped[i] = Map(points[i]);
            return mapped;
        }
        Paint Thin(Paint p) => p with { OutlineWidth = p.OutlineWidth * lineScale };
        bool turned = MathF.Abs(degrees) > 0.01f;

        foreach (var shape in shapes)
        {
            switch (shape)
            {
                case PolygonShape p:
                    yield return new PolygonShape(MapAll(p.Points), Thin(p.Paint));
                    break;
                case CircleShape c:
                    yield return new CircleShape(Map(c.Center), c.Radius * scale, Thin(c.Paint));
                    break;
                case RingShape g:
                    yield return new RingShape(Map(g.Center), g.InnerRadius * scale, g.OuterRadius * scale, Thin(g.Paint));
                    break;
                case LineShape l:
                    yield return new LineShape(MapAll(l.Points), l.Width * lineScale, l.Colour, l.Closed);
                    break;
                case EllipseShape e when !turned:
                    yield return new EllipseShape(Map(e.Center), e.Radii * scale, Thin(e.Paint));
                    break;
                case EllipseShape e:
                    yield return new PolygonShape(MapAll(EllipsePoints(e.Center, e.Radii)), Thin(e.Paint));
                    break;
                case RectShape r when !turned:
                    yield return new RectShape(Map(r.Min), r.Size * scale, r.CornerRadius * scale, Thin(r.Paint));
                    break;
                case RectShape r:
                    yield return new PolygonShape(MapAll(RoundRectPoints(r.Min, r.Size, r.CornerRadius)), Thin(r.Paint));
                    break;
                default:
                    throw new NotSupportedException(shape.GetType().Name);
            }
        }
    }

    static Vector2[] EllipsePoints(Vector2 centre, Vector2 radii)
    {
        var points = new Vector2[48];
        for (int i = 0; i < points.Length; i++)
        {
            float a = i * MathF.Tau / points.Length;
            points[i] = centre + new Vector2(radii.X * MathF.Cos(a), radii.Y * MathF.Sin(a));
        }
        return points;
    }

    static Vector2[] RoundRectPoints(Vector2 min, Vector2 size, float radius)
    {
        radius = Math.Clamp(radius, 0, MathF.Min(size.X, size.Y) / 2);
        var max = min + size;
        var points = new List<Vector2>();
        points.AddRange(Arc(new Vector2(min.X + radius, min.Y + radius), radius, 270, 360, 6));
        points.AddRange(Arc(new Vector2(max.X - radius, min.Y + radius), radius, 0, 90, 6));
        points.AddRange(Arc(new Vector2(max.X - radius, max.Y - radius), radius, 90, 180, 6));
        points.AddRange(Arc(new Vector2(min.X + radius, max.Y - radius), radius, 180, 270, 6));
        return points.ToArray();
    }
}
