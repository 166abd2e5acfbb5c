using System.Numerics;

namespace Brakkor.Platform.Graphics;

/// <summary>How a shape is painted: a fill (optionally a vertical gradient from <see cref="Fill"/> at the
/// top of the shape to <see cref="FillBottom"/> at its bottom) and an outline.</summary>
public readonly record struct Paint(Rgba Fill, Rgba? FillBottom = null, Rgba? Outline = null, float OutlineWidth = 0)
{
    public static Paint Solid(Rgba fill) => new(fill);
    public static Paint Outlined(Rgba fill, Rgba outline, float width) => new(fill, null, outline, width);
    public static Paint Stroke(Rgba colour, float width) => new(Rgba.Clear, null, colour, width);
}

/// <summary>One shape of a vector sprite, in the sprite's own units (origin top left, y down).</summary>
public abstract record Shape(Paint Paint);

public sealed record PolygonShape(Vector2[] Points, Paint Paint) : Shape(Paint);

public sealed record CircleShape(Vector2 Center, float Radius, Paint Paint) : Shape(Paint);

public sealed record EllipseShape(Vector2 Center, Vector2 Radii, Paint Paint) : Shape(Paint);

public sealed record RectShape(Vector2 Min, Vector2 Size, float CornerRadius, Paint Paint) : Shape(Paint);

/// <summary>An open or closed line of the given width, with round joins and ends.</summary>
public sealed record LineShape(Vector2[] Points, float Width, Rgba Colour, bool Closed = false)
    : Shape(new Paint(Colour));

/// <summary>A ring between two radii.</summary>
public sealed record RingShape(Vector2 Center, float InnerRadius, float OuterRadius, Paint Paint) : Shape(Paint);

/// <summary>
/// A picture described as vector shapes, baked to a texture by the renderer at a size that suits the
/// window. <see cref="Width"/> and <see cref="Height"/> are the sprite's own units; in the world it
/// measures <see cref="Width"/> / <see cref="UnitsPerWorldUnit"/> across.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, float width, float height, IReadOnlyList<Shape> shapes, float unitsPerWorldUnit = 100f)
    {
        Name = name;
        Width = width;
        Height = height;
        Shapes = shapes;
        UnitsPerWorldUnit = unitsPerWorldUnit;
    }

    public string Name { get; }
    public float Width { get; }
    public float Height { get; }
    public IReadOnlyList<Shape> Shapes { get; }
    public float UnitsPerWorldUnit { get; }

    /// <summary>A soft shadow under the whole sprite, offset down-right, in sprite units (0 for none).</summary>
    public Vector2 ShadowOffset { get; init; }
    public float ShadowAlpha { get; init; } = 0.35f;

    /// <summary>Size of the sprite in world units.</summary>
    public Vector2 WorldSize => new(Width / UnitsPerWorldUnit, Height / UnitsPerWorldUnit);

    /// <summary>Free for the renderer to keep its baked texture.</summary>
    public object? HostHandle { get; set; }

    public override string ToString() => $"sprite {Name}";
}

/// <summary>A decoded picture (RGBA, 8 bits per channel, rows top to bottom), such as a downloaded icon.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Free for the renderer to keep its uploaded texture.</summary>
    public object? HostHandle { get; set; }
}
