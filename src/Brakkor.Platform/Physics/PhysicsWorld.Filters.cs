using Jitter2;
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
        if (LayersCollide(a, b) != collide) _layersChanged = true;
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

    bool _layersChanged;

    /// <summary>
    /// The library's broad phase keeps a set of potential pairs (shapes whose fattened boxes overlap) and
    /// puts every one of them through <see cref="Filters"/> in every step. Pairs of layers that never meet
    /// (coins with coins, coins with enemies, shots with enemies) are kept out of that set altogether by
    /// the tree's own filter, so they cost nothing from one step to the next. The set is built again when
    /// a layer changes (a collider's, or which layers meet), before the next step.
    /// </summary>
    void RefreshTreeFilter()
    {
        if (!_layersChanged) return;
        _layersChanged = false;
        // A new delegate: the tree builds its pair set again when its filter is set.
        _world.DynamicTree.Filter = (a, b) => World.DefaultDynamicTreeFilter(a, b)
            && (a is not ColliderShape sa || b is not ColliderShape sb || LayersCollide(sa.Layer, sb.Layer));
    }

    /// <summary>Shape pairs in the broad phase's set of potential pairs (for tests and tools).</summary>
    internal int PotentialPairCount => _world.DynamicTree.HashSetInfo.Count;

    /// <summary>A live collider's layer changed: the tree's pair set is built again before the next step.</summary>
    internal void LayerChanged() => _layersChanged = true;

    /// <summary>The broad-phase filter (disabled colliders, ignored collider pairs, joined body pairs) and the
    /// narrow-phase filter (triggers record the pair and refuse the response).</summary>
    sealed class Filters(PhysicsWorld physics, INarrowPhaseFilter? next) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        /// <summary>Asked by the library before it looks for a pair's contact (and before a body with
        /// continuous collision sweeps at another): the pairs that may meet go on to its narrow phase, except a
        /// simple pair, which is met here (<see cref="MeetSimplePair"/>, which leaves sweeping bodies alone).</summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not ColliderShape a || proxyB is not ColliderShape b || (Meet(a, b) && !physics.MeetSimplePair(a, b));

        /// <summary>Whether two colliders may meet at all.</summary>
        public bool Meet(ColliderShape a, ColliderShape b)
        {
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
