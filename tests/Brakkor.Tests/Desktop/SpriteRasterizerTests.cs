/*
 * Draws small vector sprites through SpriteRasterizer and checks single pixels of the RGBA bytes
 * that come back. The Draw helpers wrap shapes in a 100 x 100 sprite and, unless told otherwise,
 * rasterise it at 100 x 100, so one sprite unit is one pixel and expected positions can be read
 * straight off the shape's coordinates. Pixel (x, y) has its centre at (x + 0.5, y + 0.5), which
 * matters for the tests close to an edge.
 */
using System.Numerics;
using Brakkor.Platform.Graphics;

namespace Brakkor.Tests.Desktop;

public class SpriteRasterizerTests
{
    static readonly Rgba Red = Rgba.Hex("#e0483e");
    static readonly Rgba Ink = Rgba.Hex("#0d1118");

    /// <summary>A 100 x 100 rasterisation, read back pixel by pixel.</summary>
    sealed class Pixels(byte[] rgba, int width)
    {
        public Rgba At(int x, int y)
        {
            // Rows run from the top with four bytes a pixel: at width 100, pixel (2, 1) starts at
            // byte (100 + 2) * 4 = 408.
            int i = (y * width + x) * 4;
            return new Rgba(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    static Pixels Draw(params Shape[] shapes) => Draw(new Sprite("test", 100, 100, shapes));

    static Pixels Draw(Sprite sprite, int width = 100, int height = 100) =>
        new(SpriteRasterizer.Rasterize(sprite, width, height), width);

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a name and the shape is built
    /// here.
    /// </summary>
    static Shape ShapeOf(string kind) => kind switch
    {
        "polygon" => new PolygonShape([new(50, 10), new(90, 90), new(10, 90)], Paint.Solid(Red)),
        "circle" => new CircleShape(new(50, 50), 30, Paint.Solid(Red)),
        "ellipse" => new EllipseShape(new(50, 50), new(40, 15), Paint.Solid(Red)),
        "rounded rect" => new RectShape(new(20, 20), new(60, 60), 20, Paint.Solid(Red)),
        "line" => new LineShape([new(20, 50), new(80, 50)], 20, Red),
        "ring" => new RingShape(new(50, 50), 20, 40, Paint.Solid(Red)),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// The outside points are chosen to catch a plain box fill. For the circle, (22, 22) lies in
    /// the box from 20 to 80 but about 39 from the centre, beyond the radius of 30. The line's
    /// round end reaches x = 10, so x = 12 is covered.
    /// </summary>
    [Theory]
    [InlineData("polygon", 50, 60, 15, 15)]
    [InlineData("circle", 50, 50, 22, 22)] // the corner of the circle's box lies outside it
    [InlineData("ellipse", 80, 50, 50, 30)]
    [InlineData("rounded rect", 50, 50, 23, 23)] // inside the box, outside the rounded corner
    [InlineData("line", 12, 50, 50, 35)] // the round end is covered, beside the line is not
    [InlineData("ring", 50, 15, 50, 50)] // the band is covered, the hole is not
    public void Each_shape_covers_its_inside_and_not_its_outside(string kind, int inX, int inY, int outX, int outY)
    {
        var px = Draw(ShapeOf(kind));

        Assert.Equal(Red, px.At(inX, inY));
        Assert.Equal(0, px.At(outX, outY).A);
    }

    [Fact]
    public void A_filled_circle_covers_the_centre_and_leaves_the_corners_clear()
    {
        var px = Draw(new CircleShape(new(50, 50), 40, Paint.Solid(Red)));

        Assert.Equal(Red, px.At(50, 50));
        Assert.Equal(0, px.At(0, 0).A);
        Assert.Equal(0, px.At(99, 0).A);
        Assert.Equal(0, px.At(0, 99).A);
        Assert.Equal(0, px.At(99, 99).A);
    }

    [Fact]
    public void An_edge_through_the_middle_of_a_pixel_half_covers_it()
    {
        // The circle's edge crosses row 50 at x = 9.5, halfway across pixel 9.
        var px = Draw(new CircleShape(new(50, 50.5f), 40.5f, Paint.Solid(Red)));

        // Half of 255 is about 128; the range leaves room for how finely coverage is sampled.
        Assert.InRange(px.At(9, 50).A, 100, 155);
        Assert.Equal(255, px.At(11, 50).A);
        Assert.Equal(0, px.At(7, 50).A);
    }

    [Fact]
    public void The_pixels_just_outside_keep_the_edge_colour_so_filtering_never_darkens_the_rim()
    {
        var px = Draw(new CircleShape(new(50, 50), 40, Paint.Solid(Red)));
        int top = 0;
        while (px.At(50, top).A == 0) top++;

        // Bilinear filtering mixes in the colour of clear neighbours too, so black here would show
        // as a dark rim.
        Assert.Equal(Red with { A = 0 }, px.At(50, top - 1));
    }

    [Fact]
    public void An_outline_is_centred_on_the_edge_and_painted_over_the_fill()
    {
        // A width of 8 puts 4 units on each side of the edge, so the outline covers radii 36 to
        // 44. Row 13 lies at about 36.5, just within it, and row 4 at about 45.5, just beyond.
        var px = Draw(new CircleShape(new(50, 50), 40, Paint.Outlined(Red, Ink, 8)));

        Assert.Equal(Ink, px.At(50, 10)); // on the edge
        Assert.Equal(Ink, px.At(50, 7));  // 3 units outside, inside the half width
        Assert.Equal(Ink, px.At(50, 13)); // 3 units inside
        Assert.Equal(Red, px.At(50, 50));
        Assert.Equal(0, px.At(50, 4).A);  // beyond the outline
    }

    [Fact]
    public void A_gradient_runs_from_the_top_colour_to_the_bottom_colour_of_the_shape()
    {
        var blue = Rgba.Hex("#2050f0");
        var px = Draw(new RectShape(new(0, 20), new(100, 60), 0, new Paint(Red, blue)));

        // Rows 20 and 79 are sampled half a pixel inside the gradient's ends, so their colours are
        // slightly off. Moving nine tenths of the way to the expected colour shrinks a small
        // difference until it rounds away, while a large one still fails.
        Assert.Equal(Red, Rgba.Lerp(px.At(50, 20), Red, 0.9f));
        Assert.Equal(blue, Rgba.Lerp(px.At(50, 79), blue, 0.9f));
        var middle = px.At(50, 50);
        Assert.InRange(middle.R, Math.Min(Red.R, blue.R) + 40, Math.Max(Red.R, blue.R) - 40);
    }

    [Fact]
    public void The_shadow_is_the_silhouette_in_black_offset_and_under_the_sprite()
    {
        var sprite = new Sprite("shadowed", 100, 100, [new RectShape(new(10, 10), new(40, 40), 0, Paint.Solid(Rgba.White))])
        {
            ShadowOffset = new Vector2(20, 20),
            ShadowAlpha = 0.5f,
        };
        var px = Draw(sprite);

        // The square covers 10 to 50 and its shadow 30 to 70 on both axes, so (62, 62) shows the
        // shadow alone.
        var shadow = px.At(62, 62); // under the offset square, clear of the square itself
        Assert.Equal((0, 0, 0), (shadow.R, shadow.G, shadow.B));
        // An alpha of 0.5 is about 128 of 255, give or take 10.
        Assert.InRange(shadow.A, 118, 138);
        Assert.Equal(Rgba.White, px.At(30, 30)); // the sprite covers its own shadow
        Assert.Equal(0, px.At(20, 62).A);        // left of the shadow
        Assert.Equal(0, px.At(90, 90).A);        // beyond it
    }

    [Fact]
    public void A_sprite_stretched_to_another_aspect_stays_inside_its_pixels()
    {
        // Width doubles and height halves, so the circle becomes an ellipse from x = 20 to 180 and
        // y = 5 to 45.
        var px = Draw(new Sprite("wide", 100, 100, [new CircleShape(new(50, 50), 40, Paint.Solid(Red))]), 200, 50);

        Assert.Equal(Red, px.At(100, 25));
        Assert.Equal(Red, px.At(30, 25)); // 40 units left of centre is 80 pixels at this stretch
        Assert.Equal(0, px.At(100, 2).A);
    }
}
