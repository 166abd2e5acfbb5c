using System.ComponentModel;
using System.Diagnostics;
using Brakkor.Platform.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Brakkor.Desktop;

/// <summary>
/// The interface font: a bold sans-serif found on the system through fontconfig, rasterised at a
/// few sizes (each the first time text of about that size is drawn) so that text is always drawn
/// near its atlas size and stays crisp. Without a usable font file, raylib's own font stands in.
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
    bool _fallbackLogged;

    public FontSet(IGameLog log)
    {
        _log = log;
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 256; c++) codepoints.Add(c);
        foreach (var rune in Symbols.EnumerateRunes()) codepoints.Add(rune.Value);
        _codepoints = codepoints.ToArray();

        _path = FindFontFile("DejaVu Sans:style=Bold") ?? FindFontFile("sans-serif:bold");
        if (_path == null) FallBack("no TrueType font was found through fontconfig (fc-match)");
        else _log.Info($"Interface font: {_path}");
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

        TmpT.M("font " + Sizes[i]);
        var font = LoadFontEx(_path, Sizes[i], _codepoints, _codepoints.Length);
        TmpT.M("font done");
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
        var defaultFont = GetFontDefault();
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } f && f.Texture.Id != defaultFont.Texture.Id) UnloadFont(f);
            _fonts[i] = null;
        }
    }
}
