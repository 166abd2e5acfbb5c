using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Brakkor.Platform;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = Brakkor.Platform.UI.Image;

namespace Brakkor.Desktop;

/// <summary>A sprite as the renderer put it on screen (a negative source width or height flips it; the
/// pieces, when the baked sprite has them, are the parts of it that are drawn).</summary>
public readonly record struct DrawnSprite(Texture2D Texture, Rectangle Source, Rectangle Dest, Vector2 Origin, float Angle,
    Color Tint, bool Additive, bool InWorld, SpritePiece[]? Pieces = null);

/// <summary>
/// Draws the game straight into the window at its own pixel size: the 1080 x 1920 canvas scaled to
/// fit (black bars on the spare sides), the world through the scene's camera, then every canvas
/// of the interface in its drawing order. Nothing here allocates once the sprites, pictures and
/// texts on screen have been seen.
/// </summary>
public sealed class Renderer : IDisposable
{
    /// <summary>What a scene without a camera shows behind its interface (the camera's own default).</summary>
    static readonly Rgba NoCameraBackground = Rgba.Hex("#1d2330");

    /// <summary>A white disc: the rounded ends of bars.</summary>
    static readonly Sprite Disc = ArtLibrary.Load("host/host-disc.svg");

    const float PressedScale = 0.95f;
    const float PressedShade = 0.8f;
    const float DisabledOpacity = 0.4f;
    const float LineSpacing = 1.18f;
    static readonly Rgba FocusRing = Rgba.Hex("#ffe066");
    const float FocusRingMargin = 12f;
    const float FocusRingWidth = 10f;

    readonly SpriteTextures _sprites;
    readonly FontSet _fonts;
    readonly List<WorldItem> _items = new();
    readonly WorldOrder _order = new();
    readonly ConditionalWeakTable<Text, TextLines> _texts = new();
    readonly PictureUploads<Texture2D> _pictures = new(p => SpriteTextures.Upload(p.Rgba, p.Width, p.Height), UnloadTexture);
    /// <summary>The disc's pixels while they are still being drawn on a worker (null once uploaded).</summary>
    Task<byte[]>? _discPixels;
    Texture2D _disc;
    Letterbox _lb;
    bool _additive;

    /// <summary>Told of every sprite drawn, in drawing order, for a tool that replays a frame (the
    /// benchmark's bare drawing loop); null in the game.</summary>
    public Action<DrawnSprite>? SpriteDrawn { get; set; }

    /// <summary>Told of every interface text, bar and plain box drawn (with <see cref="SpriteDrawn"/>).</summary>
    public Action? OtherDrawn { get; set; }

    /// <param name="discPixels">The <see cref="DiscPixels"/>, being made on a worker: only bars draw the disc, so a
    /// first frame without one does not wait for it (at the start it is the run's first SVG drawing and often
    /// finishes after the window is ready). Null: drawn here and now.</param>
    public Renderer(SpriteTextures sprites, FontSet fonts, Task<byte[]>? discPixels = null)
    {
        _sprites = sprites;
        _fonts = fonts;
        if (discPixels == null) _disc = SpriteTextures.Upload(DiscPixels(), DiscSize, DiscSize);
        else _discPixels = discPixels;
    }

    /// <summary>The disc's texture, uploaded the first time a bar is drawn (waiting for its pixels if need be).</summary>
    Texture2D DiscTexture()
    {
        if (_discPixels != null)
        {
            _disc = SpriteTextures.Upload(_discPixels.GetAwaiter().GetResult(), DiscSize, DiscSize);
            _discPixels = null;
        }
        return _disc;
    }

    const int DiscSize = 128;

    /// <summary>The disc's pixels (any thread).</summary>
    public static byte[] DiscPixels() => Disc.Rasterize(DiscSize, DiscSize);

