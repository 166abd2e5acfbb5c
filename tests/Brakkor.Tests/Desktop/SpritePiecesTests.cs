using Brakkor.Desktop;

namespace Brakkor.Tests.Desktop;

public class SpritePiecesTests
{
    /// <summary>Alpha of each pixel of a small picture, by name.</summary>
    static byte AlphaOf(string picture, int x, int y, int w, int h) => picture switch
    {
        "opaque floor" => 255,
        "clear" => 0,
        // a see-through frame 20 pixels wide round an empty middle, as the hit vignette
        "vignette" => x < 20 || y < 20 || x >= w - 20 || y >= h - 20 ? (byte)90 : (byte)0,
        // an opaque card with a soft three-pixel edge and a clear corner
        "soft card" => x < 3 || y < 3 || x >= w - 3 || y >= h - 3 ? (byte)128 : x > w - 30 && y > h - 30 ? (byte)0 : (byte)255,
        // speckles: every pixel different
        "speckles" => (byte)((x * 7 + y * 13) % 3 == 0 ? 0 : (x + y) % 2 == 0 ? 255 : 40),
        _ => throw new ArgumentException(picture),
    };

    [Theory]
    [InlineData("opaque floor", 100, 70, 1, 1.0, 0.0)]
    [InlineData("clear", 64, 64, 0, 0.0, 0.0)]
    [InlineData("vignette", 150, 260, 4, 0.0, 0.35)]
    [InlineData("soft card", 90, 120, -1, 0.35, 0.0)]
    [InlineData("speckles", 37, 41, -1, 0.0, 0.0)]
    public void Pieces_hold_every_seen_pixel_once_and_opaque_ones_only_where_blending_changes_nothing(
        string picture, int w, int h, int expectedPieces, double leastOpaqueShare, double leastLeftOut)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                rgba[(y * w + x) * 4 + 3] = AlphaOf(picture, x, y, w, h);
        byte A(int x, int y) => rgba[(Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)) * 4 + 3];

        var pieces = SpritePieces.Of(rgba, w, h);

        var owner = new int[w * h];
        Array.Fill(owner, -1);
        int opaquePixels = 0;
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            Assert.True(p.X >= 0 && p.Y >= 0 && p.Width > 0 && p.Height > 0 && p.X + p.Width <= w && p.Y + p.Height <= h, $"{p} lies on the sprite");
            for (int y = p.Y; y < p.Y + p.Height; y++)
                for (int x = p.X; x < p.X + p.Width; x++)
                {
                    Assert.True(owner[y * w + x] < 0, $"({x},{y}) is in pieces {owner[y * w + x]} and {i}");
                    owner[y * w + x] = i;
                    if (!p.Opaque) continue;
                    opaquePixels++;
                    // drawn without blending: it and every pixel bilinear sampling may mix in are opaque
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                            Assert.True(A(x + dx, y + dy) == 255, $"({x},{y}) is in opaque piece {p} beside a see-through pixel");
                }
        }
        int leftOut = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (owner[y * w + x] >= 0) continue;
                leftOut++;
                // not drawn: nothing there nor next to it could have shown
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        Assert.True(A(x + dx, y + dy) == 0, $"({x},{y}) is left out beside a seen pixel");
            }

        if (expectedPieces >= 0) Assert.Equal(expectedPieces, pieces.Length);
        Assert.True(opaquePixels >= leastOpaqueShare * w * h, $"{opaquePixels} of {w * h} pixels drawn without blending");
        Assert.True(leftOut >= leastLeftOut * w * h, $"{leftOut} of {w * h} pixels left out");
        Assert.Equal(picture == "speckles", SpritePieces.IsWhole(pieces, w, h));
    }

    /// <summary>RGBA of a large picture with colour, by name.</summary>
    static (byte R, byte G, byte B, byte A) ColourOf(string picture, int x, int y, int w, int h) => picture switch
    {
        // the dark veil behind a panel: one see-through colour over the whole screen
        "veil" => (5, 7, 12, 176),
        // an opaque card in one colour with clear room round it, its edges off the tiles
        "card" => x >= 21 && x < w - 37 && y >= 13 && y < h - 29 ? ((byte)13, (byte)17, (byte)24, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0),
        // an opaque floor shaded from top to bottom: no two rows alike
        "shaded floor" => ((byte)(y % 256), 40, 60, 255),
        _ => throw new ArgumentException(picture),
    };

    /// <summary>A flat piece is drawn as a plain coloured quad: every pixel bilinear sampling could read for it (the
    /// piece and its one-pixel margin, clamped at the sprite's edges as its own texture is) has its colour.</summary>
    [Theory]
    [InlineData("veil", 300, 500, 1.0)]
    [InlineData("card", 260, 420, 0.55)]
    [InlineData("shaded floor", 120, 90, 0.0)]
    public void Flat_pieces_are_one_colour_up_to_their_margin(string picture, int w, int h, double flatShare)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = ColourOf(picture, x, y, w, h);
                rgba[(y * w + x) * 4] = r;
                rgba[(y * w + x) * 4 + 1] = g;
                rgba[(y * w + x) * 4 + 2] = b;
                rgba[(y * w + x) * 4 + 3] = a;
            }

        var pieces = SpritePieces.Of(rgba, w, h);

        int flatPixels = 0;
        foreach (var p in pieces.Where(p => p.Flat))
        {
            flatPixels += p.Width * p.Height;
            for (int y = Math.Max(0, p.Y - 1); y < Math.Min(h, p.Y + p.Height + 1); y++)
                for (int x = Math.Max(0, p.X - 1); x < Math.Min(w, p.X + p.Width + 1); x++)
                    Assert.True(BitConverter.ToUInt32(rgba, (y * w + x) * 4) == p.Colour, $"({x},{y}) next to flat piece {p} has another colour");
        }
        if (flatShare >= 1) Assert.Single(pieces);
        if (flatShare == 0) Assert.Equal(0, flatPixels);
        else Assert.True(flatPixels >= flatShare * w * h, $"{flatPixels} of {w * h} pixels drawn flat");
    }
}
