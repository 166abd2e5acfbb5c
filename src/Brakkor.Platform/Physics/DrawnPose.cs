using System.Numerics;
using Brakkor.Platform.Scenes;

namespace Brakkor.Platform.Physics;

/// <summary>A body's object pose at the ends of the last two fixed steps, kept so that a frame drawn between
/// two steps can show the body between them.</summary>
internal struct StepPoses
{
    public Vector3 PreviousPosition, Position;
    public Quaternion PreviousRotation, Rotation;
    /// <summary>False until the body's first step in the world (and again once it leaves the world).</summary>
    public bool Known;

    /// <summary>A step ended with the object at this pose.</summary>
    public void Stepped(Vector3 position, Quaternion rotation)
    {
        if (Known)
        {
            PreviousPosition = Position;
            PreviousRotation = Rotation;
        }
        else
        {
            PreviousPosition = position;
            PreviousRotation = rotation;
        }
        Position = position;
        Rotation = rotation;
        Known = true;
    }

    /// <summary>Code put the body here: the next step's motion starts from here, with nothing drawn in between.</summary>
    public void Snap(Vector3 position, Quaternion rotation)
    {
        PreviousPosition = Position = position;
        PreviousRotation = Rotation = rotation;
        Known = true;
    }
}

/// <summary>
/// Where the renderer draws an object. Physics moves bodies in fixed steps of 0.02 s while frames come at
/// the display's rate, so a body drawn at its last step's pose would stand still in some frames and jump in
/// others. Instead a body is drawn between its poses at the ends of the last two steps, by the share of a
/// step that the frame's time has run past the last one; objects under a body ride along with it. Game
/// code, tests and the store keep reading the real poses: only drawing uses these.
/// </summary>
public static class DrawnPose
{
    /// <summary>The pose to draw <paramref name="obj"/> at, <paramref name="stepFraction"/> (0 to 1) of a step
    /// after the last step (<see cref="Game.StepFraction"/>). An object without a body above it, a body not yet
    /// stepped, and a body that code has just put somewhere (a teleport waiting for the next step) are drawn
    /// where they really are.</summary>
    public static void Of(SceneObject obj, float stepFraction, out Vector3 position, out Quaternion rotation)
    {
        position = obj.Position;
        rotation = obj.Rotation;
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o.TransformListener is not ObjectLink { Body: { } b }) continue;
            if (b.Destroyed || !b.InWorld || !b.Poses.Known || b.PoseDirty) return;
            float t = Math.Clamp(stepFraction, 0f, 1f);
            var bodyPosition = Vector3.Lerp(b.Poses.PreviousPosition, b.Poses.Position, t);
            var bodyRotation = Quaternion.Slerp(b.Poses.PreviousRotation, b.Poses.Rotation, t);
            if (o == obj)
            {
                position = bodyPosition;
                rotation = bodyRotation;
                return;
            }
            // Something on the body keeps its place on it.
            var inverse = Quaternion.Conjugate(o.Rotation);
            var onBody = Vector3.Transform(position - o.Position, inverse);
            position = bodyPosition + Vector3.Transform(onBody, bodyRotation);
            rotation = bodyRotation * inverse * rotation;
            return;
        }
    }
}
