using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Brakkor.Platform.Graphics;

/// <summary>
/// One sprite's SVG document and what its root element says about it:
/// <list type="bullet">
/// <item>the viewBox is the sprite's size in its own units (origin top left, y down);</item>
/// <item><c>data-pivot="X Y"</c> is the point, in those units, that sits on its object's position
/// (the centre of the viewBox when left out);</item>
/// <item><c>data-units-per-world-unit</c> is how many of those units make one world unit (100 when
/// left out), so a 220 x 240 hull is 2.2 x 2.4 world units.</item>
/// </list>
/// A document that cannot be read keeps its <see cref="Error"/> and draws as the placeholder.
/// </summary>
public sealed class SvgArt
{
    public const float DefaultUnitsPerWorldUnit = 100f;

    /// <summary>The size given to broken art, so that it still shows on screen.</summary>
    public const float PlaceholderSize = 100f;

    readonly Lazy<SvgRasterizer.PreparedSvg>? _prepared;

    SvgArt(byte[] svg, float width, float height, Vector2 pivot, float unitsPerWorldUnit, string? error)
    {
        Svg = svg;
        Width = width;
        Height = height;
        Pivot = pivot;
        UnitsPerWorldUnit = unitsPerWorldUnit;
        Error = error;
        if (error == null) _prepared = new(() => SvgRasterizer.Prepare(svg), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>What Svg.Skia made of the document, read the first time it is needed (null for broken art).</summary>
    internal SvgRasterizer.PreparedSvg? Prepared => _prepared?.Value;

    /// <summary>Has Svg.Skia read the document now (on any thread), so that the first bake only draws.</summary>
    public void Prepare() => _ = _prepared?.Value;

    public byte[] Svg { get; }
    public float Width { get; }
    public float Height { get; }
    public Vector2 Pivot { get; }
    public float UnitsPerWorldUnit { get; }

    /// <summary>Why the document cannot be drawn, or null when it can.</summary>
    public string? Error { get; }

    /// <summary>Art that draws as the placeholder, with the reason.</summary>
    public static SvgArt Broken(string error) =>
        new(Array.Empty<byte>(), PlaceholderSize, PlaceholderSize, new Vector2(PlaceholderSize / 2), DefaultUnitsPerWorldUnit, error);

    /// <summary>Reads the root element of <paramref name="svg"/> (and checks that the whole document
    /// is well-formed XML). Never throws: a bad document gives <see cref="Broken"/> art.</summary>
    public static SvgArt Parse(byte[] svg)
    {
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
            using var reader = XmlReader.Create(new MemoryStream(svg, writable: false), settings);
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "svg")
                return Broken("the root element is not <svg>");
            string? viewBox = reader.GetAttribute("viewBox");
            string? pivotText = reader.GetAttribute("data-pivot");
            string? unitsText = reader.GetAttribute("data-units-per-world-unit");
            while (reader.Read()) { } // the rest must be well-formed too

            if (viewBox == null) return Broken("it has no viewBox");
            var box = Numbers(viewBox);
            if (box == null || box.Length != 4 || box[2] <= 0 || box[3] <= 0)
                return Broken($"its viewBox \"{viewBox}\" is not four numbers with a positive size");
            float width = box[2], height = box[3];

            var pivot = new Vector2(width / 2, height / 2);
            if (pivotText != null)
            {
                var p = Numbers(pivotText);
                if (p == null || p.Length != 2) return Broken($"its data-pivot \"{pivotText}\" is not two numbers");
                pivot = new Vector2(p[0] - box[0], p[1] - box[1]);
            }

            float units = DefaultUnitsPerWorldUnit;
            if (unitsText != null)
            {
                var u = Numbers(unitsText);
                if (u == null || u.Length != 1 || u[0] <= 0)
                    return Broken($"its data-units-per-world-unit \"{unitsText}\" is not a positive number");
                units = u[0];
            }
            return new SvgArt(svg, width, height, pivot, units, null);
        }
        catch (XmlException e)
        {
            return Broken($"it is not well-formed: {e.Message}");
        }
    }

    static float[]? Numbers(string text)
    {
        var parts = text.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        var numbers = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !float.IsFinite(numbers[i]))
                return null;
        return numbers;
    }
}
