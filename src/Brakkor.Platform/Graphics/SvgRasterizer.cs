using System.Globalization;
using System.Runtime.InteropServices;
using System.Xml;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace Brakkor.Platform.Graphics;

/// <summary>
/// Draws SVG art into pixels with Svg.Skia and SkiaSharp: the whole viewBox stretched to the size
/// asked for, RGBA, 8 bits per channel, straight (not premultiplied) alpha, rows top to bottom.
/// Transparent pixels next to the picture carry its edge colour, so bilinear filtering never darkens
/// the rim. A pure function of the document and the size, safe to call from several threads at once;
/// the window and the headless tests get the same pixels from it. What Svg.Skia reads from a document
/// is kept with its <see cref="SvgArt"/>, so a sprite baked again at another size is only drawn.
/// </summary>
public static class SvgRasterizer
{
    /// <summary>Reads and draws a small drawing on a thread of its own: the SVG library's first document sets the
    /// library up, about 150 ms that every bake of a start with nothing in the cache waited for, so it starts as
    /// early as the process can start it.</summary>
    public static void WarmUpInBackground() => new Thread(() =>
    {
        try
        {
            var art = SvgArt.Parse("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 4 4\"><circle cx=\"2\" cy=\"2\" r=\"2\"/></svg>"u8.ToArray());
            Rasterize(art, 4, 4);
        }
        catch (Exception)
        {
            // Only a head start: whatever fails here fails again, and is reported, where the art is really drawn.
        }
    }) { Name = "SVG warm-up", IsBackground = true }.Start();

    /// <summary>The art's pixels, or the placeholder's when it cannot be drawn (see <see cref="TryRasterize"/>).</summary>
    public static byte[] Rasterize(SvgArt art, int width, int height) =>
        TryRasterize(art, width, height, out _) ?? Placeholder(width, height);

