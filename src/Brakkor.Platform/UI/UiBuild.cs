using System.Numerics;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Scenes;

namespace Brakkor.Platform.UI;

/// <summary>Two small builders for the platform's own overlays (ads, the share sheet).</summary>
public static class UiBuild
{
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
