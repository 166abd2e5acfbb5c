using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brakkor.Platform.Physics;

/// <summary>Which colliders meet: layers, ignored pairs, joined bodies, triggers and in-plane pushes.</summary>
public sealed partial class PhysicsWorld
{
    readonly Filters _filters;

    // Which layers meet: bit b of _layerMasks[a] is set when layer a meets layer b.
    readonly uint[] _layerMasks = Enumerable.Repeat(uint.MaxValue, 32).ToArray();

    /// <summary>Sets whether colliders on layers <paramref name="a"/> and <paramref name="b"/> meet
    /// (contacts and triggers alike); ray casts see every layer.</summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        if (collide)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
    }

    public bool LayersCollide(int a, int b) => (_layerMasks[a] & (1u << b)) != 0;

    /// <summary>The broad-phase filter (disabled colliders, ignored collider pairs, joined body pairs) and the
    /// narrow-phase filter (triggers record the pair and refuse the response).</summary>
    sealed class Filters(PhysicsWorld physics, INarrowPhaseFilter? next) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            // Layers first: most pairs end there, before their colliders' state is looked at.
            if (!physics.LayersCollide(a.Layer, b.Layer)) return false;
            var ca = a.State;
            var cb = b.State;
            if (!ca.Live || !cb.Live) return false;
            if (ca.HasIgnores && cb.HasIgnores && physics._ignoredColliders.Contains(PairKey(ca.Serial, cb.Serial))) return false;
            var ba = ca.Attached;
            var bb = cb.Attached;
            return ba == null || bb == null || ba.JointCount == 0 || bb.JointCount == 0
                || !physics._joinedBodies.ContainsKey(PairKey(ba.Serial, bb.Serial));
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            if (shapeA is ColliderShape a && shapeB is ColliderShape b && (a.IsTrigger || b.IsTrigger))
            {
                physics.RecordTrigger(a, b);
                return false;
            }
            // Every body keeps to the play plane, so a push along z can never be answered and would come
            // out enormous: bodies pressed deep into each other were thrown far away. Push in the plane only;
            // an overlap with no way out in the plane is not pushed, but it is still a contact.
            normal.Z = 0;
            float length = normal.Length();
            if (length < 0.1f)
            {
                if (shapeA is ColliderShape ca && shapeB is ColliderShape cb && penetration >= 0)
                    physics.RecordUnpushedContact(ca, cb, pointA, pointB);
                return false;
            }
            normal *= 1f / length;
            return next?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }
    }
}