    public void Draw(Game game, Letterbox lb)
    {
        _lb = lb;
        _sprites.WindowScale = lb.Scale;
        var camera = FindCamera(game.Scene.All);

        var background = ToColor(camera?.Background ?? NoCameraBackground);
        bool canvasFillsWindow = lb.OffsetX <= 0 && lb.OffsetY <= 0 && lb.Width >= GetScreenWidth() && lb.Height >= GetScreenHeight();
        if (canvasFillsWindow && background.A == 255)
        {
            // No bars to show: clearing to the background is the same picture as a full-window quad over
            // black, and a clear costs the software rasteriser next to nothing.
            ClearBackground(background);
            BeginScissorMode((int)lb.OffsetX, (int)lb.OffsetY, (int)MathF.Ceiling(lb.Width), (int)MathF.Ceiling(lb.Height));
        }
        else
        {
            ClearBackground(Color.Black);
            BeginScissorMode((int)lb.OffsetX, (int)lb.OffsetY, (int)MathF.Ceiling(lb.Width), (int)MathF.Ceiling(lb.Height));
            DrawRectangleRec(new Rectangle(lb.OffsetX, lb.OffsetY, lb.Width, lb.Height), background);
        }
        if (camera != null) DrawWorld(game.Scene.All, camera, game.StepFraction);
        var canvases = game.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.Owner.IsDestroyed && c.Owner.ActiveInHierarchy) DrawUiObject(c.Owner);
        }
        if (game.Ui.Focus.Focused is { } focused && !focused.Owner.IsDestroyed && focused.Owner.ActiveInHierarchy) DrawFocusRing(focused);
        EndScissorMode();
        _pictures.EndFrame();
    }

    static Camera? FindCamera(IReadOnlyList<SceneObject> all)
    {
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsDestroyed) continue;
            var cam = o.Get<Camera>();
            if (cam != null && o.ActiveInHierarchy) return cam;
        }
        return null;
    }

    // ---- world -------------------------------------------------------------------------------

    /// <summary>A sprite to draw, at its object's drawn pose (<see cref="DrawnPose"/>).</summary>
    readonly record struct WorldItem(SpriteRenderer Renderer, Vector2 Canvas, float Depth, int Index, Quaternion Rotation);

    /// <summary>Sorting order first, then farther (larger depth) first, then creation order.</summary>
    sealed class WorldOrder : IComparer<WorldItem>
    {
        public int Compare(WorldItem a, WorldItem b)
        {
            int c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            if (c != 0) return c;
            c = b.Depth.CompareTo(a.Depth);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        }
    }

    void DrawWorld(IReadOnlyList<SceneObject> all, Camera camera, float stepFraction)
    {
        _items.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsDestroyed) continue;
            var parts = o.Parts;
            bool? active = null;
            bool posed = false;
            Vector3 position = default;
            Quaternion rotation = default;
            for (int p = 0; p < parts.Count; p++)
            {
                if (parts[p] is not SpriteRenderer sr || !sr.Visible || sr.Sprite == null) continue;
                active ??= o.ActiveInHierarchy;
                if (active == false) break;
                if (!posed)
                {
                    DrawnPose.Of(o, stepFraction, out position, out rotation);
                    posed = true;
                }
                var at = camera.WorldToCanvas(position, out float depth);
                if (!camera.Orthographic && depth <= 0) continue;
                _items.Add(new WorldItem(sr, at, depth, i, rotation));
            }
        }
        SortItems();

        var inverse = Quaternion.Inverse(camera.Owner.Rotation);
        for (int i = 0; i < _items.Count; i++) DrawWorldItem(_items[i], camera, inverse);
        SetAdditive(false);
    }

    WorldItem[] _sortBuffer = new WorldItem[256];
    WorldItem[] _sortSpare = new WorldItem[256];

    /// <summary>A stable merge sort through two reused buffers: n log n, and no allocation once the
    /// buffers have grown to the scene (List.Sort is not stable, and an insertion sort is slow for a crowd).</summary>
    void SortItems()
    {
        int n = _items.Count;
        if (n < 2) return;
        if (_sortBuffer.Length < n)
        {
            _sortBuffer = new WorldItem[n * 2];
            _sortSpare = new WorldItem[n * 2];
        }
        _items.CopyTo(_sortBuffer);
        var from = _sortBuffer;
        var to = _sortSpare;
        for (int width = 1; width < n; width *= 2)
        {
            for (int lo = 0; lo < n; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, n), hi = Math.Min(lo + 2 * width, n);
                int a = lo, b = mid, k = lo;
                while (a < mid && b < hi) to[k++] = _order.Compare(from[b], from[a]) < 0 ? from[b++] : from[a++];
                while (a < mid) to[k++] = from[a++];
                while (b < hi) to[k++] = from[b++];
            }
            (from, to) = (to, from);
        }
        for (int i = 0; i < n; i++) _items[i] = from[i];
    }

    void DrawWorldItem(in WorldItem item, Camera camera, Quaternion cameraInverse)
    {
        var sr = item.Renderer;
        var sprite = sr.Sprite!;
        var obj = sr.Owner;
        var scale = obj.LossyScale;
        float perUnit = _lb.Scale / camera.WorldPerCanvasUnit(item.Depth);
        var size = sprite.WorldSize;
        float w = size.X * MathF.Abs(scale.X) * perUnit;
        float h = size.Y * MathF.Abs(scale.Y) * perUnit;
        if (w < 0.25f || h < 0.25f) return;
        var centre = _lb.ToWindow(item.Canvas);
        float reach = (w + h) * 0.75f;
        if (centre.X + reach < _lb.OffsetX || centre.X - reach > _lb.OffsetX + _lb.Width
            || centre.Y + reach < _lb.OffsetY || centre.Y - reach > _lb.OffsetY + _lb.Height) return;

        // The sprite's top follows the object's up (or forward) axis as the camera sees it.
        var axis = Vector3.Transform(sr.Facing == SpriteFacing.Up ? Vector3.UnitY : Vector3.UnitZ, item.Rotation);
        axis = Vector3.Transform(axis, cameraInverse);
        float angle = axis.X * axis.X + axis.Y * axis.Y > 1e-10f ? MathF.Atan2(axis.X, axis.Y) * (180f / MathF.PI) : 0;

        var baked = _sprites.Get(sprite, w, h);
        bool flipX = sr.FlipX ^ (scale.X < 0);
        bool flipY = scale.Y < 0;
        var source = baked.Source;
        if (flipX) source.Width = -source.Width;
        if (flipY) source.Height = -source.Height;
        SetAdditive(sr.Additive);
        var dest = new Rectangle(centre.X, centre.Y, w, h);
        var origin = new Vector2(w * sprite.Pivot.X / sprite.Width, h * sprite.Pivot.Y / sprite.Height);
        var drawn = new DrawnSprite(baked.Texture, source, dest, origin, angle, ToColor(sr.Colour), sr.Additive, InWorld: true, baked.Pieces);
        DrawSprite(drawn);
        SpriteDrawn?.Invoke(drawn);
    }

    /// <summary>Draws a baked sprite as <see cref="DrawTexturePro"/> would, in the blending already set. A
    /// sprite with pieces draws only those: its clear parts not at all and, when neither its tint nor the
    /// blending can let anything show through, its opaque parts without blending (the same pixels, and the
    /// software rasteriser neither reads what lies below nor keeps drawing it).</summary>
    public static void DrawSprite(in DrawnSprite s)
    {
        if (s.Pieces is not { } pieces)
        {
            DrawTexturePro(s.Texture, s.Source, s.Dest, s.Origin, s.Angle, s.Tint);
            return;
        }
        bool unblended = !s.Additive && s.Tint.A == 255;
        if (unblended)
        {
            bool any = false;
            foreach (var piece in pieces)
            {
                if (!piece.Opaque) continue;
                if (!any)
                {
                    Rlgl.DrawRenderBatchActive(); // blending is state: the quads so far are drawn with it
                    Rlgl.DisableColorBlend();
                    any = true;
                }
                DrawPiece(s, piece);
            }
            if (any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
        }
        foreach (var piece in pieces)
            if (!unblended || !piece.Opaque) DrawPiece(s, piece);
    }

    /// <summary>One piece of a sprite, with the vertices <see cref="DrawTexturePro"/> computes for the whole
    /// quad (so the sprite's outer edges fall exactly where they did, and neighbouring pieces share edges). A flat
    /// piece is drawn from the white texture in its colour times the tint: what sampling it would give.</summary>
    static void DrawPiece(in DrawnSprite s, SpritePiece piece)
    {
        var src = s.Source;
        bool flipX = src.Width < 0, flipY = src.Height < 0;
        float sw = MathF.Abs(src.Width), sh = MathF.Abs(src.Height);
        float f0 = piece.X / sw, f1 = (piece.X + piece.Width) / sw;
        float g0 = piece.Y / sh, g1 = (piece.Y + piece.Height) / sh;
        float w = s.Dest.Width, h = s.Dest.Height;
        float left = (flipX ? 1 - f1 : f0) * w, right = (flipX ? 1 - f0 : f1) * w;
        float top = (flipY ? 1 - g1 : g0) * h, bottom = (flipY ? 1 - g0 : g1) * h;
        float texW = s.Texture.Width, texH = s.Texture.Height;
        float u0 = (src.X + piece.X) / texW, u1 = (src.X + piece.X + piece.Width) / texW;
        float v0 = (src.Y + piece.Y) / texH, v1 = (src.Y + piece.Y + piece.Height) / texH;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);

        Vector2 tl, tr, bl, br;
        if (s.Angle == 0)
        {
            float x = s.Dest.X - s.Origin.X, y = s.Dest.Y - s.Origin.Y;
            tl = new(x + left, y + top);
            tr = new(x + right, y + top);
            bl = new(x + left, y + bottom);
            br = new(x + right, y + bottom);
        }
        else
        {
            float sin = MathF.Sin(s.Angle * (MathF.PI / 180f)), cos = MathF.Cos(s.Angle * (MathF.PI / 180f));
            float x = s.Dest.X, y = s.Dest.Y, dx = -s.Origin.X, dy = -s.Origin.Y;
            tl = Turned(x, y, dx + left, dy + top, sin, cos);
            tr = Turned(x, y, dx + right, dy + top, sin, cos);
            bl = Turned(x, y, dx + left, dy + bottom, sin, cos);
            br = Turned(x, y, dx + right, dy + bottom, sin, cos);
        }

        var tint = s.Tint;
        uint texture = s.Texture.Id;
        if (piece.Flat)
        {
            texture = Rlgl.GetTextureIdDefault();
            (u0, v0, u1, v1) = (0, 0, 1, 1);
            uint c = piece.Colour;
            tint = new Color(Times(tint.R, c), Times(tint.G, c >> 8), Times(tint.B, c >> 16), Times(tint.A, c >> 24));
        }
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A tint channel times a colour channel (the low byte of <paramref name="channel"/>), rounded as the
    /// shader's product of the two is.</summary>
    static byte Times(byte tint, uint channel) => (byte)((tint * (channel & 0xff) + 127) / 255);

    static Vector2 Turned(float x, float y, float dx, float dy, float sin, float cos) =>
        new(x + dx * cos - dy * sin, y + dx * sin + dy * cos);

    void SetAdditive(bool additive)
    {
        if (additive == _additive) return;
        _additive = additive;
        if (additive) BeginBlendMode(BlendMode.Additive);
        else EndBlendMode();
    }

    // ---- interface ---------------------------------------------------------------------------

    void DrawUiObject(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        var box = UiRect.Layout(obj, out float scale, out float alpha);
        if (alpha <= 0.001f) return;
        var r = ToWindow(box);
        var parts = obj.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            switch (parts[i])
            {
                case Image image:
                    DrawImage(image, obj, r, alpha);
                    break;
                case RawImage raw when raw.Picture != null:
                    DrawTexturePro(PictureTexture(raw.Picture), new Rectangle(0, 0, raw.Picture.Width, raw.Picture.Height),
                        r, Vector2.Zero, 0, ToColor(raw.Colour, alpha));
                    break;
                case Slider slider:
                    DrawSlider(slider, r, scale, alpha);
                    OtherDrawn?.Invoke();
                    break;
                case Text text:
                    DrawText(text, r, scale, alpha);
                    OtherDrawn?.Invoke();
                    break;
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Get<Canvas>() == null) DrawUiObject(children[i]); // a canvas draws in its own turn
    }

    /// <summary>The keyboard's focus: a bright rounded ring just outside the button.</summary>
    void DrawFocusRing(Button button)
    {
        var box = UiRect.Layout(button.Owner, out _, out _);
        float margin = FocusRingMargin * _lb.Scale;
        var r = ToWindow(box);
        r = new Rectangle(r.X - margin, r.Y - margin, r.Width + 2 * margin, r.Height + 2 * margin);
        float thickness = MathF.Max(2, MathF.Round(FocusRingWidth * _lb.Scale));
        DrawRectangleRoundedLinesEx(r, 0.35f, 12, thickness, ToColor(FocusRing));
        OtherDrawn?.Invoke();
    }

    Rectangle ToWindow(UiBox box) =>
        new(_lb.OffsetX + box.X * _lb.Scale, _lb.OffsetY + box.Y * _lb.Scale, box.Width * _lb.Scale, box.Height * _lb.Scale);

    void DrawImage(Image image, SceneObject obj, Rectangle r, float alpha)
    {
        var tint = image.Colour;
        var button = obj.Get<Button>();
        if (button != null)
        {
            if (!button.Interactable) alpha *= DisabledOpacity;
            else if (button.IsPressed)
            {
                tint = tint.Scale(PressedShade);
                r = Scaled(r, PressedScale);
            }
        }
        var sprite = image.Sprite;
        if (sprite != null && image.PreserveAspect)
        {
            float fit = MathF.Min(r.Width / sprite.Width, r.Height / sprite.Height);
            float w = sprite.Width * fit, h = sprite.Height * fit;
            r = new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
        if (r.Width < 0.25f || r.Height < 0.25f) return;

        // Turned about the box centre by the object's angle about z (positive turns anticlockwise).
        var xAxis = Vector3.Transform(Vector3.UnitX, obj.Rotation);
        float angle = -MathF.Atan2(xAxis.Y, xAxis.X) * (180f / MathF.PI);
        var dest = new Rectangle(r.X + r.Width / 2, r.Y + r.Height / 2, r.Width, r.Height);
        var origin = new Vector2(r.Width / 2, r.Height / 2);
        if (sprite == null)
        {
            DrawRectanglePro(dest, origin, angle, ToColor(tint, alpha));
            OtherDrawn?.Invoke();
            return;
        }
        var baked = _sprites.Get(sprite, r.Width, r.Height);
        var drawn = new DrawnSprite(baked.Texture, baked.Source, dest, origin, angle, ToColor(tint, alpha), Additive: false, InWorld: false, baked.Pieces);
        DrawSprite(drawn);
        SpriteDrawn?.Invoke(drawn);
    }

    static Rectangle Scaled(Rectangle r, float s)
    {
        float w = r.Width * s, h = r.Height * s;
        return new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    void DrawSlider(Slider slider, Rectangle r, float scale, float alpha)
    {
        float border = MathF.Max(1, MathF.Round(4 * scale * _lb.Scale));
        Pill(r, ToColor(slider.Border, alpha));
        var inner = new Rectangle(r.X + border, r.Y + border, r.Width - 2 * border, r.Height - 2 * border);
        Pill(inner, ToColor(slider.Track, alpha));
        float fraction = Math.Clamp(slider.Fraction, 0, 1);
        if (fraction <= 0) return;
        var fill = Rgba.Lerp(slider.FillEmpty, slider.FillFull, fraction);
        Pill(new Rectangle(inner.X, inner.Y, inner.Width * fraction, inner.Height), ToColor(fill, alpha));
    }

    /// <summary>A rounded bar: two half discs and a stretched middle, all from the disc texture.</summary>
    void Pill(Rectangle r, Color colour)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float half = MathF.Min(r.Height, r.Width) / 2;
        var disc = DiscTexture();
        float size = disc.Width;
        DrawTexturePro(disc, new Rectangle(0, 0, size / 2, size), new Rectangle(r.X, r.Y, half, r.Height), Vector2.Zero, 0, colour);
        float middle = r.Width - 2 * half;
        if (middle > 0)
            DrawTexturePro(disc, new Rectangle(size / 2 - 1, 0, 2, size), new Rectangle(r.X + half, r.Y, middle, r.Height), Vector2.Zero, 0, colour);
        DrawTexturePro(disc, new Rectangle(size / 2, 0, size / 2, size), new Rectangle(r.X + r.Width - half, r.Y, half, r.Height), Vector2.Zero, 0, colour);
    }

    Texture2D PictureTexture(Picture picture) => _pictures.Get(picture);

    // ---- text --------------------------------------------------------------------------------

    /// <summary>A text's lines as zero-terminated UTF-8, rebuilt only when its value changes.</summary>
    sealed class TextLines
    {
        public string? Source;
        public float WrapWidth;
        public float WrapSize;
        public byte[][] Lines = [];
    }

    /// <summary>The text's lines; a wrapping text breaks between words to fit <paramref name="width"/> at
    /// <paramref name="size"/> (worked out again only when the text, the width or the size changes).</summary>
    TextLines LinesOf(Text text, Font font, float size, float spacing, float width)
    {
        var cached = _texts.GetValue(text, static _ => new TextLines());
        var value = text.Value ?? "";
        float wrapWidth = text.Wrap ? width : 0;
        bool sameLayout = cached.WrapWidth == wrapWidth && cached.WrapSize == (text.Wrap ? size : 0);
        if (ReferenceEquals(cached.Source, value) && sameLayout) return cached;
        if (cached.Source != value || !sameLayout)
        {
            var lines = value.Replace("\r", "", StringComparison.Ordinal).Split('\n');
            if (text.Wrap) lines = Wrapped(lines, font, size, spacing, width);
            cached.WrapWidth = wrapWidth;
            cached.WrapSize = text.Wrap ? size : 0;
            cached.Lines = new byte[lines.Length][];
            for (int i = 0; i < lines.Length; i++)
            {
                var bytes = new byte[Encoding.UTF8.GetByteCount(lines[i]) + 1];
                Encoding.UTF8.GetBytes(lines[i], bytes);
                cached.Lines[i] = bytes;
            }
        }
        cached.Source = value;
        return cached;
    }

    unsafe void DrawText(Text text, Rectangle r, float scale, float alpha)
    {
        if (string.IsNullOrEmpty(text.Value)) return;
        float size = MathF.Round(text.FontSize * scale * _lb.Scale);
        if (size < 1) return;
        var font = _fonts.For(size);
        float spacing = _fonts.HasSystemFont ? 0 : size / 10;
        var lines = LinesOf(text, font, size, spacing, r.Width).Lines;
        float lineHeight = size * LineSpacing;
        float blockHeight = size + lineHeight * (lines.Length - 1);
        float y = MathF.Round(r.Y + (r.Height - blockHeight) / 2);
        var colour = ToColor(text.Colour, alpha);
        float shadow = text.ShadowOffset * scale * _lb.Scale;
        var shadowColour = new Color((byte)0, (byte)0, (byte)0, (byte)(colour.A * 0.5f));

        for (int i = 0; i < lines.Length; i++, y += lineHeight)
        {
            fixed (byte* p = lines[i])
            {
                var s = (sbyte*)p;
                if (*s == 0) continue;
                float width = MeasureTextEx(font, s, size, spacing).X;
                float x = text.Align switch
                {
                    TextAlign.Left => r.X,
                    TextAlign.Right => r.X + r.Width - width,
                    _ => r.X + (r.Width - width) / 2,
                };
                var at = new Vector2(MathF.Round(x), MathF.Round(y));
                if (shadow >= 0.5f) DrawTextEx(font, s, at + new Vector2(shadow), size, spacing, shadowColour);
                DrawTextEx(font, s, at, size, spacing, colour);
            }
        }
    }

    static string[] Wrapped(string[] paragraphs, Font font, float size, float spacing, float width)
    {
        var result = new List<string>();
        foreach (var paragraph in paragraphs)
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && MeasureTextEx(font, candidate, size, spacing).X > width)
                {
                    result.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            result.Add(line);
        }
        return result.ToArray();
    }

    // ---- colours -----------------------------------------------------------------------------

    static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    static Color ToColor(Rgba c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha + 0.5f, 0, 255));

    public void Dispose()
    {
        _pictures.Dispose();
        if (_disc.Id != 0) UnloadTexture(_disc);
    }
}
