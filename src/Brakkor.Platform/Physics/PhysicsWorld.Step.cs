using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brakkor.Platform.Physics;

/// <summary>The fixed step: drives and forces go in, the library steps, poses flow back.</summary>
public sealed partial class PhysicsWorld
{
    internal void Step(float dt)
    {
        Array.Clear(_events, 0, _eventCount);
        _eventCount = 0;
        (_touchingBefore, _touchingNow) = (_touchingNow, _touchingBefore);
        _touchingNow.Clear();
        (_triggersBefore, _triggersNow) = (_triggersNow, _triggersBefore);
        _triggersNow.Clear();
        _steps++;
        FreeRestedShapes();

        Sync();
        ApplyDrivesAndForces(dt);
        _world.Step(dt, multiThread: false);
        FlowBack();
        CollectContacts();
    }

    /// <summary>Works off what parts queued since the last step (bodies and still colliders built, moved or
    /// removed) without stepping, as a ray cast does before it looks.</summary>
    internal void WorkOffQueues() => Sync();

    void ApplyDrivesAndForces(float dt)
    {
        var gravityStep = Gravity * dt;
        bool gravity = gravityStep != Vector3.Zero;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var rigid = b.Rigid;
            // Most bodies need nothing here: not driven, not pushed, no gravity to fall by.
            if (rigid == null || (!b.Driven && b.PendingForce == Vector3.Zero && !gravity)) continue;
            var body = b.Body;
            if (b.Driven)
            {
                if (b.DriveTargetSet) Drive(b, rigid, dt);
                else if (b.DrivenLastStep)
                {
                    rigid.Velocity = JVector.Zero;
                    rigid.AngularVelocity = JVector.Zero;
                }
                b.DrivenLastStep = b.DriveTargetSet;
                b.DriveTargetSet = false;
            }

            var dv = Vector3.Zero;
            if (!body.IsKinematic)
            {
                if (b.PendingForce != Vector3.Zero) dv = b.PendingForce * (dt / MathF.Max(body.Mass, MinMass));
                if (body.UseGravity) dv += gravityStep;
            }
            b.PendingForce = Vector3.Zero;
            if (dv != Vector3.Zero) rigid.Velocity = (Vector3)rigid.Velocity + dv;
        }
    }

    /// <summary>Gives a driven body the velocities that carry it to its object's pose over this step.</summary>
    static void Drive(BodyState b, RigidBody rigid, float dt)
    {
        var obj = b.Body.Owner;
        var rotation = obj.Rotation;
        var target = obj.Position + Vector3.Transform(b.CenterOfMass, rotation);
        rigid.Velocity = (target - (Vector3)rigid.Position) / dt;

        var turn = rotation * Quaternion.Conjugate(FromJ(rigid.Orientation));
        if (turn.W < 0) turn = Quaternion.Negate(turn);
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sinHalf = axis.Length();
        rigid.AngularVelocity = sinHalf > 1e-7f
            ? axis * (2f * MathF.Atan2(sinHalf, turn.W) / (sinHalf * dt))
            : Vector3.Zero;
    }

    /// <summary>After a step: the NaN guard, then every body's pose into its object (parents first).</summary>
    void FlowBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var rigid = b.Rigid;
            if (rigid == null) continue;
            ref var d = ref rigid.Data;
            if (Finite(d.Position) && Finite(d.Velocity) && Finite(d.AngularVelocity) && Finite(d.Orientation))
            {
                b.GoodPosition = d.Position;
                b.GoodOrientation = d.Orientation;
            }
            else
            {
                rigid.Position = b.GoodPosition;
                rigid.Orientation = b.GoodOrientation;
                rigid.Velocity = JVector.Zero;
                rigid.AngularVelocity = JVector.Zero;
                if (!b.NaNReported)
                {
                    b.NaNReported = true;
                    _game.Log.Error($"Physics: the body on '{b.Body.Owner.Name}' became NaN; it was put back at its last good pose.");
                }
            }
            var rotation = FromJ(b.GoodOrientation);
            var position = (Vector3)b.GoodPosition - Vector3.Transform(b.CenterOfMass, rotation);
            b.Object.SetWorldPoseFromPhysics(position, rotation);
            b.Poses.Stepped(position, rotation);
        }
    }

    static bool Finite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static bool Finite(in JQuaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
