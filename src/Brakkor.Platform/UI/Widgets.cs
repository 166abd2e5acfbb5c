using Brakkor.Platform.Graphics;
using Brakkor.Platform.Scenes;

namespace Brakkor.Platform.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or lines, split at '\n') of text inside the object's box.</summary>
public sealed class Text : Part
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 40;
    public Rgba Colour { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; } = true;
    /// <summary>Whether the text catches the pointer (and so shields what lies under it).</summary>
    public bool RaycastTarget { get; set; }
    /// <summary>A dark copy drawn under the text, offset by this many units (0 for none).</summary>
    public float ShadowOffset { get; set; }
    /// <summary>Breaks lines between words so they fit the box's width.</summary>
    public bool Wrap { get; set; }
}

/// <summary>A sprite stretched over (or, with <see cref="PreserveAspect"/>, fitted into) the object's box.</summary>
public sealed class Image : Part
{
    public Sprite? Sprite { get; set; }
    public Rgba Colour { get; set; } = Rgba.White;
    public bool PreserveAspect { get; set; }
    /// <summary>Whether the image catches the pointer (and so shields what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>A decoded picture, such as a downloaded icon, drawn over the object's box.</summary>
public sealed class RawImage : Part
{
    public Picture? Picture { get; set; }
    public Rgba Colour { get; set; } = Rgba.White;
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>A bar showing <see cref="Value"/> between <see cref="MinValue"/> and <see cref="MaxValue"/>.
/// The value is always kept inside the range.</summary>
public sealed class Slider : Part
{
    float _min;
    float _max = 1f;
    float _value;

    public float MinValue
    {
        get => _min;
        set { _min = value; _value = Math.Clamp(_value, _min, MathF.Max(_min, _max)); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; _value = Math.Clamp(_value, MathF.Min(_min, _max), _max); }
    }

    public float Value
    {
        get => _value;
        set => _value = Math.Clamp(value, MathF.Min(_min, _max), MathF.Max(_min, _max));
    }

    /// <summary>How full the bar is, 0 to 1.</summary>
    public float Fraction => _max > _min ? (_value - _min) / (_max - _min) : 0f;

    public Rgba Track { get; set; } = Rgba.Hex("#151a24");
    public Rgba FillFull { get; set; } = Rgba.Hex("#3ddc6a");
    public Rgba FillEmpty { get; set; } = Rgba.Hex("#e0483e");
    public Rgba Border { get; set; } = Rgba.Hex("#0d1118");
}

/// <summary>
/// A button over the object's box. A click is a press and a release over the same button while it is
/// interactable; its handlers run in the order they were added.
/// </summary>
public sealed class Button : Part
{
    readonly List<Action> _handlers = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The keyboard's focus may land here (off for a button that has a key of its own, like pause).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Where the focus lands first when this button's view comes up.</summary>
    public bool FocusFirst { get; set; }

    /// <summary>True while the pointer that pressed the button is still down.</summary>
    public bool IsPressed { get; internal set; }

    public Button OnClick(Action handler)
    {
        _handlers.Add(handler);
        return this;
    }

    public int HandlerCount => _handlers.Count;

    /// <summary>Runs the click handlers, as a completed press would.</summary>
    public void Click()
    {
        if (!Interactable) return;
        for (int i = 0; i < _handlers.Count; i++) _handlers[i]();
    }
}

/// <summary>How a world sprite turns with its object.</summary>
public enum SpriteFacing
{
    /// <summary>The sprite's up follows the object's +y axis (objects turned about z).</summary>
    Up,
    /// <summary>The sprite's up follows the object's forward (+z) axis (objects that look along a direction).</summary>
    Forward,
}

/// <summary>Draws a sprite in the world at its object's position, turned and scaled with it.</summary>
public sealed class SpriteRenderer : Part
{
    public Sprite? Sprite { get; set; }
    public Rgba Colour { get; set; } = Rgba.White;
    /// <summary>Higher orders draw on top; within one order, farther objects (larger z) draw first.</summary>
    public int SortingOrder { get; set; }
    public bool Visible { get; set; } = true;
    public bool FlipX { get; set; }
    public SpriteFacing Facing { get; set; } = SpriteFacing.Up;
    /// <summary>Added light: bright effects are drawn additively.</summary>
    public bool Additive { get; set; }
}
