using System.Numerics;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Battle;

/// <summary>
/// Shows a <see cref="Slider"/> in the world as a small bar floating above its owner: it keeps upright
/// and level whatever way the owner turns, and scales its fill sprite by the slider's fraction.
/// </summary>
public sealed class healthBarView : Part
{
    public SpriteRenderer? fill;
    public float width = 1.6f;
    public Vector3 offset = new(0, 1.8f, 0);
    public Rgba full = Rgba.Hex("#3ddc6a");
    public Rgba empty = Rgba.Hex("#e0483e");
    Slider? _slider;

    protected override void OnStart() => _slider = Owner.Get<Slider>();

    protected override void OnFrame()
    {
        var parent = Owner.Parent;
        if (parent != null) Owner.Position = parent.Position + offset;
        Owner.Rotation = Quaternion.Identity;
        if (_slider == null || fill == null) return;
        float f = _slider.Fraction;
        var s = fill.Owner.LocalScale;
        fill.Owner.LocalScale = new Vector3(MathF.Max(0.001f, f), s.Y, s.Z);
        fill.Owner.LocalPosition = new Vector3(-width * (1 - f) / 2, 0, -0.01f);
        fill.Colour = Rgba.Lerp(empty, full, f);
    }
}
