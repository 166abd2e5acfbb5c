using Brakkor.Desktop;

namespace Brakkor.Tests.Desktop;

/// <summary>An atlas page has no pixels of its own, so each packed sprite goes up inside a clear ring: what
/// bilinear sampling at its edges reads must be clear, even from a scratch buffer a larger sprite used before.</summary>
public class SpriteRingTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(17, 40)]
    public void A_sprite_is_copied_whole_inside_a_clear_ring_over_a_used_buffer(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(1 + i % 250);
        var ringed = Enumerable.Repeat((byte)0xEE, 64 * 64 * 4).ToArray(); // left over from a larger sprite

        SpriteTextures.WithRing(rgba, w, h, ringed);

        int rw = w + 2;
        for (int y = 0; y < h + 2; y++)
        {
            for (int x = 0; x < rw; x++)
            {
                bool inside = x >= 1 && x <= w && y >= 1 && y <= h;
                for (int c = 0; c < 4; c++)
                {
                    byte expected = inside ? rgba[((y - 1) * w + (x - 1)) * 4 + c] : (byte)0;
                    Assert.Equal(expected, ringed[(y * rw + x) * 4 + c]);
                }
            }
        }
    }
}
