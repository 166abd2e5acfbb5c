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
