using System.Numerics;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Content;

/// <summary>Small builders for interface objects, so scene layouts read as layouts.</summary>
public static class UiKit
{
    /// <summary>A screen canvas filling the 1080 x 1920 layout.</summary>
    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddPart(new Canvas { SortOrder = sortOrder });
        o.AddPart(new UiRect { Stretch = true });
        return o;
    }

    /// <summary>An empty box placed at <paramref name="anchor"/> of its parent, offset by <paramref name="offset"/>.</summary>
    public static SceneObject Box(string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null) =>
        UiBuild.Box(name, anchor, offset, size, pivot);

    public static SceneObject Label(string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        float fontSize = 40, Rgba? colour = null, TextAlign align = TextAlign.Center)
    {
        var o = Box(name, anchor, offset, size);
        o.AddPart(new Text { Value = text, FontSize = fontSize, Colour = colour ?? Palette.Text, Align = align, ShadowOffset = fontSize / 16f });
        return o;
    }

    public static SceneObject Picture(string name, Sprite sprite, Vector2 anchor, Vector2 offset, Vector2 size,
        bool catchesPointer = false, Rgba? tint = null)
    {
        var o = Box(name, anchor, offset, size);
        o.AddPart(new Image { Sprite = sprite, RaycastTarget = catchesPointer, Colour = tint ?? Rgba.White });
        return o;
    }

    /// <summary>A button with a label child named "label".</summary>
    public static SceneObject Button(string name, string label, Sprite look, Vector2 anchor, Vector2 offset, Vector2 size,
        Action onClick, float fontSize = 56)
    {
        var o = Box(name, anchor, offset, size);
        o.AddPart(new Image { Sprite = look });
        o.AddPart(new Button()).OnClick(onClick);
        o.Add(Label("label", label, new(0.5f, 0.5f), new(0, -4), size, fontSize));
        return o;
    }

    /// <summary>A stretched panel behind other widgets.</summary>
    public static SceneObject Panel(string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var o = Box(name, anchor, offset, size);
        o.AddPart(new Image { Sprite = Art.Panel });
        return o;
    }
}
