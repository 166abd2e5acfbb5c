/*
 * Fills one sheet with random rectangles and compares each accepted place with all earlier ones,
 * so an overlap or a missing gap fails at once.
 */
using Brakkor.Desktop;

namespace Brakkor.Tests.Desktop;

public class ShelfPackerTests
{
    [Fact]
    public void Placed_rectangles_stay_on_the_sheet_apart_by_the_gap_until_it_is_full()
    {
        const int Side = 256, Gap = 2;
        var packer = new ShelfPacker(Side, Side, Gap);
        var random = new Random(3);
        var placed = new List<(int X, int Y, int W, int H)>();
        int refusals = 0;
        // Sides average about 35 pixels, so 400 rectangles need several times the sheet's area and
        // refusals must come.
        for (int i = 0; i < 400; i++)
        {
            int w = random.Next(2, 70), h = random.Next(2, 70);
            if (!packer.TryPlace(w, h, out int x, out int y))
            {
                refusals++;
                continue;
            }
            // Half the gap stays free at the border: with w = 69, x may run from 1 to 186.
            Assert.InRange(x, Gap / 2, Side - w - Gap / 2);
            Assert.InRange(y, Gap / 2, Side - h - Gap / 2);
            foreach (var o in placed)
            {
                // Being a full gap apart on one axis is enough.
                bool apart = x + w + Gap <= o.X || o.X + o.W + Gap <= x || y + h + Gap <= o.Y || o.Y + o.H + Gap <= y;
                Assert.True(apart, $"({x},{y},{w},{h}) is within {Gap} pixels of {o}");
            }
            placed.Add((x, y, w, h));
        }
        Assert.True(placed.Count > 20, $"{placed.Count} placed");
        Assert.True(refusals > 0, "the sheet filled up");
        Assert.False(packer.TryPlace(Side, 4, out _, out _)); // wider than the sheet with its gap
    }
}
