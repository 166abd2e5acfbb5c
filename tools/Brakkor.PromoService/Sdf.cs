namespace Brakkor.PromoService;

/// <summary>Signed distance, in pixels, from a point to a shape: negative inside, positive outside.</summary>
public delegate double Shape(double x, double y);

/// <summary>Small building blocks for shapes given by signed distance.</summary>
public static class Sdf
{
    public static Shape Circle(double cx, double cy, double radius) =>
        (x, y) => Length(x - cx, y - cy) - radius;

    /// <summary>A segment from (ax, ay) to (bx, by) thickened by <paramref name="radius"/>, with round ends.</summary>
    public static Shape Capsule(double ax, double ay, double bx, double by, double radius) => (x, y) =>
    {
        double px = x - ax, py = y - ay, ex = bx - ax, ey = by - ay;
        double t = Math.Clamp((px * ex + py * ey) / (ex * ex + ey * ey), 0, 1);
        return Length(px - ex * t, py - ey * t) - radius;
    };

    /// <summary>A box centred on (cx, cy) with half sizes (hx, hy), corners rounded by <paramref name="radius"/>,
    /// turned by <paramref name="degrees"/> (clockwise on screen).</summary>
    public static Shape RoundedBox(double cx, double cy, double hx, double hy, double radius, double degrees = 0)
    {
        double angle = degrees * Math.PI / 180, cos = Math.Cos(angle), sin = Math.Sin(angle);
        return (x, y) =>
        {
            double dx = x - cx, dy = y - cy;
            double lx = Math.Abs(dx * cos + dy * sin) - (hx - radius);
            double ly = Math.Abs(-dx * sin + dy * cos) - (hy - radius);
            double outside = Length(Math.Max(lx, 0), Math.Max(ly, 0));
            return outside + Math.Min(Math.Max(lx, ly), 0) - radius;
        };
    }

    /// <summary>A closed polygon through <paramref name="points"/> (x0, y0, x1, y1, ...).</summary>
    public static Shape Polygon(params double[] points)
    {
        int n = points.Length / 2;
        return (x, y) =>
        {
            double best = double.MaxValue;
            bool inside = false;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                double ix = points[2 * i], iy = points[2 * i + 1];
                double jx = points[2 * j], jy = points[2 * j + 1];
                double ex = jx - ix, ey = jy - iy, wx = x - ix, wy = y - iy;
                double t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
                double bx = wx - ex * t, by = wy - ey * t;
                best = Math.Min(best, bx * bx + by * by);
                if ((iy > y) != (jy > y) && x < ix + (y - iy) * ex / ey) inside = !inside;
            }
            double distance = Math.Sqrt(best);
            return inside ? -distance : distance;
        };
    }

    public static Shape Union(params Shape[] shapes) => (x, y) =>
    {
        double d = double.MaxValue;
        foreach (var shape in shapes) d = Math.Min(d, shape(x, y));
        return d;
    };

    /// <summary><paramref name="shape"/> with <paramref name="hole"/> cut out of it.</summary>
    public static Shape Subtract(Shape shape, Shape hole) => (x, y) => Math.Max(shape(x, y), -hole(x, y));

    /// <summary>The shape grown by <paramref name="amount"/> pixels, which also rounds its corners.</summary>
    public static Shape Grow(Shape shape, double amount) => (x, y) => shape(x, y) - amount;

    /// <summary>How much of a pixel the shape covers, from its distance at the pixel centre (1 px of anti-aliasing).</summary>
    public static double Coverage(double distance, double softness = 1) => Math.Clamp(0.5 - distance / softness, 0, 1);

    static double Length(double x, double y) => Math.Sqrt(x * x + y * y);
}