    /// <summary>The art's pixels, or null with the reason when the art is broken or Svg.Skia cannot draw it.</summary>
    public static byte[]? TryRasterize(SvgArt art, int width, int height, out string? error)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var prepared = art.Prepared;
        error = art.Error ?? prepared?.Error;
        if (error != null || prepared == null) return null;
        try
        {
            // A shadow's blur reaches across a band's edge, so only art without one is drawn in bands.
            int bands = prepared.Shadow == null ? BandsFor(width, height) : 1;
            var pixels = DrawPicture(prepared, width, height, bands);
            BleedEdges(pixels, width, height);
            return pixels;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"Svg.Skia could not draw it: {e.Message}";
            return null;
        }
    }

    /// <summary>Art at least this many pixels large is drawn in bands of rows on several cores at once: a
    /// full-window background took 40 ms on one core, the longest wait of a start with nothing in the cache.</summary>
    const int BandedFromPixels = 256 * 1024;
    /// <summary>Bands start on whole multiples of this many rows, so that a gradient's dither keeps its phase and
    /// the pixels come out as one drawing makes them.</summary>
    const int BandRows = 64;
    const int MostBands = 8;

    static int BandsFor(int width, int height) =>
        (long)width * height < BandedFromPixels ? 1 : Math.Clamp(Math.Min(Environment.ProcessorCount, height / BandRows), 1, MostBands);

    /// <summary>The picture drawn <paramref name="width"/> x <paramref name="height"/> in <paramref name="bands"/>
    /// bands of rows, side by side on the pool (one band: all on this thread), with straight alpha.</summary>
    internal static byte[] DrawPicture(PreparedSvg prepared, int width, int height, int bands)
    {
        var picture = prepared.Picture!;
        if (bands <= 1)
        {
            using var shadow = prepared.Shadow == null ? null : new SKPaint { ImageFilter = prepared.Shadow };
            return Draw(width, height, canvas => DrawScaled(canvas, picture, width, height, shadow));
        }
        var pixels = new byte[width * height * 4];
        int rowsPerBand = (height / bands + BandRows - 1) / BandRows * BandRows;
        var premul = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var drawn = new SKBitmap(premul);
        nint drawnPixels = drawn.GetPixels();
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            nint straight = handle.AddrOfPinnedObject();
            // Each band draws the whole picture on the whole canvas, clipped to its rows, so every pixel is
            // worked out in the same place as one drawing would work it out.
            Parallel.For(0, (height + rowsPerBand - 1) / rowsPerBand, band =>
            {
                int top = band * rowsPerBand, rows = Math.Min(rowsPerBand, height - top);
                using var view = new SKBitmap();
                if (!view.InstallPixels(premul, drawnPixels, premul.RowBytes))
                    throw new InvalidOperationException("SkiaSharp could not draw on the pixels.");
                using (var canvas = new SKCanvas(view))
                {
                    canvas.ClipRect(new SKRect(0, top, width, top + rows));
                    canvas.Clear(SKColors.Transparent);
                    DrawScaled(canvas, picture, width, height, paint: null);
                }
                using var pixmap = view.PeekPixels();
                using var rowsOf = pixmap.ExtractSubset(new SKRectI(0, top, width, top + rows));
                if (rowsOf == null || !rowsOf.ReadPixels(new SKImageInfo(width, rows, SKColorType.Rgba8888, SKAlphaType.Unpremul),
                        straight + top * width * 4, width * 4))
                    throw new InvalidOperationException("SkiaSharp could not read the pixels back.");
            });
        }
        finally
        {
            handle.Free();
        }
        return pixels;
    }

    /// <summary>The picture on <paramref name="canvas"/> stretched from its own bounds to <paramref name="width"/> x
    /// <paramref name="height"/>.</summary>
    static void DrawScaled(SKCanvas canvas, SKPicture picture, int width, int height, SKPaint? paint)
    {
        var bounds = picture.CullRect;
        canvas.Scale(width / bounds.Width, height / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture, paint);
    }

    /// <summary>What Svg.Skia makes of a document, drawn as often as needed at any size: its picture and,
    /// when the whole picture has the house drop shadow, that shadow as Skia's own filter.</summary>
    /// <remarks>The loader owns the picture, so it is kept alive with it.</remarks>
    internal sealed record PreparedSvg(SKSvg? Loader, SKPicture? Picture, SKImageFilter? Shadow, string? Error);

    /// <summary>Reads <paramref name="svg"/> through Svg.Skia (the slow part of a bake, a millisecond or
    /// two a file). Never throws: a failure is kept in <see cref="PreparedSvg.Error"/>.</summary>
    internal static PreparedSvg Prepare(byte[] svg)
    {
        try
        {
            var source = new MemoryStream(svg, writable: false);
            SKImageFilter? shadow = null;
            if (svg.AsSpan().IndexOf("feDropShadow"u8) >= 0)
            {
                var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
                using var reader = XmlReader.Create(source, settings);
                var document = XDocument.Load(reader);
                shadow = TakeWholeDropShadow(document);
                source = new MemoryStream();
                document.Save(source, SaveOptions.DisableFormatting);
                source.Position = 0;
            }
            var loader = new SKSvg();
            var picture = loader.Load(source);
            var bounds = picture?.CullRect ?? SKRect.Empty;
            if (picture == null || bounds.Width <= 0 || bounds.Height <= 0)
            {
                loader.Dispose();
                return new PreparedSvg(null, null, null, "Svg.Skia could not read it");
            }
            return new PreparedSvg(loader, picture, shadow, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new PreparedSvg(null, null, null, $"Svg.Skia could not read it: {e.Message}");
        }
    }

    /// <summary>
    /// The house drop shadow is one feDropShadow filter on the group that holds the whole picture.
    /// Svg.Skia draws such a filter several times slower than Skia's own drop shadow, so when the
    /// document has exactly that shape the filter is taken off the group and returned as a paint
    /// that draws the same shadow under the whole picture. Anything else is left to Svg.Skia.
    /// </summary>
    static SKImageFilter? TakeWholeDropShadow(XDocument document)
    {
        XNamespace ns = "http://www.w3.org/2000/svg";
        var root = document.Root!;
        var visual = root.Elements().Where(e => e.Name != ns + "defs" && e.Name != ns + "title" && e.Name != ns + "desc"
            && e.Name != ns + "metadata" && e.Name.Namespace == ns).ToList();
        if (visual.Count != 1 || visual[0].Name != ns + "g") return null;
        var group = visual[0];
        var reference = group.Attribute("filter")?.Value.Trim();
        if (reference == null || !reference.StartsWith("url(#", StringComparison.Ordinal) || !reference.EndsWith(')')) return null;
        var id = reference[5..^1];
        var filter = root.Descendants(ns + "filter").FirstOrDefault(f => (string?)f.Attribute("id") == id);
        var primitives = filter?.Elements().ToList();
        if (primitives is not [{ } drop] || drop.Name != ns + "feDropShadow" || filter!.Attribute("filterUnits") != null
            || filter.Attribute("primitiveUnits") != null) return null;

        var deviation = Numbers((string?)drop.Attribute("stdDeviation") ?? "2");
        float dx = Number(drop, "dx", 2), dy = Number(drop, "dy", 2), opacity = Number(drop, "flood-opacity", 1);
        if (deviation is not { Length: 1 or 2 } || !SKColor.TryParse((string?)drop.Attribute("flood-color") ?? "#000000", out var colour))
            return null;
        group.Attribute("filter")!.Remove();
        colour = colour.WithAlpha((byte)Math.Clamp(MathF.Round(colour.Alpha * opacity), 0, 255));
        return SKImageFilter.CreateDropShadow(dx, dy, deviation[0], deviation[^1], colour);
    }

    static float Number(XElement e, string attribute, float fallback) =>
        Numbers((string?)e.Attribute(attribute) ?? "") is [var n] ? n : fallback;

    static float[]? Numbers(string text)
    {
        var parts = text.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        var numbers = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i])) return null;
        return numbers;
    }

    /// <summary>What broken art looks like: a magenta and black checkerboard with a white cross, so
    /// that it cannot be mistaken for a finished sprite.</summary>
    public static byte[] Placeholder(int width, int height) => Draw(width, height, canvas =>
    {
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xff, 0x00, 0xdc) };
        canvas.Clear(new SKColor(0x14, 0x14, 0x14));
        float cell = MathF.Max(width, height) / 8f;
        for (int y = 0; y * cell < height; y++)
            for (int x = (y % 2); x * cell < width; x += 2)
                canvas.DrawRect(x * cell, y * cell, cell, cell, paint);
        paint.Color = SKColors.White;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = MathF.Max(2, MathF.Min(width, height) / 12f);
        canvas.DrawLine(0, 0, width, height, paint);
        canvas.DrawLine(width, 0, 0, height, paint);
        canvas.DrawRect(paint.StrokeWidth / 2, paint.StrokeWidth / 2, width - paint.StrokeWidth, height - paint.StrokeWidth, paint);
    });

    /// <summary>Runs <paramref name="paint"/> on a clear canvas of the given size and returns its
    /// pixels with straight alpha.</summary>
    static byte[] Draw(int width, int height, Action<SKCanvas> paint)
    {
        var premul = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            paint(canvas);
        }
        var pixels = new byte[width * height * 4];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            if (!bitmap.PeekPixels().ReadPixels(premul.WithAlphaType(SKAlphaType.Unpremul), handle.AddrOfPinnedObject(), width * 4))
                throw new InvalidOperationException("SkiaSharp could not read the pixels back.");
        }
        finally
        {
            handle.Free();
        }
        return pixels;
    }

    /// <summary>Gives fully transparent pixels beside the picture the colour of their painted
    /// neighbours (alpha stays 0): a pass along the rows, then one down the columns.</summary>
    static void BleedEdges(byte[] px, int w, int h)
    {
        var coloured = new bool[w * h];
        for (int i = 0; i < coloured.Length; i++) coloured[i] = px[i * 4 + 3] > 0;
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
                if (!coloured[row + x]) Bleed(px, coloured, row + x, x > 0 ? row + x - 1 : -1, x < w - 1 ? row + x + 1 : -1);
        }
        for (int i = 0; i < coloured.Length; i++) coloured[i] = coloured[i] || px[i * 4] + px[i * 4 + 1] + px[i * 4 + 2] > 0;
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
                if (!coloured[row + x]) Bleed(px, coloured, row + x, y > 0 ? row + x - w : -1, y < h - 1 ? row + x + w : -1);
        }
    }

    static void Bleed(byte[] px, bool[] coloured, int i, int a, int b)
    {
        bool useA = a >= 0 && coloured[a], useB = b >= 0 && coloured[b];
        if (!useA && !useB) return;
        if (useA && useB)
        {
            for (int c = 0; c < 3; c++) px[i * 4 + c] = (byte)((px[a * 4 + c] + px[b * 4 + c] + 1) / 2);
            return;
        }
        int from = useA ? a : b;
        for (int c = 0; c < 3; c++) px[i * 4 + c] = px[from * 4 + c];
    }
}
