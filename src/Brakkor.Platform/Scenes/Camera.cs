using System.Numerics;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Physics;
using Brakkor.Platform.UI;

namespace Brakkor.Platform.Scenes;

/// <summary>
/// The world camera. It looks along its object's forward axis (+z unrotated) and fills the canvas
/// (1080 x 1920 units). Orthographic by default: <see cref="OrthographicSize"/> is half the height of
/// the view in world units.
/// </summary>
public sealed class Camera : Part
{
    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 16f;
    /// <summary>Vertical field of view in degrees, for a perspective camera.</summary>
    public float FieldOfView { get; set; } = 60f;
    public Rgba Background { get; set; } = Rgba.Hex("#1d2330");
    /// <summary>A small screen offset in world units (camera shake). Only the picture shakes: rays from the
    /// screen are cast from the steady camera, so a shake never moves what the pointer touches.</summary>
    public Vector2 ShakeOffset { get; set; }

    /// <summary>World units per canvas unit on the plane at <paramref name="depth"/> in front of the camera.</summary>
    public float WorldPerCanvasUnit(float depth)
    {
        float halfHeight = Orthographic ? OrthographicSize : depth * MathF.Tan(FieldOfView * MathF.PI / 360f);
        return 2f * halfHeight / Canvas.ReferenceHeight;
    }

    /// <summary>The ray from the camera through a canvas point (origin, unit direction).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 canvasPoint)
    {
        var rot = Owner.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var pos = Owner.Position;
        float sx = canvasPoint.X - Canvas.ReferenceWidth / 2f;
        float sy = Canvas.ReferenceHeight / 2f - canvasPoint.Y;
        if (Orthographic)
        {
            float k = WorldPerCanvasUnit(1f);
            return (pos + right * (sx * k) + up * (sy * k), forward);
        }
        float kp = WorldPerCanvasUnit(1f);
        var dir = Vector3.Normalize(forward + right * (sx * kp) + up * (sy * kp));
        return (pos, dir);
    }

    /// <summary>Where a world point appears on the canvas, and its depth in front of the camera.</summary>
    public Vector2 WorldToCanvas(Vector3 world, out float depth)
    {
        var rot = Owner.Rotation;
        var local = Vector3.Transform(world - Owner.Position, Quaternion.Inverse(rot));
        local -= new Vector3(ShakeOffset, 0);
        depth = local.Z;
        float k = Orthographic ? WorldPerCanvasUnit(1f) : WorldPerCanvasUnit(MathF.Max(0.001f, depth));
        return new Vector2(Canvas.ReferenceWidth / 2f + local.X / k, Canvas.ReferenceHeight / 2f - local.Y / k);
    }

    /// <summary>The nearest collider under a canvas point, as the touch control casts it.</summary>
    public bool RaycastFromScreen(Vector2 canvasPoint, out RayHit hit, float maxDistance = 1000f)
    {
        var (origin, dir) = ScreenPointToRay(canvasPoint);
        return Physics.Raycast(origin, dir, maxDistance, out hit);
    }
}
