using System.Numerics;
using Brakkor.Common;
using Brakkor.Platform.Scenes;

namespace Brakkor.Battle;

/// <summary>Shakes the camera it sits on by a little for a moment: hits are felt, not only seen.</summary>
public sealed class cameraShake : Part
{
    float _left;
    float _amount;
    Camera? _camera;

    protected override void OnCreate() => _camera = Owner.Get<Camera>();

    /// <summary>Shakes by up to <paramref name="amount"/> world units for <paramref name="seconds"/>; a
    /// stronger shake takes over a weaker one.</summary>
    public void Shake(float amount, float seconds)
    {
        if (_left > 0 && amount < _amount) return;
        _amount = amount;
        _left = seconds;
    }

    protected override void OnFrame()
    {
        if (_camera == null) return;
        if (_left <= 0)
        {
            _camera.ShakeOffset = Vector2.Zero;
            return;
        }
        _left -= Time.Delta;
        float a = _left > 0 ? _amount : 0;
        _camera.ShakeOffset = new Vector2(EffectsRandom.Range(-a, a), EffectsRandom.Range(-a, a));
    }
}

/// <summary>Shakes the battle camera when its object starts or is switched on again (a hit, a hit flash).</summary>
public sealed class shakeOnActivate : Part
{
    public float amount = 0.06f;
    public float seconds = 0.1f;

    protected override void OnActivate() => FindWithTag(Tags.Camera)?.Get<cameraShake>()?.Shake(amount, seconds);
}
