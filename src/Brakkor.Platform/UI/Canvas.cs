using System.Numerics;
using Brakkor.Platform.Scenes;

namespace Brakkor.Platform.UI;

/// <summary>A rectangle in canvas units (origin top left, y down).</summary>
public readonly record struct UiBox(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>
/// The root of a screen-space layout of 1080 x 1920 units (portrait), scaled to the window by the
/// host. Canvases draw above the world in <see cref="SortOrder"/>; a <see cref="Modal"/> canvas takes
/// all pointer input from the game and the canvases below it while it is active.
/// </summary>
public sealed class Canvas : Part
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public int SortOrder { get; set; }
    public bool Modal { get; set; }

    public static UiBox ScreenBox => new(0, 0, ReferenceWidth, ReferenceHeight);

    protected override void OnCreate() => Game.Ui.Register(this);

    protected override void OnDestroy() => Game.Ui.Unregister(this);
}

/// <summary>
/// Where a widget object sits inside its parent's rectangle: the point <see cref="Anchor"/> (0..1 of the
/// parent's box) plus the object's local position (x, y in canvas units, y down) is where the widget's
/// <see cref="Pivot"/> lies. <see cref="Stretch"/> fills the parent instead, less <see cref="Inset"/>.
/// The object's local scale scales the box about its pivot, and the children with it.
/// </summary>
public sealed class UiRect : Part
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Size { get; set; } = new(100, 100);
    public bool Stretch { get; set; }
    /// <summary>Left, top, right and bottom insets when stretched.</summary>
    public Vector4 Inset { get; set; }
    /// <summary>Opacity of this object and everything under it.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The widget's box on the canvas, its overall scale and opacity.</summary>
    public UiBox Box => Layout(Owner, out _, out _);

    public static UiBox Layout(SceneObject obj, out float scale, out float alpha)
    {
        var rect = obj.Get<UiRect>();
        UiBox parentBox;
        float parentScale, parentAlpha;
        if (obj.Parent == null || obj.Get<Canvas>() != null)
        {
            parentBox = Canvas.ScreenBox;
            parentScale = 1f;
            parentAlpha = 1f;
        }
        else
        {
            parentBox = Layout(obj.Parent, out parentScale, out parentAlpha);
        }
        if (rect == null)
        {
            scale = parentScale * obj.LocalScale.X;
            alpha = parentAlpha;
            return parentBox;
        }
        var s = obj.LocalScale;
        scale = parentScale * s.X;
        alpha = parentAlpha * rect.Alpha;
        if (rect.Stretch)
        {
            var inset = rect.Inset * parentScale;
            return new UiBox(parentBox.X + inset.X, parentBox.Y + inset.Y,
                parentBox.Width - inset.X - inset.Z, parentBox.Height - inset.Y - inset.W);
        }
        float w = rect.Size.X * parentScale * s.X;
        float h = rect.Size.Y * parentScale * s.Y;
        float px = parentBox.X + rect.Anchor.X * parentBox.Width + obj.LocalPosition.X * parentScale;
        float py = parentBox.Y + rect.Anchor.Y * parentBox.Height + obj.LocalPosition.Y * parentScale;
        return new UiBox(px - rect.Pivot.X * w, py - rect.Pivot.Y * h, w, h);
    }
}
