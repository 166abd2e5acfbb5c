namespace Brakkor.Desktop;

/// <summary>A rectangle of a baked sprite's pixels (relative to the sprite's own top-left corner):
/// either wholly opaque or holding some see-through pixels. A flat piece is one colour throughout, its margin
/// included (<see cref="Colour"/>, RGBA from the lowest byte up), so sampling it anywhere gives that colour and it
/// can be drawn as a plain coloured quad.</summary>
public readonly record struct SpritePiece(int X, int Y, int Width, int Height, bool Opaque, bool Flat = false, uint Colour = 0);

/// <summary>
/// Splits a large baked sprite into the parts worth drawing. A software rasteriser pays for every pixel a
/// quad covers, blended or not, and a full-screen sprite that is opaque (a floor) or mostly clear (the hit
/// vignette's empty middle) wastes most of that. The sprite is cut into square tiles; a tile whose pixels
/// are all clear is left out, a tile whose pixels are all opaque can be drawn without blending, and
/// neighbouring tiles of one kind are merged into a few rectangles. A piece of one colour throughout (the veil
/// behind a panel) is flat: drawn as a plain coloured quad, which the rasteriser fills more cheaply than it samples
/// a texture. Tiles and pieces are judged with a margin of one pixel all round, because bilinear sampling near
/// their edges also reads their neighbours' pixels; so the screen shows exactly what the whole quad would have shown.
/// </summary>
public static class SpritePieces
{
    /// <summary>Side of a tile, in baked pixels.</summary>
    public const int Tile = 16;

    const byte Clear = 0, Mixed = 1, Solid = 2;

    /// <summary>The pieces of the <paramref name="width"/> x <paramref name="height"/> RGBA pixels (rows
    /// top to bottom): every pixel that is not fully clear lies in exactly one piece, no two overlap.</summary>
    public static SpritePiece[] Of(byte[] rgba, int width, int height)
    {
        int tilesX = (width + Tile - 1) / Tile, tilesY = (height + Tile - 1) / Tile;
        var kinds = new byte[tilesX * tilesY];
        for (int ty = 0; ty < tilesY; ty++)
            for (int tx = 0; tx < tilesX; tx++)
                kinds[ty * tilesX + tx] = KindOf(rgba, width, height, tx * Tile, ty * Tile);

        // Runs of one kind along each row of tiles; a run just like one in the row above extends it.
        var pieces = new List<(int X0, int X1, int Y0, int Y1, byte Kind)>();
        var open = new List<int>(); // pieces that reached the row above
        var next = new List<int>();
        for (int ty = 0; ty < tilesY; ty++)
        {
            next.Clear();
            int tx = 0;
            while (tx < tilesX)
            {
                byte kind = kinds[ty * tilesX + tx];
                int start = tx;
                while (tx < tilesX && kinds[ty * tilesX + tx] == kind) tx++;
                if (kind == Clear) continue;
                int found = open.FindIndex(i => pieces[i].X0 == start && pieces[i].X1 == tx && pieces[i].Kind == kind);
                if (found >= 0)
                {
                    int index = open[found];
                    pieces[index] = pieces[index] with { Y1 = ty + 1 };
                    next.Add(index);
                }
                else
                {
                    pieces.Add((start, tx, ty, ty + 1, kind));
                    next.Add(pieces.Count - 1);
                }
            }
            (open, next) = (next, open);
        }

        var result = new SpritePiece[pieces.Count];
        for (int i = 0; i < pieces.Count; i++)
        {
            var (x0, x1, y0, y1, kind) = pieces[i];
            int x = x0 * Tile, y = y0 * Tile;
            var piece = new SpritePiece(x, y, Math.Min(x1 * Tile, width) - x, Math.Min(y1 * Tile, height) - y, kind == Solid);
            result[i] = OneColour(rgba, width, height, piece) is { } colour ? piece with { Flat = true, Colour = colour } : piece;
        }
        return result;
    }

    /// <summary>The colour of every pixel of the piece and its margin (clamped to the sprite: a large sprite has a
    /// texture of its own, clamped at its edges, so sampling there reads the edge pixels themselves), if they share one.</summary>
    static uint? OneColour(byte[] rgba, int width, int height, SpritePiece piece)
    {
        int left = Math.Max(0, piece.X - 1), right = Math.Min(width, piece.X + piece.Width + 1);
        int top = Math.Max(0, piece.Y - 1), bottom = Math.Min(height, piece.Y + piece.Height + 1);
        uint first = BitConverter.ToUInt32(rgba, (top * width + left) * 4);
        for (int y = top; y < bottom; y++)
        {
            int row = y * width * 4;
            for (int x = left; x < right; x++)
                if (BitConverter.ToUInt32(rgba, row + x * 4) != first) return null;
        }
        return first;
    }

    /// <summary>True when the pieces are just the whole sprite, blended: nothing to gain from them.</summary>
    public static bool IsWhole(SpritePiece[] pieces, int width, int height) =>
        pieces.Length == 1 && !pieces[0].Opaque && pieces[0].Width == width && pieces[0].Height == height;

    static byte KindOf(byte[] rgba, int width, int height, int x0, int y0)
    {
        int left = Math.Max(0, x0 - 1), right = Math.Min(width, x0 + Tile + 1);
        int top = Math.Max(0, y0 - 1), bottom = Math.Min(height, y0 + Tile + 1);
        bool anyClear = false, anySeen = false;
        for (int y = top; y < bottom; y++)
        {
            int row = y * width * 4;
            for (int x = left; x < right; x++)
            {
                byte a = rgba[row + x * 4 + 3];
                if (a != 0) anySeen = true;
                if (a != 255) anyClear = true;
                if (anySeen && anyClear) return Mixed;
            }
        }
        return anySeen ? Solid : Clear;
    }
}
