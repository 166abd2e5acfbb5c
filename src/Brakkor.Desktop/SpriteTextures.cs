using System.Diagnostics;
using Brakkor.Platform.Graphics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Brakkor.Desktop;

/// <summary>Where a baked sprite lives: a texture and the rectangle of it that holds the sprite; for a large
/// sprite, also the parts of it worth drawing (<see cref="SpritePieces"/>; null: draw it whole).</summary>
public readonly record struct SpriteTexture(Texture2D Texture, Rectangle Source, SpritePiece[]? Pieces = null);

/// <summary>
/// SVG sprites baked to pixels by the <see cref="SpriteBakery"/> on worker threads and put on the graphics
/// card here, on the window's thread (kept in <see cref="Sprite.HostHandle"/>). A scene's sprites are baked
/// before its first frame (<see cref="BakeScene"/>). A sprite later drawn much larger, any sprite after the
/// window's scale has changed a lot, and a sprite whose art was replaced (live art) is baked again in the
/// background and keeps drawing its earlier texture until the new pixels are uploaded
/// (<see cref="UploadFinished"/>, once a frame), so no frame waits for a bake. Only a sprite no scene said
/// it could show is baked inside the draw call (counted in <see cref="LateBakes"/>).
/// Sprites are packed side by side into a few large atlas pages, so that a frame of several hundred
/// sprites draws from one or two textures: every change of texture ends a batch of quads, and on a
/// software rasteriser those batches were half of the frame. Sprites too large to share a page (the
/// backgrounds) get a texture of their own.
/// </summary>
public sealed class SpriteTextures : IDisposable
{
    readonly SpriteBakery _bakery;

    public SpriteTextures(SpriteBakery bakery)
    {
        _bakery = bakery;
        PrepareForUpload(bakery);
    }

    /// <summary>A large sprite is cut into its pieces on the worker that baked it: the window's thread only uploads it
    /// (cutting a window-sized sprite took about 2.5 ms, in the frame that took the bake). Set before the bakery's
    /// first bake.</summary>
    public static void PrepareForUpload(SpriteBakery bakery) =>
        bakery.Prepare = static (rgba, w, h) => w > LargestPacked || h > LargestPacked ? SpritePieces.Of(rgba, w, h) : null;

    const float WindowChangeBeforeRebake = 1.5f;

    /// <summary>Side of an atlas page, and the largest sprite side that goes into one.</summary>
    const int PageSide = 2048;
    /// <summary>Side of the page the run's first frame packs its sprites into (<see cref="OpenFirstPage"/>).</summary>
    const int StartPageSide = 1024;
    const int LargestPacked = 512;
    /// <summary>Clear pixels between packed sprites, so bilinear sampling never reads a neighbour.</summary>
    const int Gap = 2;
    /// <summary>The clear ring uploaded round each packed sprite: the half of the gap on its side.</summary>
    const int Ring = Gap / 2;
    /// <summary>Pages kept before everything is baked afresh (rebakes leave their old places unused).</summary>
    const int MaxPages = 4;

    /// <summary>Sprites baked by a bakery of their own, without a disk cache.</summary>
    public SpriteTextures() : this(new SpriteBakery()) { }

    sealed class Baked
    {
        public SpriteTexture Place;
        public bool OwnTexture;
        public int Width, Height;
        public float WindowScale;
        public int Version;
        public long Sequence;
    }

    sealed class Page(Texture2D texture, bool forFirstFrame)
    {
        public readonly Texture2D Texture = texture;
        public readonly bool ForFirstFrame = forFirstFrame;
        public readonly ShelfPacker Packer = new(texture.Width, texture.Height, Gap);
    }

    readonly List<Sprite> _baked = new();
    readonly List<Page> _pages = new();
    /// <summary>Whether the first frame's page still takes sprites (until <see cref="FirstFrameShown"/>).</summary>
    bool _firstFramePageOpen;
    /// <summary>A packed sprite's pixels with their clear ring, as uploaded (grows to the largest packed sprite).</summary>
    byte[] _ringed = [];

