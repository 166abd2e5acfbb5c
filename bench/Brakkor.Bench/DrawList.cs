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
            DrawTexturePro(q.Texture, q.Source, q.Dest, q.Origin, q.Angle, q.Tint);
        }
        if (additive) EndBlendMode();
    }
}
