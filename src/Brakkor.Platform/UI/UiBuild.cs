using System.Numerics;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Scenes;

namespace Brakkor.Platform.UI;

/// <summary>Small builders for the platform's own overlays (ads, the share sheet).</summary>
public static class UiBuild
{
    /// <summary>A modal canvas over the whole screen at <paramref name="sortOrder"/>, with a stretched
    /// "dim" child that shades what lies below with <paramref name="dim"/>.</summary>
    public static SceneObject ModalOverlay(string name, int sortOrder, Sprite dim)
    {
        var root = new SceneObject(name);
        root.AddPart(new Canvas { SortOrder = sortOrder, Modal = true });
        root.AddPart(new UiRect { Stretch = true });
        var shade = root.Add(new SceneObject("dim"));
        shade.AddPart(new UiRect { Stretch = true });
        shade.AddPart(new Image { Sprite = dim });
        return root;
    }

    /// <summary>An empty box at <paramref name="anchor"/> of its parent, offset by <paramref name="offset"/>;
    /// the box's centre sits there unless <paramref name="pivot"/> says otherwise.</summary>
    public static SceneObject Box(string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(offset, 0) };
        o.AddPart(new UiRect { Anchor = anchor, Pivot = pivot ?? new Vector2(0.5f, 0.5f), Size = size });
        return o;
    }

    /// <summary>A centred line of text in a box.</summary>
    public static SceneObject Label(string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, Rgba colour)
    {
        var o = Box(name, anchor, offset, size);
        o.AddPart(new Text { Value = text, FontSize = fontSize, Colour = colour });
        return o;
    }
}
