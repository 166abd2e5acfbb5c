using System.Text;
using Brakkor.Platform.Graphics;

namespace Brakkor.Tests.Platform.Graphics;

/// <summary>Pixels of small SVG documents, as the window and the headless game bake them.</summary>
public class SvgRasterizerTests
{
    static readonly Rgba Red = Rgba.Hex("#e0483e");
    static readonly Rgba Ink = Rgba.Hex("#0d1118");

    sealed class Pixels(byte[] rgba, int width)
    {
        public byte[] Bytes => rgba;

        public Rgba At(int x, int y)
        {
            int i = (y * width + x) * 4;
            return new Rgba(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    static SvgArt Art(string body, string defs = "") => SvgArt.Parse(Encoding.UTF8.GetBytes(
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"100\" viewBox=\"0 0 100 100\" stroke-linejoin=\"round\" stroke-linecap=\"round\">"
        + (defs.Length > 0 ? $"<defs>{defs}</defs>" : "") + body + "</svg>"));

    static Pixels Draw(string body, string defs = "", int width = 100, int height = 100)
    {
        var art = Art(body, defs);
        Assert.Null(art.Error);
        var rgba = SvgRasterizer.TryRasterize(art, width, height, out var error);
        Assert.True(rgba != null, error);
        return new Pixels(rgba, width);
    }

    [Theory]
    [InlineData("<polygon points=\"50,10 90,90 10,90\" fill=\"#e0483e\"/>", 50, 60, 15, 15)]
    [InlineData("<circle cx=\"50\" cy=\"50\" r=\"30\" fill=\"#e0483e\"/>", 50, 50, 22, 22)] // the corner of the circle's box lies outside it
    [InlineData("<ellipse cx=\"50\" cy=\"50\" rx=\"40\" ry=\"15\" fill=\"#e0483e\"/>", 80, 50, 50, 30)]
    [InlineData("<rect x=\"20\" y=\"20\" width=\"60\" height=\"60\" rx=\"20\" fill=\"#e0483e\"/>", 50, 50, 23, 23)] // outside the rounded corner
    [InlineData("<polyline points=\"20,50 80,50\" fill=\"none\" stroke=\"#e0483e\" stroke-width=\"20\"/>", 12, 50, 50, 35)] // the round end is covered
    [InlineData("<path d=\"M10,50a40,40 0 1,0 80,0a40,40 0 1,0 -80,0zM30,50a20,20 0 1,0 40,0a20,20 0 1,0 -40,0z\" fill-rule=\"evenodd\" fill=\"#e0483e\"/>", 50, 15, 50, 50)] // a ring's hole
    public void Each_shape_covers_its_inside_and_not_its_outside(string shape, int inX, int inY, int outX, int outY)
    {
        var px = Draw(shape);

        Assert.Equal(Red, px.At(inX, inY));
        Assert.Equal(0, px.At(outX, outY).A);
    }

    [Fact]
    public void An_edge_through_the_middle_of_a_pixel_half_covers_it()
    {
        // The circle's edge crosses row 50 at x = 9.5, halfway across pixel 9.
        var px = Draw("<circle cx=\"50\" cy=\"50.5\" r=\"40.5\" fill=\"#e0483e\"/>");

        Assert.InRange(px.At(9, 50).A, 100, 155);
        Assert.Equal(255, px.At(11, 50).A);
        Assert.Equal(0, px.At(7, 50).A);
    }

    [Fact]
    public void The_pixels_just_outside_keep_the_edge_colour_so_filtering_never_darkens_the_rim()
    {
        var px = Draw("<circle cx=\"50\" cy=\"50\" r=\"40\" fill=\"#e0483e\"/>");
        int top = 0;
        while (px.At(50, top).A == 0) top++;

        Assert.Equal(Red with { A = 0 }, px.At(50, top - 1));
    }

    [Fact]
    public void An_outline_is_centred_on_the_edge_and_painted_over_the_fill()
    {
        var px = Draw("<circle cx=\"50\" cy=\"50\" r=\"40\" fill=\"#e0483e\" stroke=\"#0d1118\" stroke-width=\"8\"/>");

        Assert.Equal(Ink, px.At(50, 10)); // on the edge
        Assert.Equal(Ink, px.At(50, 7));  // 3 units outside, inside the half width
        Assert.Equal(Ink, px.At(50, 13)); // 3 units inside
        Assert.Equal(Red, px.At(50, 50));
        Assert.Equal(0, px.At(50, 4).A);  // beyond the outline
    }

    [Fact]
    public void A_shade_gradient_runs_from_the_top_colour_to_the_bottom_colour_of_the_shape()
    {
        var blue = Rgba.Hex("#2050f0");
        var px = Draw("<rect x=\"0\" y=\"20\" width=\"100\" height=\"60\" fill=\"url(#shade)\"/>",
            "<linearGradient id=\"shade\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#e0483e\"/><stop offset=\"1\" stop-color=\"#2050f0\"/></linearGradient>");

        Assert.Equal(Red, Rgba.Lerp(px.At(50, 20), Red, 0.9f));
        Assert.Equal(blue, Rgba.Lerp(px.At(50, 79), blue, 0.9f));
        var middle = px.At(50, 50);
        Assert.InRange(middle.R, Math.Min(Red.R, blue.R) + 40, Math.Max(Red.R, blue.R) - 40);
    }

    const string Shadow = "<filter id=\"shadow\" x=\"-10%\" y=\"-10%\" width=\"150%\" height=\"150%\"><feDropShadow dx=\"20\" dy=\"20\" stdDeviation=\"1\" flood-color=\"#000\" flood-opacity=\"0.5\"/></filter>";
    const string Square = "<rect x=\"10\" y=\"10\" width=\"40\" height=\"40\" fill=\"#ffffff\"/>";

    [Fact]
    public void The_drop_shadow_filter_puts_the_silhouette_in_black_offset_and_under_the_sprite()
    {
        var px = Draw($"<g filter=\"url(#shadow)\">{Square}</g>", Shadow);

        var shadow = px.At(62, 62); // under the offset square, clear of the square itself
        Assert.Equal((0, 0, 0), (shadow.R, shadow.G, shadow.B));
        Assert.InRange(shadow.A, 118, 138);
        Assert.Equal(Rgba.White, px.At(30, 30)); // the sprite covers its own shadow
        Assert.Equal(0, px.At(20, 62).A);        // left of the shadow
        Assert.Equal(0, px.At(90, 90).A);        // beyond it
    }

    [Fact]
    public void The_quick_whole_picture_shadow_matches_the_filter_drawn_by_svg_skia()
    {
        // An empty group beside the filtered one keeps the document off the quick path.
        var quick = Draw($"<g filter=\"url(#shadow)\">{Square}<circle cx=\"50\" cy=\"50\" r=\"12\" fill=\"#e0483e\"/></g>", Shadow);
        var slow = Draw($"<g filter=\"url(#shadow)\">{Square}<circle cx=\"50\" cy=\"50\" r=\"12\" fill=\"#e0483e\"/></g><g/>", Shadow);

        int worst = 0;
        for (int i = 0; i < quick.Bytes.Length; i += 4)
            if (quick.Bytes[i + 3] > 0 || slow.Bytes[i + 3] > 0)
                worst = Math.Max(worst, Math.Abs(quick.Bytes[i + 3] - slow.Bytes[i + 3]));
        Assert.InRange(worst, 0, 24);
    }

    [Fact]
    public void A_sprite_stretched_to_another_aspect_fills_its_pixels()
    {
        var px = Draw("<circle cx=\"50\" cy=\"50\" r=\"40\" fill=\"#e0483e\"/>", width: 200, height: 50);

        Assert.Equal(Red, px.At(100, 25));
        Assert.Equal(Red, px.At(30, 25)); // 40 units left of centre is 80 pixels at this stretch
        Assert.Equal(0, px.At(100, 2).A);
    }

    [Theory]
    [InlineData("0 0 220 240", null, null, 220, 240, 110, 120, 100)]
    [InlineData("-10 -20 40 60", "0 0", "50", 40, 60, 10, 20, 50)] // the pivot is measured from the viewBox's corner
    public void The_root_element_gives_the_size_the_pivot_and_the_units(string viewBox, string? pivot, string? units,
        float w, float h, float px, float py, float perUnit)
    {
        var root = $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"{viewBox}\""
            + (pivot != null ? $" data-pivot=\"{pivot}\"" : "") + (units != null ? $" data-units-per-world-unit=\"{units}\"" : "") + "/>";
        var art = SvgArt.Parse(Encoding.UTF8.GetBytes(root));

        Assert.Null(art.Error);
        Assert.Equal((w, h, px, py, perUnit), (art.Width, art.Height, art.Pivot.X, art.Pivot.Y, art.UnitsPerWorldUnit));
    }
}

/// <summary>Large art is drawn in bands of rows on several cores. Skia works out a shape's edges a little
/// differently where a band's edge cuts it, so a few edge pixels come out a fraction of a pixel's coverage away from
/// one drawing of the whole; every file of the game's art must still look the same: on average under a tenth
/// of a level apart, and no edge moved by half a pixel (no pixel half its coverage off).</summary>
public class BandedDrawingTests
{
    public static TheoryData<string> ArtFiles()
    {
        var files = new TheoryData<string>();
        foreach (var path in Directory.GetFiles(ArtLibrary.Root, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            files.Add(Path.GetRelativePath(ArtLibrary.Root, path));
        return files;
    }

    [Theory]
    [MemberData(nameof(ArtFiles))]
    public void Art_drawn_in_bands_looks_as_one_drawing_makes_it(string file)
    {
        var read = ArtLibrary.Read(Path.Combine(ArtLibrary.Root, file)).Prepared;
        Assert.True(read?.Picture != null, file);
        var prepared = read with { Shadow = null };
        // A full window's background at the largest layout, and an odd size whose last band is short.
        foreach (var (w, h) in new[] { (1188, 2112), (517, 903) })
        {
            var whole = SvgRasterizer.DrawPicture(prepared, w, h, bands: 1);
            var banded = SvgRasterizer.DrawPicture(prepared, w, h, bands: 5);
            long total = 0;
            int worst = 0;
            for (int i = 0; i < whole.Length; i++)
            {
                // Straight alpha: a colour is weighed by its pixel's alpha, as it shows.
                int alphaOfPixel = i | 3;
                int d = i == alphaOfPixel
                    ? Math.Abs(whole[i] - banded[i])
                    : Math.Abs(whole[i] * whole[alphaOfPixel] - banded[i] * banded[alphaOfPixel]) / 255;
                total += d;
                worst = Math.Max(worst, d);
            }
            double mean = total / (double)whole.Length;
            Assert.True(mean < 0.1 && worst < 128, $"{file} at {w} x {h}: {mean:F4} levels apart on average, {worst} at most");
        }
    }
}