    /// <summary>The letterbox scale of the window now (pixels per canvas unit).</summary>
    public float WindowScale { get; set; } = 1;

    public SpriteBakery Bakery => _bakery;

    /// <summary>Sprites that had to be baked inside a draw call because no scene named them.</summary>
    public int LateBakes { get; private set; }

    /// <summary>Bakes every sprite the scene now loaded can show (at its size in this window) and uploads
    /// them, so that its first frame draws without baking. Sprites baked before but too small for this scene
    /// are waited for until <see cref="LargerBakesWait"/> after <paramref name="frameStart"/> (the timestamp the
    /// frame that loaded the scene began at; with a warm cache they are read back well within it); those not
    /// done by then go on in the background.</summary>
    public void BakeScene(IEnumerable<SpriteUse> uses, long frameStart)
    {
        var left = LargerBakesWait - Stopwatch.GetElapsedTime(frameStart);
        _bakery.BakeBeforeFirstFrame(InWindowPixels(uses), left > TimeSpan.Zero ? left : TimeSpan.Zero);
        UploadFinished();
    }

    /// <summary>How far into a scene's first frame its larger bakes are waited for: the load (a battle's is
    /// 10-20 ms the first time) counts, so the frame stays under 50 ms with the uploads, the draw and the
    /// present after it when those bakes are not in the cache yet.</summary>
    static readonly TimeSpan LargerBakesWait = TimeSpan.FromMilliseconds(30);

    /// <summary>Asks for the same bakes as <see cref="BakeScene"/> without waiting; the pixels are uploaded as
    /// they come (<see cref="UploadFinished"/>).</summary>
    public void BakeInBackground(IEnumerable<SpriteUse> uses) => _bakery.BakeInBackground(InWindowPixels(uses));

    IEnumerable<(Sprite Sprite, float PixelWidth, float PixelHeight)> InWindowPixels(IEnumerable<SpriteUse> uses) =>
        InWindowPixels(uses, WindowScale);

    /// <summary>Each use's size in window pixels at the letterbox scale <paramref name="scale"/>.</summary>
    public static IEnumerable<(Sprite Sprite, float PixelWidth, float PixelHeight)> InWindowPixels(IEnumerable<SpriteUse> uses, float scale) =>
        uses.Select(u => (u.Sprite, u.Width * scale, u.Height * scale));

    /// <summary>Opens the first atlas page now, so that the window's thread does it while the first sprites bake.
    /// It is a small page for the run's first frame alone: the software rasteriser clears a page's pixels as it is
    /// made, 12 ms of the first frame for a full page, and the sprites that come after the first frame go to full
    /// pages, so that a battle still draws from one.</summary>
    public void OpenFirstPage()
    {
        if (_pages.Count != 0) return;
        NewPage(StartPageSide, forFirstFrame: true);
        _firstFramePageOpen = true;
    }

    /// <summary>The run's first frame is on the screen: later sprites go to full pages, and the first of them is
    /// made now, between the first frame's present and the second frame, rather than inside the frame whose upload
    /// first needs it.</summary>
    public void FirstFrameShown()
    {
        if (!_firstFramePageOpen) return;
        _firstFramePageOpen = false;
        if (!_pages.Exists(p => !p.ForFirstFrame)) NewPage(PageSide, forFirstFrame: false);
    }

