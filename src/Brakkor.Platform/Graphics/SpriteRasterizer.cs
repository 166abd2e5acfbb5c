/*
 * Draws a sprite by filling paths row by row in software. Rasterize makes a Rasterizer for the
 * call, hands it the shapes in order, adds the shadow and then asks for the bytes. A fill or an
 * outline is one path: Begin empties the edge list, the geometry methods build contours in sprite
 * units, and AddContour turns them into edges in pixels. Fill then walks the pixel rows, where
 * Crossings, AddSpan and Composite blend coverage into one premultiplied float buffer. AddShadow
 * reads the alpha of that buffer, so it has to follow the last shape, and the conversion to bytes
 * comes after both.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brakkor.Platform.Graphics;

/// <summary>
/// Turns a vector <see cref="Sprite"/> into pixels: RGBA, 8 bits per channel, straight (not
/// premultiplied) alpha, rows top to bottom. Every shape is filled with the non-zero rule and
/// anti-aliased (eight sample rows per pixel, exact coverage along each row), painted in order with
/// "over"; outlines are centred on the shape's edge. The sprite's drop shadow (its whole silhouette
/// in black, offset and slightly softened) goes under everything. Transparent pixels next to the
/// picture carry its edge colour, so bilinear filtering never darkens the rim.
/// </summary>
public static class SpriteRasterizer
{
    /// <summary>Rasterises <paramref name="sprite"/> stretched to <paramref name="width"/> x
    /// <paramref name="height"/> pixels.</summary>
    public static byte[] Rasterize(Sprite sprite, int width, int height)
    {
        // Checked before the Rasterizer sizes its buffers from these values; a negative side would
        // otherwise fail there with a less telling error.
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // The two scales are pixels per sprite unit, one for each axis, so a sprite may be
        // stretched out of proportion.
        var r = new Rasterizer(width, height, width / sprite.Width, height / sprite.Height);
        for (int i = 0; i < sprite.Shapes.Count; i++) r.Draw(sprite.Shapes[i]);
        // A shadow with no offset is left out even when its alpha is above zero.
        if (sprite.ShadowOffset != Vector2.Zero && sprite.ShadowAlpha > 0)
            r.AddShadow(sprite.ShadowOffset, sprite.ShadowAlpha);
        return r.ToStraightRgba();
    }

    /// <summary>
    /// Holds the picture and the working state of one path at a time. A path has to be filled
    /// before the next Begin, which throws its edges away; overlapping contours added in between
    /// are filled together as one silhouette, so a half-transparent outline does not darken where
    /// its pieces overlap.
    /// </summary>
    sealed class Rasterizer
    {
        /// <summary>
        /// Each sample row adds 1/8 of coverage, so an edge along a pixel row is resolved in steps
        /// of an eighth, while edges crossing the row get exact fractions in x.
        /// </summary>
        const int SampleRows = 8;
        /// <summary>How far a flattened curve may stray from the true one, in pixels.</summary>
        const float Tolerance = 0.1f;

        readonly int _w, _h;
        readonly float _sx, _sy;
        readonly float[] _px;  // premultiplied RGBA, 0..1
        /// <summary>
        /// Two longer than the row: a span ending at the right border writes to indices _w and _w +
        /// 1. It must be all zero between rows, which Composite sees to.
        /// </summary>
        readonly float[] _acc; // coverage deltas of one pixel row
        readonly List<Edge> _edges = new();
        readonly List<Vector2> _contour = new();
        /// <summary>
        /// Indices into _edges, so they hold only while that list is neither sorted nor changed.
        /// </summary>
        readonly List<int> _active = new();
        /// <summary>
        /// Crossings of one sample row and, at the same index, their directions. Both grow together
        /// and are kept for later rows and paths.
        /// </summary>
        float[] _xs = new float[32];
        int[] _dirs = new int[32];
        /// <summary>
        /// Bounds of the current path in pixels, not clipped to the picture. Fill takes its rows
        /// from them and FillWith the ends of a gradient, so a shape partly outside the picture
        /// keeps its gradient unsquashed.
        /// </summary>
        float _minX, _minY, _maxX, _maxY;

        public Rasterizer(int w, int h, float sx, float sy)
        {
            _w = w;
            _h = h;
            _sx = sx;
            _sy = sy;
            _px = new float[w * h * 4];
            _acc = new float[w + 2];
        }

        /// <summary>
        /// Y0 is less than Y1, because AddEdge swaps the ends where needed and drops level edges.
        /// X0 is the x at Y0, Slope the change of x per pixel row, and Dir the sense in which the
        /// contour ran along the edge (1 down, -1 up, negated when reversed).
        /// </summary>
        readonly record struct Edge(float X0, float Y0, float Y1, float Slope, int Dir);

        // ---- shapes --------------------------------------------------------------------------

        public void Draw(Shape shape)
        {
            switch (shape)
            {
                case PolygonShape p:
                    Begin();
                    // The points keep their own order (0): with a single contour, winding either
                    // way is non-zero and fills the same.
                    Contour(p.Points, 0);
                    FillWith(p.Paint);
                    if (HasOutline(p.Paint))
                    {
                        Begin();
                        Stroke(p.Points, closed: true, p.Paint.OutlineWidth);
                        Solid(p.Paint.Outline!.Value);
                    }
                    break;
                case CircleShape c:
                    DrawEllipse(c.Center, new Vector2(c.Radius), c.Paint);
                    break;
                case EllipseShape e:
                    DrawEllipse(e.Center, e.Radii, e.Paint);
                    break;
                case RectShape r:
                    Begin();
                    RoundRect(r.Min, r.Size, r.CornerRadius, 1);
                    FillWith(r.Paint);
                    if (HasOutline(r.Paint))
                    {
                        float hw = r.Paint.OutlineWidth / 2;
                        Begin();
                        RoundRect(r.Min - new Vector2(hw), r.Size + new Vector2(2 * hw), r.CornerRadius + hw, 1);
                        // The hole is wound against the outer edge, so winding cancels to zero
                        // inside. For a 10 x 4 rectangle and an outline 2 wide, hw is 1: outer 12
                        // x 6, hole 8 x 2. With an outline 4 wide the hole would have no height,
                        // so it is left out and the outline covers the whole rectangle.
                        if (r.Size.X > 2 * hw && r.Size.Y > 2 * hw)
                            RoundRect(r.Min + new Vector2(hw), r.Size - new Vector2(2 * hw), MathF.Max(0, r.CornerRadius - hw), -1);
                        Solid(r.Paint.Outline!.Value);
                    }
                    break;
                case LineShape l:
                    Begin();
                    Stroke(l.Points, l.Closed, l.Width);
                    Solid(l.Colour);
                    break;
                case RingShape g:
                    Begin();
                    Ellipse(g.Center, new Vector2(g.OuterRadius), 1);
                    // Wound the other way, the inner circle brings the winding back to zero and
                    // leaves the hole.
                    if (g.InnerRadius > 0) Ellipse(g.Center, new Vector2(g.InnerRadius), -1);
                    FillWith(g.Paint);
                    if (HasOutline(g.Paint))
                    {
                        float hw = g.Paint.OutlineWidth / 2;
                        Begin();
                        // Both rims go into one path. On a thin ring the two bands overlap, their
                        // windings add up rather than cancel, and the outline stays one solid
                        // band.
                        Ring(g.Center, g.OuterRadius + hw, g.OuterRadius - hw);
                        if (g.InnerRadius > 0) Ring(g.Center, g.InnerRadius + hw, g.InnerRadius - hw);
                        Solid(g.Paint.Outline!.Value);
                    }
                    break;
                default:
                    // A new kind of shape needs a case of its own above; without one, the whole
                    // bake of the sprite ends here.
                    throw new NotSupportedException($"No rasteriser for {shape.GetType().Name}.");
            }
        }

        /// <summary>
        /// True only when Outline has a value, which is what lets the callers read Outline!.Value.
        /// </summary>
        static bool HasOutline(Paint p) => p.Outline is { A: > 0 } && p.OutlineWidth > 0;

        void DrawEllipse(Vector2 centre, Vector2 radii, Paint paint)
        {
            Begin();
            Ellipse(centre, radii, 1);
            FillWith(paint);
            if (!HasOutline(paint)) return;
            float hw = paint.OutlineWidth / 2;
            Begin();
            Ellipse(centre, radii + new Vector2(hw), 1);
            if (radii.X > hw && radii.Y > hw) Ellipse(centre, radii - new Vector2(hw), -1);
            Solid(paint.Outline!.Value);
        }

        void Ring(Vector2 centre, float outer, float inner)
        {
            Ellipse(centre, new Vector2(outer), 1);
            if (inner > 0) Ellipse(centre, new Vector2(inner), -1);
        }

        // ---- geometry (sprite units in, pixel edges out) ----------------------------------------

        void Begin()
        {
            _edges.Clear();
            _minX = _minY = float.MaxValue;
            _maxX = _maxY = float.MinValue;
        }

        int Segments(float radiusInUnits)
        {
            // The larger scale decides, so a stretched circle keeps to the tolerance along its
            // longer axis as well.
            float r = radiusInUnits * MathF.Max(_sx, _sy);
            // This also keeps the argument of Acos from falling below -1, which would give NaN for
            // a very small radius.
            if (r <= Tolerance) return 8;
            // A chord spanning the angle 2π/n strays r(1 - cos(π/n)) from the arc; solved for n at
            // the tolerance. A radius of 10 pixels gives π / acos(0.99) = 22.2, so 23 segments.
            int n = (int)MathF.Ceiling(MathF.PI / MathF.Acos(1 - Tolerance / r));
            return Math.Clamp(n, 8, 720);
        }

        void Ellipse(Vector2 c, Vector2 radii, int orientation)
        {
            if (radii.X <= 0 || radii.Y <= 0) return;
            // At the least count, 8, the factor below is 1.040: corners lie at 1.040 of the radius
            // and the middles of the chords at 0.960.
            int n = Segments(MathF.Max(radii.X, radii.Y));
            // Corners a little outside and chords a little inside, so the area matches the curve's.
            radii *= 2 / (1 + MathF.Cos(MathF.PI / n));
            _contour.Clear();
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.Tau / n;
                _contour.Add(new Vector2(c.X + radii.X * MathF.Cos(a), c.Y + radii.Y * MathF.Sin(a)));
            }
            AddContour(orientation);
        }

        void RoundRect(Vector2 min, Vector2 size, float radius, int orientation)
        {
            if (size.X <= 0 || size.Y <= 0) return;
            // At most half the shorter side, so that opposite corners meet but never cross.
            radius = Math.Clamp(radius, 0, MathF.Min(size.X, size.Y) / 2);
            _contour.Clear();
            var max = min + size;
            if (radius <= 0)
            {
                _contour.Add(min);
                _contour.Add(new Vector2(max.X, min.Y));
                _contour.Add(max);
                _contour.Add(new Vector2(min.X, max.Y));
            }
            else
            {
                int quarter = Math.Max(2, Segments(radius) / 4);
                // The corners run top right, bottom right, bottom left, top left, each starting at
                // the angle where the one before ended. The straight sides need no points of their
                // own: they are the edges from one corner's last point to the next one's first.
                Corner(new Vector2(max.X - radius, min.Y + radius), radius, -MathF.PI / 2, quarter);
                Corner(new Vector2(max.X - radius, max.Y - radius), radius, 0, quarter);
                Corner(new Vector2(min.X + radius, max.Y - radius), radius, MathF.PI / 2, quarter);
                Corner(new Vector2(min.X + radius, min.Y + radius), radius, MathF.PI, quarter);
            }
            AddContour(orientation);
        }

        /// <summary>A quarter circle from angle <paramref name="start"/> onwards (y down, so clockwise on screen).</summary>
        void Corner(Vector2 c, float r, float start, int steps)
        {
            for (int i = 0; i <= steps; i++)
            {
                float a = start + i * (MathF.PI / 2) / steps;
                _contour.Add(new Vector2(c.X + r * MathF.Cos(a), c.Y + r * MathF.Sin(a)));
            }
        }

        void Contour(IReadOnlyList<Vector2> points, int orientation)
        {
            _contour.Clear();
            for (int i = 0; i < points.Count; i++) _contour.Add(points[i]);
            AddContour(orientation);
        }

        /// <summary>A line of the given width with round joins and ends: one quad per segment and a
        /// disc per point, all wound the same way so that their non-zero union is the stroke.</summary>
        void Stroke(IReadOnlyList<Vector2> points, bool closed, float width)
        {
            if (width <= 0 || points.Count == 0) return;
            float hw = width / 2;
            int count = points.Count;
            // Closing a line of two points would only lay the same segment down twice. A single
            // point has no segments and comes out as a disc.
            int segments = closed && count > 2 ? count : count - 1;
            for (int i = 0; i < segments; i++)
            {
                var a = points[i];
                var b = points[(i + 1) % count];
                var d = b - a;
                float len = d.Length();
                // Points that coincide have no direction, and the division by len below would blow
                // up; the discs still cover the spot.
                if (len < 1e-6f) continue;
                // The normal of the segment, scaled to half the width, so the quad reaches hw to
                // either side.
                var n = new Vector2(-d.Y, d.X) * (hw / len);
                _contour.Clear();
                _contour.Add(a + n);
                _contour.Add(b + n);
                _contour.Add(b - n);
                _contour.Add(a - n);
                AddContour(1);
            }
            for (int i = 0; i < count; i++) Ellipse(points[i], new Vector2(hw), 1);
        }

        /// <summary>Adds <see cref="_contour"/> as edges in pixels: as it is (0), or wound one way
        /// (1) or the other (-1) whatever the order of its points.</summary>
        void AddContour(int orientation)
        {
            int n = _contour.Count;
            if (n < 3) return;
            bool reverse = false;
            if (orientation != 0)
            {
                float area = 0;
                for (int i = 0; i < n; i++)
                {
                    var p = _contour[i];
                    var q = _contour[(i + 1) % n];
                    // Twice the signed area (shoelace formula), of which only the sign matters.
                    // The square (0,0), (1,0), (1,1), (0,1) gives +2: with y pointing down,
                    // positive is clockwise on screen.
                    area += p.X * q.Y - q.X * p.Y;
                }
                // Reverses when the sign of the area and the wanted orientation disagree. The
                // points stay in order; AddEdge just negates the direction.
                reverse = (area < 0) == (orientation > 0);
            }
            for (int i = 0; i < n; i++)
            {
                var p = _contour[i];
                var q = _contour[(i + 1) % n];
                AddEdge(p.X * _sx, p.Y * _sy, q.X * _sx, q.Y * _sy, reverse);
            }
        }

        void AddEdge(float x0, float y0, float x1, float y1, bool reverse)
        {
            _minX = MathF.Min(_minX, MathF.Min(x0, x1));
            _maxX = MathF.Max(_maxX, MathF.Max(x0, x1));
            _minY = MathF.Min(_minY, MathF.Min(y0, y1));
            _maxY = MathF.Max(_maxY, MathF.Max(y0, y1));
            // A level edge crosses no sample row and would divide by zero in the slope. Its
            // neighbours in the contour carry the winding on.
            if (y0 == y1) return;
            // Taken before the ends are swapped, or the direction would be lost. The edge from (4,
            // 6) to (2, 2) is stored as X0 = 2, Y0 = 2, Y1 = 6, slope 0.5, direction -1.
            int dir = y1 > y0 ? 1 : -1;
            if (reverse) dir = -dir;
            if (y0 > y1)
            {
                (x0, x1) = (x1, x0);
                (y0, y1) = (y1, y0);
            }
            _edges.Add(new Edge(x0, y0, y1, (x1 - x0) / (y1 - y0), dir));
        }

        // ---- filling ---------------------------------------------------------------------------

        void FillWith(Paint paint)
        {
            if (paint.FillBottom is { } bottom) Fill(paint.Fill, bottom, _minY, _maxY);
            else Solid(paint.Fill);
        }

        /// <summary>
        /// With both colours equal the gradient's position makes no difference, so 0 and 1 are
        /// arbitrary ends.
        /// </summary>
        void Solid(Rgba colour) => Fill(colour, colour, 0, 1);

        /// <summary>Fills the current path, with a vertical gradient from <paramref name="top"/> at
        /// pixel row <paramref name="y0"/> to <paramref name="bottom"/> at <paramref name="y1"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] // baked once each, so never warmed up
        void Fill(Rgba top, Rgba bottom, float y0, float y1)
        {
            // Without edges the bounds may still hold the extremes set by Begin, so this has to
            // come before they are turned into rows.
            if (_edges.Count == 0 || (top.A == 0 && bottom.A == 0)) return;
            // In order of their top ends, so that next only moves forward and each edge becomes
            // active once.
            _edges.Sort(static (a, b) => a.Y0.CompareTo(b.Y0));
            _active.Clear();
            int rowStart = Math.Max(0, (int)MathF.Floor(_minY));
            int rowEnd = Math.Min(_h, (int)MathF.Ceiling(_maxY));
            int next = 0;
            const float weight = 1f / SampleRows;
            var t0 = ToVector(top);
            var t1 = ToVector(bottom);
            // Keeps the division below finite for a shape with next to no height.
            float span = MathF.Max(1e-3f, y1 - y0);

            for (int row = rowStart; row < rowEnd; row++)
            {
                while (next < _edges.Count && _edges[next].Y0 < row + 1) _active.Add(next++);
                // Backwards, so that removing an entry does not shift one still to be looked at.
                for (int i = _active.Count - 1; i >= 0; i--)
                    if (_edges[_active[i]].Y1 <= row) _active.RemoveAt(i);
                if (_active.Count == 0) continue;

                int touchedMin = _w, touchedMax = -1;
                for (int s = 0; s < SampleRows; s++)
                {
                    // The middle of each eighth of the pixel row: row + 1/16, row + 3/16, up to
                    // row + 15/16.
                    float ys = row + (s + 0.5f) / SampleRows;
                    int n = Crossings(ys);
                    int winding = 0;
                    float start = 0;
                    for (int i = 0; i < n; i++)
                    {
                        // A span opens when the winding leaves zero and closes when it returns, so
                        // overlapping pieces count once. Directions 1, 1, -1, -1 give one span
                        // from the first crossing to the last; 1, -1, 1, -1, as across a ring,
                        // give two.
                        int before = winding;
                        winding += _dirs[i];
                        if (before == 0 && winding != 0) start = _xs[i];
                        else if (before != 0 && winding == 0) AddSpan(start, _xs[i], weight, ref touchedMin, ref touchedMax);
                    }
                }
                if (touchedMax < 0) continue;

                // One colour for the whole row, taken at its middle: for a shape from 10 to 20,
                // row 10 gets t = 0.05 and row 19 gets 0.95.
                float t = Math.Clamp((row + 0.5f - y0) / span, 0, 1);
                var c = Vector4.Lerp(t0, t1, t);
                Composite(row, touchedMin, touchedMax, c);
            }
        }

        static Vector4 ToVector(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

        /// <summary>Where the active edges cross sample row <paramref name="ys"/>, sorted along x.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        int Crossings(float ys)
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++)
            {
                var e = _edges[_active[i]];
                // The top end counts and the bottom end does not, so a sample row through a vertex
                // shared by an upper and a lower edge meets one of them, not both; otherwise the
                // winding would go wrong for the rest of the row.
                if (ys < e.Y0 || ys >= e.Y1) continue;
                if (n == _xs.Length)
                {
                    Array.Resize(ref _xs, n * 2);
                    Array.Resize(ref _dirs, n * 2);
                }
                float x = e.X0 + (ys - e.Y0) * e.Slope;
                int d = e.Dir;
                // Insertion sort as the crossings are found; the direction has to move along with
                // its x.
                int j = n++;
                while (j > 0 && _xs[j - 1] > x)
                {
                    _xs[j] = _xs[j - 1];
                    _dirs[j] = _dirs[j - 1];
                    j--;
                }
                _xs[j] = x;
                _dirs[j] = d;
            }
            return n;
        }

        /// <summary>Covers [a, b) of the current pixel row by <paramref name="weight"/>: coverage
        /// deltas that a running sum turns into exact partial coverage of the end pixels.</summary>
        void AddSpan(float a, float b, float weight, ref int touchedMin, ref int touchedMax)
        {
            a = MathF.Max(a, 0);
            b = MathF.Min(b, _w);
            if (b <= a) return;
            int ia = (int)a, ib = (int)b;
            float fa = a - ia, fb = b - ib;
            // For a span from 1.25 to 3.5 the deltas at pixels 1 to 4 are 0.75, 0.25, -0.5, -0.5
            // (times weight); their running sum is 0.75, 1, 0.5, 0, which is the share of each
            // pixel covered.
            _acc[ia] += weight * (1 - fa);
            _acc[ia + 1] += weight * fa;
            _acc[ib] -= weight * (1 - fb);
            _acc[ib + 1] -= weight * fb;
            if (ia < touchedMin) touchedMin = ia;
            if (ib + 1 > touchedMax) touchedMax = ib + 1;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Composite(int row, int from, int to, Vector4 c)
        {
            float cover = 0;
            int last = Math.Min(to, _w - 1);
            for (int x = from; x <= last; x++)
            {
                cover += _acc[x];
                // Cleared while read, before the early continue, so the next row starts from
                // zeros.
                _acc[x] = 0;
                // The clamp takes up rounding errors, which can push the running sum slightly
                // below 0 or above 1.
                float a = Math.Clamp(cover, 0, 1) * c.W;
                if (a <= 0) continue;
                int i = (row * _w + x) * 4;
                float keep = 1 - a;
                _px[i] = c.X * a + _px[i] * keep;
                _px[i + 1] = c.Y * a + _px[i + 1] * keep;
                _px[i + 2] = c.Z * a + _px[i + 2] * keep;
                _px[i + 3] = a + _px[i + 3] * keep;
            }
            // The deltas past the right border have no pixel but must be cleared too, or they
            // would leak into later rows.
            for (int x = last + 1; x <= to + 1 && x < _acc.Length; x++) _acc[x] = 0;
        }

        // ---- shadow and output -------------------------------------------------------------------

        /// <summary>Puts the silhouette, in black at <paramref name="alpha"/>, under what is drawn.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void AddShadow(Vector2 offsetUnits, float alpha)
        {
            // The offset is the same for every pixel, so are the bilinear weights.
            float ox = offsetUnits.X * _sx, oy = offsetUnits.Y * _sy;
            // Pixel x takes its shadow from x - ox, split into a whole pixel and a fraction: with
            // ox = 2.25, dx is -3 and fx is 0.75.
            int dx = (int)MathF.Floor(-ox), dy = (int)MathF.Floor(-oy);
            float fx = -ox - dx, fy = -oy - dy;
            // A separate buffer, because the silhouette has to be read in full before any alpha is
            // changed.
            var shadow = new float[_w * _h];
            for (int y = 0; y < _h; y++)
            {
                for (int x = 0; x < _w; x++)
                {
                    int sx = x + dx, sy = y + dy;
                    float top = Lerp(AlphaAt(sx, sy), AlphaAt(sx + 1, sy), fx);
                    float bottom = Lerp(AlphaAt(sx, sy + 1), AlphaAt(sx + 1, sy + 1), fx);
                    shadow[y * _w + x] = Lerp(top, bottom, fy);
                }
            }
            // About 1.2 % of the longer side, at least one pixel: 3 for a side of 256. Two box
            // passes give a softer, tent-shaped falloff than one.
            int radius = Math.Max(1, (int)MathF.Round(Math.Max(_w, _h) * 0.012f));
            BoxBlur(shadow, radius);
            BoxBlur(shadow, radius);
            for (int i = 0; i < shadow.Length; i++)
            {
                float top = _px[i * 4 + 3];
                // Only alpha changes, since black adds nothing to premultiplied colour. Where the
                // picture has alpha 0.5, a full shadow at 0.4 fills 0.4 of the remaining half and
                // gives 0.7.
                _px[i * 4 + 3] = top + alpha * shadow[i] * (1 - top);
            }
        }

        float AlphaAt(int x, int y) => x < 0 || y < 0 || x >= _w || y >= _h ? 0 : _px[(y * _w + x) * 4 + 3];

        static float Lerp(float a, float b, float t) => a + (b - a) * t;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void BoxBlur(float[] m, int r)
        {
            // A copy of the row or column, since m is overwritten while the window still needs the
            // earlier values. The longer side fits both passes.
            var line = new float[Math.Max(_w, _h)];
            float k = 1f / (2 * r + 1);
            for (int y = 0; y < _h; y++)
            {
                for (int x = 0; x < _w; x++) line[x] = m[y * _w + x];
                float sum = 0;
                // The window around x = 0. Positions outside count as zero but still share in the
                // divisor, so the shadow fades towards the borders.
                for (int x = -r; x <= r; x++) sum += x >= 0 && x < _w ? line[x] : 0;
                for (int x = 0; x < _w; x++)
                {
                    m[y * _w + x] = sum * k;
                    // Sliding the window by one adds the value entering and drops the one leaving,
                    // so the cost per pixel does not depend on the radius.
                    int add = x + r + 1, drop = x - r;
                    if (add < _w) sum += line[add];
                    if (drop >= 0) sum -= line[drop];
                }
            }
            for (int x = 0; x < _w; x++)
            {
                for (int y = 0; y < _h; y++) line[y] = m[y * _w + x];
                float sum = 0;
                for (int y = -r; y <= r; y++) sum += y >= 0 && y < _h ? line[y] : 0;
                for (int y = 0; y < _h; y++)
                {
                    m[y * _w + x] = sum * k;
                    int add = y + r + 1, drop = y - r;
                    if (add < _h) sum += line[add];
                    if (drop >= 0) sum -= line[drop];
                }
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public byte[] ToStraightRgba()
        {
            var bytes = new byte[_w * _h * 4];
            for (int i = 0; i < _w * _h; i++)
            {
                float a = Math.Clamp(_px[i * 4 + 3], 0, 1);
                byte ab = (byte)(a * 255 + 0.5f);
                // Alpha that rounds to zero leaves all four bytes zero and avoids dividing by
                // zero; BleedEdges may give such a pixel a colour afterwards.
                if (ab == 0) continue;
                float inv = 1 / a;
                bytes[i * 4] = ToByte(_px[i * 4] * inv);
                bytes[i * 4 + 1] = ToByte(_px[i * 4 + 1] * inv);
                bytes[i * 4 + 2] = ToByte(_px[i * 4 + 2] * inv);
                bytes[i * 4 + 3] = ab;
            }
            BleedEdges(bytes);
            return bytes;
        }

        static byte ToByte(float v) => (byte)(Math.Clamp(v, 0, 1) * 255 + 0.5f);

        /// <summary>Gives fully transparent pixels beside the picture the colour of their painted
        /// neighbours (alpha stays 0): a pass along the rows, then one down the columns.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void BleedEdges(byte[] px)
        {
            var coloured = new bool[_w * _h];
            // Not updated during a pass, so colour moves one pixel at most and does not run on
            // along the row.
            for (int i = 0; i < coloured.Length; i++) coloured[i] = px[i * 4 + 3] > 0;
            for (int y = 0; y < _h; y++)
            {
                int row = y * _w;
                for (int x = 0; x < _w; x++)
                    if (!coloured[row + x]) Bleed(px, coloured, row + x, x > 0 ? row + x - 1 : -1, x < _w - 1 ? row + x + 1 : -1);
            }
            // Pixels coloured by the first pass now count as sources, which lets the pass down the
            // columns reach diagonal neighbours. One that was given pure black does not count and
            // may still take a colour from above or below.
            for (int i = 0; i < coloured.Length; i++) coloured[i] = coloured[i] || px[i * 4] + px[i * 4 + 1] + px[i * 4 + 2] > 0;
            for (int y = 0; y < _h; y++)
            {
                int row = y * _w;
                for (int x = 0; x < _w; x++)
                    if (!coloured[row + x]) Bleed(px, coloured, row + x, y > 0 ? row + x - _w : -1, y < _h - 1 ? row + x + _w : -1);
            }
        }

        static void Bleed(byte[] px, bool[] coloured, int i, int a, int b)
        {
            // An index of -1 stands for a neighbour outside the picture.
            bool useA = a >= 0 && coloured[a], useB = b >= 0 && coloured[b];
            if (!useA && !useB) return;
            if (useA && useB)
            {
                // The mean of both neighbours, halves rounded up: 10 and 13 give 12.
                for (int c = 0; c < 3; c++) px[i * 4 + c] = (byte)((px[a * 4 + c] + px[b * 4 + c] + 1) / 2);
                return;
            }
            int from = useA ? a : b;
            for (int c = 0; c < 3; c++) px[i * 4 + c] = px[from * 4 + c];
        }
    }
}
