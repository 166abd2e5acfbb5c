namespace Brakkor.PromoService;

/// <summary>
/// Draws a game's icon from code: a rounded square in the game's colour (lighter at the top), and a bold
/// flat emblem with a soft drop shadow. Shapes are signed distance fields, so edges are anti-aliased per pixel.
/// </summary>
public static class IconPainter
{
    public const int Size = 256;

    const double Half = Size / 2.0;
    const double ShadowDrop = 7;

    /// <summary>The icon of <paramref name="game"/> as a PNG file.</summary>
    public static byte[] PaintPng(PromoGame game) => PngEncoder.Encode(Size, Size, Paint(game));

    /// <summary>The icon of <paramref name="game"/> as RGBA pixels, rows top to bottom.</summary>
    public static byte[] Paint(PromoGame game)
    {
        var background = Sdf.RoundedBox(0, 0, Half - 6, Half - 6, 54);
        var emblem = EmblemShape(game.Emblem);
        var (br, bg, bb) = Split(game.Colour);
        var (er, eg, eb) = Split(game.EmblemColour);

        var rgba = new byte[Size * Size * 4];
        for (int py = 0; py < Size; py++)
        {
            double y = py + 0.5 - Half;
            double shade = (double)py / (Size - 1);
            // Top a little lighter, bottom a little darker.
            double r = Shade(br, shade), g = Shade(bg, shade), b = Shade(bb, shade);
            for (int px = 0; px < Size; px++)
            {
                double x = px + 0.5 - Half;
                double alpha = Sdf.Coverage(background(x, y));
                if (alpha <= 0) continue;

                double shadow = 0.28 * Sdf.Coverage(emblem(x, y - ShadowDrop), 4);
                double cr = r * (1 - shadow), cg = g * (1 - shadow), cb = b * (1 - shadow);

                double ink = Sdf.Coverage(emblem(x, y));
                cr += (er - cr) * ink;
                cg += (eg - cg) * ink;
                cb += (eb - cb) * ink;

                int i = (py * Size + px) * 4;
                rgba[i] = ToByte(cr);
                rgba[i + 1] = ToByte(cg);
                rgba[i + 2] = ToByte(cb);
                rgba[i + 3] = ToByte(alpha * 255);
            }
        }
        return rgba;
    }

    /// <summary>The emblem, centred on (0, 0), y pointing down, about 170 pixels across.</summary>
    static Shape EmblemShape(Emblem emblem) => emblem switch
    {
        // A peg, a rope and a swinging weight.
        Emblem.Pendulum => Sdf.Union(
            Sdf.Circle(-14, -66, 16),
            Sdf.Capsule(-14, -66, 26, 30, 7),
            Sdf.Circle(30, 38, 34)),
        // Two speed chevrons pointing right.
        Emblem.Chevrons => Sdf.Grow(Sdf.Union(Chevron(-24), Chevron(40)), 3),
        Emblem.Star => Sdf.Grow(Star(0, 6, 82, 36, 5), 4),
        // Stones piled a little crookedly.
        Emblem.Cairn => Sdf.Union(
            Sdf.RoundedBox(0, 58, 74, 22, 22),
            Sdf.RoundedBox(-4, 10, 56, 20, 20, -7),
            Sdf.RoundedBox(6, -34, 38, 18, 18, 9),
            Sdf.Circle(0, -73, 13)),
        // A crescent moon with two stars in its hollow.
        Emblem.Crescent => Sdf.Union(
            Sdf.Subtract(Sdf.Circle(-10, 0, 78), Sdf.Circle(24, -24, 66)),
            Sdf.Grow(Star(54, -50, 17, 6, 4), 1.5),
            Sdf.Grow(Star(78, -12, 10, 4, 4), 1)),
        Emblem.Gear => Sdf.Subtract(Sdf.Grow(Gear(10, 80, 62), 3), Sdf.Circle(0, 0, 26)),
        _ => throw new ArgumentOutOfRangeException(nameof(emblem), emblem, "No shape for this emblem."),
    };

    /// <summary>A '>' chevron whose inner corner is at (tipX, 0): arms at 45 degrees, 34 px thick across.</summary>
    static Shape Chevron(double tipX)
    {
        const double h = 58, t = 34;
        return Sdf.Polygon(
            tipX - h, -h,
            tipX - h + t, -h,
            tipX + t, 0,
            tipX - h + t, h,
            tipX - h, h,
            tipX, 0);
    }

    /// <summary>A star with <paramref name="points"/> points, the first one straight up.</summary>
    static Shape Star(double cx, double cy, double outer, double inner, int points)
    {
        var vertices = new double[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            double radius = i % 2 == 0 ? outer : inner;
            double angle = -Math.PI / 2 + i * Math.PI / points;
            vertices[2 * i] = cx + radius * Math.Cos(angle);
            vertices[2 * i + 1] = cy + radius * Math.Sin(angle);
        }
        return Sdf.Polygon(vertices);
    }

    /// <summary>A gear with <paramref name="teeth"/> teeth reaching <paramref name="tip"/>, the gaps down to <paramref name="root"/>.</summary>
    static Shape Gear(int teeth, double tip, double root)
    {
        // Per tooth: rise, flat top, fall, flat root, as fractions of one tooth's angle.
        double[] steps = [0.0, 0.14, 0.50, 0.64];
        var vertices = new double[teeth * steps.Length * 2];
        int k = 0;
        for (int tooth = 0; tooth < teeth; tooth++)
        {
            for (int s = 0; s < steps.Length; s++)
            {
                double radius = s is 1 or 2 ? tip : root;
                double angle = 2 * Math.PI * (tooth + steps[s]) / teeth - Math.PI / 2;
                vertices[k++] = radius * Math.Cos(angle);
                vertices[k++] = radius * Math.Sin(angle);
            }
        }
        return Sdf.Polygon(vertices);
    }

    static double Shade(int channel, double t)
    {
        // t = 0 at the top: 16% towards white; t = 1 at the bottom: 14% towards black.
        double light = 0.16 * (1 - t), dark = 0.14 * t;
        return channel + (255 - channel) * light - channel * dark;
    }

    static (int R, int G, int B) Split(int rgb) => ((rgb >> 16) & 0xFF, (rgb >> 8) & 0xFF, rgb & 0xFF);

    static byte ToByte(double value) => (byte)Math.Clamp((int)Math.Round(value), 0, 255);
}