    /// <summary>Puts bakes finished on the workers on the graphics card (the window's thread only). With a
    /// budget it stops once that much time went on it and leaves the rest to the next frames: the first scene's
    /// hidden panels and the library finish baking just after its first frame, and uploading them all at once
    /// made one frame of about 60 ms.</summary>
    public void UploadFinished(double budgetMilliseconds = double.PositiveInfinity)
    {
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMilliseconds && _bakery.TryTakeFinished(out var done))
        {
            if (done.Sprite.HostHandle is not Baked baked)
            {
                baked = new Baked();
                done.Sprite.HostHandle = baked;
                _baked.Add(done.Sprite);
            }
            else if (done.Sequence <= baked.Sequence) continue; // a newer bake is in place already
            else if (baked.OwnTexture) UnloadTexture(baked.Place.Texture);
            baked.Width = done.Width;
            baked.Height = done.Height;
            baked.Version = done.Version;
            baked.Sequence = done.Sequence;
            baked.WindowScale = WindowScale;
            Place(baked, done.Rgba, done.Width, done.Height, done.Prepared as SpritePiece[]);
            if (done.Sprite.HostHandle != baked)
            {
                // Placing it emptied full pages (ForgetPacked), this sprite's old place with them.
                done.Sprite.HostHandle = baked;
                _baked.Add(done.Sprite);
            }
        }
    }

    /// <summary>The texture and source rectangle of <paramref name="sprite"/>, good for drawing it
    /// <paramref name="pixelWidth"/> x <paramref name="pixelHeight"/> pixels large.</summary>
    public SpriteTexture Get(Sprite sprite, float pixelWidth, float pixelHeight)
    {
        var (w, h) = SpriteBakery.PixelSize(sprite, pixelWidth, pixelHeight);
        if (sprite.HostHandle is not Baked) UploadFinished(); // its pixels may be waiting their turn to be uploaded
        if (sprite.HostHandle is Baked baked)
        {
            float windowChange = WindowScale / baked.WindowScale;
            bool windowMoved = windowChange > WindowChangeBeforeRebake || windowChange < 1 / WindowChangeBeforeRebake;
            bool tooSmall = !SpriteBakery.Covers(baked.Width, baked.Height, w, h);
            bool redrawn = baked.Version != sprite.Version;
            if (windowMoved)
            {
                baked.WindowScale = WindowScale; // asked once; the new bake replaces this one
                _bakery.Request(sprite, w, h);
            }
            else if (tooSmall || redrawn)
            {
                // Drawn larger than before (or redrawn): keep the larger of each axis, and of a bake on its way.
                _bakery.RequestCovering(sprite, w, h);
            }
            return baked.Place;
        }
        LateBakes++;
        _bakery.Request(sprite, w, h, again: true).Wait();
        UploadFinished();
        return ((Baked)sprite.HostHandle!).Place;
    }

    void Place(Baked baked, byte[] pixels, int w, int h, SpritePiece[]? pieces)
    {
        if (w > LargestPacked || h > LargestPacked)
        {
            baked.OwnTexture = true;
            pieces ??= SpritePieces.Of(pixels, w, h);
            baked.Place = new SpriteTexture(Upload(pixels, w, h), new Rectangle(0, 0, w, h),
                SpritePieces.IsWhole(pieces, w, h) ? null : pieces);
        }
        else
        {
            baked.OwnTexture = false;
            baked.Place = Pack(pixels, w, h);
        }
    }

    /// <summary>Copies the pixels into the first page with room, opening a page when none has.</summary>
    SpriteTexture Pack(byte[] rgba, int w, int h)
    {
        int x = 0, y = 0;
        Page? page = null;
        int fullPages = 0;
        for (int i = 0; i < _pages.Count && page == null; i++)
        {
            if (_pages[i].ForFirstFrame && !_firstFramePageOpen) continue;
            if (!_pages[i].ForFirstFrame) fullPages++;
            if (_pages[i].Packer.TryPlace(w, h, out x, out y)) page = _pages[i];
        }
        if (page == null)
        {
            if (fullPages == MaxPages) ForgetPacked();
            page = NewPage(PageSide, forFirstFrame: false);
            page.Packer.TryPlace(w, h, out x, out y);
        }
        // A page starts with no pixels of its own, so each sprite goes up with the clear ring that bilinear
        // sampling at its edges reads.
        int rw = w + 2 * Ring, rh = h + 2 * Ring;
        if (_ringed.Length < rw * rh * 4) _ringed = new byte[rw * rh * 4];
        WithRing(rgba, w, h, _ringed);
        unsafe
        {
            fixed (byte* data = _ringed) UpdateTextureRec(page.Texture, new Rectangle(x - Ring, y - Ring, rw, rh), data);
        }
        return new SpriteTexture(page.Texture, new Rectangle(x, y, w, h));
    }

    /// <summary>Copies <paramref name="w"/> x <paramref name="h"/> RGBA pixels into <paramref name="ringed"/>
    /// inside a clear ring <see cref="Ring"/> pixels wide (rows of w + 2 rings).</summary>
    internal static void WithRing(byte[] rgba, int w, int h, byte[] ringed)
    {
        int row = w * 4, ringedRow = (w + 2 * Ring) * 4;
        Array.Clear(ringed, 0, ringedRow * Ring);
        for (int y = 0; y < h; y++)
        {
            int at = (y + Ring) * ringedRow;
            Array.Clear(ringed, at, Ring * 4);
            Buffer.BlockCopy(rgba, y * row, ringed, at + Ring * 4, row);
            Array.Clear(ringed, at + Ring * 4 + row, Ring * 4);
        }
        Array.Clear(ringed, (h + Ring) * ringedRow, ringedRow * Ring);
    }

    Page NewPage(int side, bool forFirstFrame)
    {
        // The page is made without pixels: uploading a clear 2048 x 2048 page cost the first frame 18-30 ms on a
        // software rasteriser, and only the sprites' places and their clear rings are ever sampled (Pack).
        Texture2D texture;
        unsafe
        {
            texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, side, side, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = side,
                Height = side,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }
        SetTextureFilter(texture, TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        var page = new Page(texture, forFirstFrame);
        _pages.Add(page);
        return page;
    }

    /// <summary>Every page is full (many rebakes after window changes): drop them all; every packed
    /// sprite is baked again the next time it is drawn.</summary>
    void ForgetPacked()
    {
        for (int i = _baked.Count - 1; i >= 0; i--)
        {
            if (_baked[i].HostHandle is Baked { OwnTexture: false })
            {
                _baked[i].HostHandle = null;
                _baked.RemoveAt(i);
            }
        }
        Rlgl.DrawRenderBatchActive(); // quads of this frame may still be waiting to be drawn from them
        foreach (var page in _pages) UnloadTexture(page.Texture);
        _pages.Clear();
        _firstFramePageOpen = false;
    }

    /// <summary>Uploads RGBA pixels (rows top to bottom) as a bilinear, edge-clamped texture.</summary>
    public static unsafe Texture2D Upload(byte[] rgba, int width, int height)
    {
        Texture2D texture;
        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = LoadTextureFromImage(image);
        }
        SetTextureFilter(texture, TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var sprite in _baked)
        {
            if (sprite.HostHandle is Baked { OwnTexture: true } b) UnloadTexture(b.Place.Texture);
            sprite.HostHandle = null;
        }
        _baked.Clear();
        foreach (var page in _pages) UnloadTexture(page.Texture);
        _pages.Clear();
    }
}

/// <summary>
/// Places rectangles on a sheet in shelves: left to right along a row as tall as the tallest rectangle
/// in it, then a new row below. Every rectangle keeps <c>gap</c> clear pixels to its neighbours. Nothing
/// is ever taken back (a sheet is simply started afresh when it is full).
/// </summary>
public sealed class ShelfPacker(int width, int height, int gap)
{
    int _shelfY, _shelfHeight, _cursorX;

    /// <summary>The top-left corner for a <paramref name="w"/> x <paramref name="h"/> rectangle, or false
    /// when the sheet has no room left for it.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        int cellW = w + gap, cellH = h + gap;
        x = y = 0;
        if (cellW > width || cellH > height) return false;
        if (_cursorX + cellW > width)
        {
            _shelfY += _shelfHeight;
            _shelfHeight = 0;
            _cursorX = 0;
        }
        if (_shelfY + cellH > height) return false;
        x = _cursorX + gap / 2;
        y = _shelfY + gap / 2;
        _cursorX += cellW;
        _shelfHeight = Math.Max(_shelfHeight, cellH);
        return true;
    }
}
