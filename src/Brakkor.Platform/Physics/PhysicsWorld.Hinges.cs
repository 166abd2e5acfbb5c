/*
 * Rebuilds a queued hinge's joint from scratch: the old joint is dropped, both ends are looked up
 * again, and a new one is made if both have bodies in the simulation. Joined pairs are counted in
 * _joinedBodies and in each body's JointCount, which the broad-phase filter reads to keep joined
 * bodies from meeting. Dropping comes before relisting because it undoes those counts through the
 * old ends.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Brakkor.Platform.Physics;

/// <summary>Hinges: the library's joints, rebuilt whenever either end changes.</summary>
public sealed partial class PhysicsWorld
{
    void SyncHinge(HingeState h)
    {
        h.Queued = false;
        DropJoint(h, removeFromWorld: true);
        var hinge = h.Hinge;
        BodyState? a = null, b = null;
        if (!hinge.Destroyed)
        {
            a = hinge.Owner.GetInParents<Body>()?.State;
            b = hinge.ConnectedBody?.State;
            if (a is { Destroyed: true }) a = null;
            // A hinge connected to its own body has no second end, so it gets no joint.
            if (b is { Destroyed: true } || b == a) b = null;
        }
        Relist(h, a, b);
        if (a == null && hinge.ConnectedBody != null && !hinge.Destroyed && !h.Reported)
        {
            h.Reported = true;
            _game.Log.Error($"Physics: the hinge on '{hinge.Owner.Name}' has no body of its own to join.");
        }
        // The ends stay listed, so a body that gains its Rigid later queues this hinge again.
        if (a?.Rigid == null || b?.Rigid == null) return;

        var obj = hinge.Owner;
        var axis = obj.TransformDirection(hinge.Axis);
        axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitZ;
        h.Joint = new HingeJoint(_world, a.Rigid, b.Rigid, obj.TransformPoint(hinge.Anchor), axis);
        var key = PairKey(a.Serial, b.Serial);
        // Two hinges on one pair count 2; dropping one leaves 1, and the pair still doesn't meet.
        _joinedBodies[key] = _joinedBodies.GetValueOrDefault(key) + 1;
        a.JointCount++;
        b.JointCount++;
        RemoveArbitersBetween(a.Rigid, b.Rigid);
    }

    void DropJoint(HingeState h, bool removeFromWorld)
    {
        if (h.Joint == null) return;
        if (removeFromWorld) h.Joint.Remove();
        h.Joint = null;
        // Both ends are set here, since a joint is only made between two bodies.
        var key = PairKey(h.A!.Serial, h.B!.Serial);
        int left = _joinedBodies.GetValueOrDefault(key) - 1;
        if (left > 0) _joinedBodies[key] = left;
        else _joinedBodies.Remove(key);
        h.A.JointCount--;
        h.B.JointCount--;
    }

    static void Relist(HingeState h, BodyState? a, BodyState? b)
    {
        if (h.A != a)
        {
            h.A?.Hinges.Remove(h);
            a?.Hinges.Add(h);
            h.A = a;
        }
        if (h.B != b)
        {
            h.B?.Hinges.Remove(h);
            b?.Hinges.Add(h);
            h.B = b;
        }
    }
}
