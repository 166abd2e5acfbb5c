using System.Numerics;
using Brakkor.Desktop;
using Brakkor.Platform;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = Brakkor.Platform.UI.Image;

namespace Brakkor.Bench;

/// <summary>
/// The textured quads one frame of the battle puts on screen, taken from the live scene with the
/// renderer's own placing and culling rules and the textures it baked: the world's sprites in drawing
/// order, then the interface's pictures. The bare drawing loop draws exactly these, and nothing else.
/// </summary>
public sealed class DrawList
{
    readonly record struct Quad(Texture2D Texture, Rectangle Source, Rectangle Dest, float Angle, Color Tint, bool Additive);

    readonly List<Quad> _quads = new();

    public int WorldSprites { get; private set; }
    public int InterfacePictures { get; private set; }
    /// <summary>Interface texts, bars and untextured boxes the renderer also draws (not in the list).</summary>
    public int InterfaceOther { get; private set; }
    public int Count => _quads.Count;

    public static DrawList Capture(Game game, SpriteTextures sprites, Letterbox lb)
    {
        var list = new DrawList();
        var camera = game.Scene.FindPart<Camera>();
        if (camera != null) list.CaptureWorld(game.Scene.All, camera, sprites, lb);
        var canvases = game.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (!canvases[i].Owner.IsDestroyed && canvases[i].Owner.ActiveInHierarchy) list.CaptureUi(canvases[i].Owner, sprites, lb);
        return list;
    }

    void CaptureWorld(IReadOnlyList<SceneObject> all, Camera camera, SpriteTextures sprites, Letterbox lb)
    {
        var items = new List<(SpriteRenderer Renderer, Vector2 Canvas, float Depth, int Index)>();
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var part in o.Parts)
                if (part is SpriteRenderer { Visible: true, Sprite: not null } sr)
                    items.Add((sr, camera.WorldToCanvas(o.Position, out float depth), depth, i));
        }
        var ordered = items.OrderBy(t => t.Renderer.SortingOrder).ThenByDescending(t => t.Depth).ThenBy(t => t.Index);

        var inverse = Quaternion.Inverse(camera.Owner.Rotation);
        foreach (var (sr, canvas, depth, _) in ordered)
        {
            var obj = sr.Owner;
            var scale = obj.LossyScale;
            float perUnit = lb.Scale / camera.WorldPerCanvasUnit(depth);
            var size = sr.Sprite!.WorldSize;
            float w = size.X * MathF.Abs(scale.X) * perUnit;
            float h = size.Y * MathF.Abs(scale.Y) * perUnit;
            if (w < 0.25f || h < 0.25f) continue;
            var centre = lb.ToWindow(canvas);
            float reach = (w + h) * 0.75f;
            if (centre.X + reach < lb.OffsetX || centre.X - reach > lb.OffsetX + lb.Width
                || centre.Y + reach < lb.OffsetY || centre.Y - reach > lb.OffsetY + lb.Height) continue;
            var axis = Vector3.Transform(sr.Facing == SpriteFacing.Up ? Vector3.UnitY : Vector3.UnitZ, obj.Rotation);
            axis = Vector3.Transform(axis, inverse);
            float angle = axis.X * axis.X + axis.Y * axis.Y > 1e-10f ? MathF.Atan2(axis.X, axis.Y) * (180f / MathF.PI) : 0;
            var baked = sprites.Get(sr.Sprite, w, h);
            var c = sr.Colour;
            _quads.Add(new Quad(baked.Texture, baked.Source, new Rectangle(centre.X, centre.Y, w, h),
                angle, new Color(c.R, c.G, c.B, c.A), sr.Additive));
            WorldSprites++;
        }
    }

    void CaptureUi(SceneObject obj, SpriteTextures sprites, Letterbox lb)
    {
        if (!obj.ActiveSelf) return;
        var box = UiRect.Layout(obj, out _, out float alpha);
        if (alpha <= 0.001f) return;
        var r = new Rectangle(lb.OffsetX + box.X * lb.Scale, lb.OffsetY + box.Y * lb.Scale, box.Width * lb.Scale, box.Height * lb.Scale);
        foreach (var part in obj.Parts)
        {
            if (part is Image { Sprite: { } sprite } image && r.Width >= 0.25f && r.Height >= 0.25f)
            {
                var baked = sprites.Get(sprite, r.Width, r.Height);
                var c = image.Colour;
                _quads.Add(new Quad(baked.Texture, baked.Source,
                    new Rectangle(r.X + r.Width / 2, r.Y + r.Height / 2, r.Width, r.Height), 0,
                    new Color(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha + 0.5f, 0, 255)), false));
                InterfacePictures++;
            }
            else if (part is Image or Text or Slider) InterfaceOther++;
        }
        foreach (var child in obj.Children)
            if (child.Get<Canvas>() == null) CaptureUi(child, sprites, lb);
    }

    /// <summary>Draws every quad, switching to additive blending where the renderer would.</summary>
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
            DrawTexturePro(q.Texture, q.Source, q.Dest, new Vector2(q.Dest.Width / 2, q.Dest.Height / 2), q.Angle, q.Tint);
        }
        if (additive) EndBlendMode();
    }
}
