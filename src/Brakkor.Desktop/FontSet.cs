using System.ComponentModel;
using System.Diagnostics;
using Brakkor.Platform.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Brakkor.Desktop;

/// <summary>
/// The interface font: a bold sans-serif found on the system through fontconfig, rasterised at a
/// few sizes so that text is always drawn near its atlas size and stays crisp. The glyphs of every size
/// are rasterised on workers as soon as the file is found (the first frame's text used to cost the window's
/// thread 10-15 ms); a size is put on the graphics card the first time text of about that size is drawn.
/// Without a usable font file, raylib's own font stands in.
/// </summary>
public sealed class FontSet : IDisposable
{
    static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128, 160];

    /// <summary>ASCII, Latin-1 and the few symbols the interface uses.</summary>
    const string Symbols = "•…–—‘’“”€×÷→←↑↓★☆♪✓✕♥";

    readonly IGameLog _log;
    readonly string? _path;
    readonly Font?[] _fonts = new Font?[Sizes.Length];
    readonly int[] _codepoints;
    /// <summary>Per size, its glyphs and atlas made on a worker and not uploaded yet (null once taken).</summary>
    readonly Task<Rasterised?>?[] _rasterising = new Task<Rasterised?>?[Sizes.Length];
    bool _fallbackLogged;

    /// <summary>Raylib's padding round each glyph in a font's atlas, as its own loading uses.</summary>
    const int GlyphPadding = 4;

    /// <summary>One size's glyphs and their atlas image, in raylib's memory, made off the window's thread.</summary>
    sealed unsafe class Rasterised
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
    }

    public FontSet(IGameLog log)
    {
        _log = log;
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 256; c++) codepoints.Add(c);
        foreach (var rune in Symbols.EnumerateRunes()) codepoints.Add(rune.Value);
        _codepoints = codepoints.ToArray();

        _path = FindFontFile("DejaVu Sans:style=Bold") ?? FindFontFile("sans-serif:bold");
        if (_path == null)
        {
            FallBack("no TrueType font was found through fontconfig (fc-match)");
            return;
        }
        _log.Info($"Interface font: {_path}");
        byte[] file;
        try
        {
            file = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // each size then tries raylib's own loading, which reports the fault
        }
        for (int i = 0; i < Sizes.Length; i++)
        {
            int size = Sizes[i];
            _rasterising[i] = Task.Run(() => Rasterise(file, size, _codepoints));
        }
    }

    /// <summary>What raylib's font loading does before the upload: the glyphs rasterised and packed (any thread).</summary>
    static unsafe Rasterised? Rasterise(byte[] file, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
            glyphs = LoadFontData(data, file.Length, size, wanted, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        return new Rasterised { Glyphs = glyphs, Recs = recs, Atlas = atlas };
    }

    /// <summary>The size's rasterised glyphs, waited for, or null when there are none (raylib then loads the file itself).</summary>
    Rasterised? TakeRasterised(int i)
    {
        var task = _rasterising[i];
        _rasterising[i] = null;
        return task?.GetAwaiter().GetResult();
    }

    unsafe Font Upload(Rasterised r, int size)
    {
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = _codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = LoadTextureFromImage(r.Atlas),
            Recs = r.Recs,
            Glyphs = r.Glyphs,
        };
        UnloadImage(r.Atlas);
        return font;
    }

    unsafe void Free(Rasterised r)
    {
        UnloadImage(r.Atlas);
        UnloadFontData(r.Glyphs, _codepoints.Length);
        MemFree(r.Recs);
    }

    /// <summary>True while the system font is in use (not raylib's fallback).</summary>
    public bool HasSystemFont => _path != null;

    /// <summary>The font to draw text of <paramref name="pixelSize"/> pixels with.</summary>
    public Font For(float pixelSize)
    {
        if (_path == null) return GetFontDefault();
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize * 0.92f) i++;
        if (_fonts[i] is { } loaded) return loaded;

        var font = TakeRasterised(i) is { } ready ? Upload(ready, Sizes[i]) : LoadFontEx(_path, Sizes[i], _codepoints, _codepoints.Length);
        if (!IsFontValid(font) || font.Texture.Id == 0)
        {
            FallBack($"{_path} could not be loaded at {Sizes[i]} px");
            font = GetFontDefault();
        }
        else
        {
            SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        _fonts[i] = font;
        return font;
    }

    void FallBack(string why)
    {
        if (_fallbackLogged) return;
        _fallbackLogged = true;
        _log.Info($"Using raylib's built-in font: {why}.");
    }

    /// <summary>Asks fontconfig by its command on the PATH, then where the system keeps it (a start from a
    /// bare environment, such as a desktop launcher's, may have no PATH).</summary>
    static string? FindFontFile(string pattern) => FindFontFile("fc-match", pattern) ?? FindFontFile("/usr/bin/fc-match", pattern);

    static string? FindFontFile(string program, string pattern)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return null;
            var path = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(5000);
            bool trueType = path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return trueType && File.Exists(path) ? path : null;
        }
        catch (Win32Exception)
        {
            return null; // fontconfig is not installed
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < _rasterising.Length; i++)
            if (TakeRasterised(i) is { } unused) Free(unused);
        var defaultFont = GetFontDefault();
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } f && f.Texture.Id != defaultFont.Texture.Id) UnloadFont(f);
            _fonts[i] = null;
        }
    }
}
