using System.Numerics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Promo;

/// <summary>
/// Lays its object's children out in a column, <see cref="spacing"/> apart, and lets the pointer drag the
/// column up and down inside the parent's box (the viewport) when it is taller than the viewport.
/// </summary>
public sealed class listLayout : Part
{
    public float spacing = 230f;
    float _offset;
    bool _dragging;
    float _lastY;

    protected override void OnFrame()
    {
        var children = Owner.Children;
        var viewport = Owner.Parent?.Get<UiRect>();
        float viewHeight = viewport?.Size.Y ?? 0;
        float extra = MathF.Max(0, children.Count * spacing - viewHeight);

        var input = Input;
        if (viewport != null)
        {
            if (input.RawPointerDown && viewport.Box.Contains(input.PointerPosition))
            {
                _dragging = true;
                _lastY = input.PointerPosition.Y;
            }
            else if (_dragging && input.RawPointerHeld)
            {
                _offset = Math.Clamp(_offset + input.PointerPosition.Y - _lastY, -extra, 0);
                _lastY = input.PointerPosition.Y;
            }
            else _dragging = false;
        }

        for (int i = 0; i < children.Count; i++)
            children[i].LocalPosition = new Vector3(0, _offset + i * spacing, 0);
    }
}
