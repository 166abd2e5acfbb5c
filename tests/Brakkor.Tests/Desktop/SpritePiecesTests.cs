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
}
