using Brakkor.Platform.Graphics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Common;

/// <summary>
/// Fades its object's interface box (or, in the world, its sprite) from <see cref="from"/> to <see cref="to"/>
/// every time the object is activated: a hit flash, a purchase message, a panel coming in. With
/// <see cref="hideAtEnd"/> the object switches itself off when the fade is done.
/// </summary>
public sealed class fadeOnActivate : Part
{
    public float from = 1f;
    public float to;
    public float seconds = 0.3f;
    public float delay;
    public bool hideAtEnd;
    /// <summary>Counts in real time, so a fade also plays while the game is paused.</summary>
    public bool unscaled;
    float _t;
    UiRect? _rect;
    SpriteRenderer? _sprite;
    Rgba _colour;

    protected override void OnCreate()
    {
        _rect = Owner.Get<UiRect>();
        _sprite = Owner.Get<SpriteRenderer>();
        if (_sprite != null) _colour = _sprite.Colour;
    }

    protected override void OnActivate()
    {
        _t = -delay;
        Apply(from);
    }

    protected override void OnFrame()
    {
        if (_t >= seconds) return;
        _t += unscaled ? Time.UnscaledDelta : Time.Delta;
        if (_t <= 0) return; // still waiting: the start value was applied on activation
        float k = seconds <= 0 ? 1f : Math.Clamp(_t / seconds, 0f, 1f);
        Apply(from + (to - from) * (1f - (1f - k) * (1f - k)));
        if (k >= 1f && hideAtEnd) Owner.SetActive(false);
    }

    void Apply(float alpha)
    {
        if (_rect != null) _rect.Alpha = alpha;
        if (_sprite != null) _sprite.Colour = _colour.WithAlpha(_colour.A / 255f * alpha);
    }
}
