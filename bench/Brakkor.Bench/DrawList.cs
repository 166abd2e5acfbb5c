using Brakkor.Desktop;
using Brakkor.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Brakkor.Bench;

/// <summary>
/// The textured quads one frame of the battle puts on screen, as the host's renderer draws them (it
/// reports each sprite it draws): the world's sprites in drawing order, then the interface's pictures,
/// with the textures it baked. The bare drawing loop draws exactly these, and nothing else.
/// </summary>
public sealed class DrawList
{
    readonly List<DrawnSprite> _quads = new();

    public int WorldSprites { get; private set; }
    public int InterfacePictures { get; private set; }
    /// <summary>Interface texts, bars and untextured boxes the renderer also draws (not in the list).</summary>
    public int InterfaceOther { get; private set; }
    public int Count => _quads.Count;

    /// <summary>Draws one frame of <paramref name="game"/> with <paramref name="renderer"/> and keeps what it drew.</summary>
    public static DrawList Capture(Game game, Renderer renderer, Letterbox lb)
    {
        var list = new DrawList();
        renderer.SpriteDrawn = list.Add;
        renderer.OtherDrawn = () => list.InterfaceOther++;
        try
        {
            BeginDrawing();
            renderer.Draw(game, lb);
            EndDrawing();
        }
        finally
        {
            renderer.SpriteDrawn = null;
            renderer.OtherDrawn = null;
        }
        return list;
    }

    void Add(DrawnSprite quad)
    {
        _quads.Add(quad);
        if (quad.InWorld) WorldSprites++;
        else InterfacePictures++;
    }

    /// <summary>Where the pixels of one frame go: quad area against the window's, split by kind, and how
    /// often the texture or the blending changes (each change ends a batch of quads).</summary>
    public IEnumerable<string> Describe(int windowWidth, int windowHeight)
    {
        double screen = (double)windowWidth * windowHeight;
        double world = 0, ui = 0, additive = 0, ownTexture = 0, largest = 0, unblended = 0;
        int switches = 0, ownTextures = 0;
        uint lastTexture = uint.MaxValue;
        bool lastAdditive = false;
        var byTexture = new Dictionary<uint, (int Quads, double Area, int W, int H)>();
        foreach (var q in _quads)
        {
            double area = Math.Abs((double)q.Dest.Width * q.Dest.Height);
            if (q.Pieces is { } pieces)
            {
                // only the pieces are drawn; the opaque ones without blending when nothing shows through
                double whole = area, spriteArea = Math.Abs((double)q.Source.Width * q.Source.Height);
                area = 0;
                foreach (var p in pieces)
                {
                    double share = whole * p.Width * p.Height / spriteArea;
                    area += share;
                    if (p.Opaque && !q.Additive && q.Tint.A == 255) unblended += share;
                }
            }
            if (q.InWorld) world += area; else ui += area;
            if (q.Additive) additive += area;
            bool own = q.Texture.Width < 2048;
            if (own) { ownTexture += area; ownTextures++; }
            largest = Math.Max(largest, area);
            if (q.Texture.Id != lastTexture || q.Additive != lastAdditive) switches++;
            lastTexture = q.Texture.Id;
            lastAdditive = q.Additive;
            byTexture.TryGetValue(q.Texture.Id, out var t);
            byTexture[q.Texture.Id] = (t.Quads + 1, t.Area + area, q.Texture.Width, q.Texture.Height);
        }
        yield return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"  quad area per frame, in windows ({windowWidth} x {windowHeight}): world {world / screen:0.00}, interface {ui / screen:0.00}, " +
            $"additive {additive / screen:0.00}, unblended {unblended / screen:0.00}, from textures of their own {ownTexture / screen:0.00} ({ownTextures} quads), largest quad {largest / screen:0.00}; " +
            $"{switches} runs of one texture and blending");
        foreach (var (id, t) in byTexture.OrderByDescending(kv => kv.Value.Area))
            yield return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"    texture {id} ({t.W} x {t.H}): {t.Quads} quads, area {t.Area / screen:0.00} windows");
    }

    /// <summary>Pixels of the window that differ between drawing the quads as the renderer does (large
    /// sprites by their pieces) and drawing every quad whole, and the largest difference of a channel.</summary>
    public (int Pixels, int Largest) DifferenceFromWholeQuads()
    {
        var pieces = Frame(whole: false);
        var whole = Frame(whole: true);
        int pixels = 0, largest = 0;
        for (int i = 0; i < pieces.Length; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(pieces[i + c] - whole[i + c]));
            if (d > 0) pixels++;
            largest = Math.Max(largest, d);
        }
        return (pixels, largest);
    }

    unsafe byte[] Frame(bool whole)
    {
        BeginDrawing();
        ClearBackground(Color.Black);
        if (whole)
        {
            var kept = _quads.ToList();
            for (int i = 0; i < _quads.Count; i++) _quads[i] = _quads[i] with { Pieces = null };
            Draw();
            _quads.Clear();
            _quads.AddRange(kept);
        }
        else Draw();
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        UnloadImage(image);
        EndDrawing();
        return bytes;
    }

    /// <summary>Draws every quad, switching to additive blending where the renderer did.</summary>
    public void Draw()
    {
        bool additive = false;
        for (int i = 0; i < _quads.Count; i++)
        {
            var q = _quads[i];
            if (q.Additive != additive)
            {
                additive = q.Additive;
                if (additive) BeginBlendMode(BlendMode.Additive);
                else EndBlendMode();
            }
            Renderer.DrawSprite(q);
        }
        if (additive) EndBlendMode();
    }
}
