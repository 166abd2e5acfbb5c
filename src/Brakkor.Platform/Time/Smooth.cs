using System.Numerics;

namespace Brakkor.Platform.Time;

/// <summary>Critically damped smoothing: moves a value toward a goal without overshoot,
/// the way a spring with exactly enough damping would.</summary>
public static class Smooth
{
    /// <summary>One smoothing step from <paramref name="current"/> toward <paramref name="target"/>.
    /// <paramref name="velocity"/> carries the motion from step to step. A step of 0 seconds leaves the value
    /// where it is.</summary>
    public static Vector3 Damp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime,
        float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (deltaTime <= 0) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // A close fit of exp(-x) that stays stable for large steps.
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector3 change = current - target;
        Vector3 originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        float length = change.Length();
        if (length > maxChange && length > 0) change *= maxChange / length;
        target = current - change;

        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        Vector3 output = target + (change + temp) * decay;

        // Never pass the goal: if we did, stop on it.
        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0)
        {
            output = originalTarget;
            velocity = (output - originalTarget) / deltaTime;
        }
        return output;
    }

    public static float Damp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        var v = new Vector3(velocity, 0, 0);
        float r = Damp(new Vector3(current, 0, 0), new Vector3(target, 0, 0), ref v, smoothTime, deltaTime).X;
        velocity = v.X;
        return r;
    }
}

/// <summary>Rotations built from directions.</summary>
public static class Rotation
{
    /// <summary>The rotation whose forward axis (+z) points along <paramref name="forward"/> and whose
    /// up axis (+y) leans toward <paramref name="up"/>. A zero direction gives the identity; a direction
    /// parallel to <paramref name="up"/> picks a side axis of its own.</summary>
    public static Quaternion LookAlong(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 z = Vector3.Normalize(forward);
        Vector3 x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Looking along the up axis: any side axis will do; keep it stable.
            x = Vector3.Cross(MathF.Abs(z.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, z);
        }
        x = Vector3.Normalize(x);
        Vector3 y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookAlong(Vector3 forward) => LookAlong(forward, Vector3.UnitY);
}

/// <summary>The game's shared random generator, seeded per game so a seeded run replays exactly.</summary>
public sealed class GameRandom
{
    Random _random;

    public GameRandom(int seed) { Seed = seed; _random = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max + 1);

    /// <summary>A number from <paramref name="min"/> (included) to <paramref name="max"/> (excluded).</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public float Value => (float)_random.NextDouble();
}
