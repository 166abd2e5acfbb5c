using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brakkor.Platform.Physics;

/// <summary>
/// Library bodies and shapes are reused rather than made for every coin and shot and thrown away. A body
/// that leaves the simulation is parked: its contacts and shapes are taken off, it is made still and set
/// aside, and the next body (or still collider) that needs one takes it back. A shape that comes off a
/// body rests for two steps before it is handed out again (so no contact or trigger pair of its last use
/// is still remembered), then serves any collider of the same kind and size. The adapter's own records
/// of removed bodies and colliders are reused too, once the next step's queues have been worked off
/// (a body that was ever on a hinge is not, since the hinge may still name it).
/// </summary>
public sealed partial class PhysicsWorld
{
    enum ShapeKind { Box, Sphere, Capsule }

    /// <summary>A shape's kind and size: sides of a box; the radius of a sphere in X; a capsule's radius
    /// in X and its straight length in Y.</summary>
    readonly record struct ShapeSize(ShapeKind Kind, Vector3 Size);

    /// <summary>Steps a shape rests between two uses.</summary>
    const int ShapeRestSteps = 2;

    readonly Stack<RigidBody> _spareBodies = new();
    readonly Stack<RigidBody> _spareStill = new();
    readonly Dictionary<ShapeSize, Stack<ColliderShape>> _spareShapes = new();
    readonly Dictionary<ColliderShape, ShapeSize> _shapeSizes = new();
    readonly List<(ColliderShape Shape, long FreeFrom)> _restingShapes = new();
    long _steps;
    readonly Stack<BodyState> _spareBodyStates = new();
    readonly Stack<ColliderState> _spareColliderStates = new();
    readonly Stack<ObjectLink> _spareLinks = new();
    readonly List<BodyState> _retiredBodies = new();
    readonly List<ColliderState> _retiredColliders = new();

    BodyState TakeBodyState(Body body, long serial, int depth)
    {
        if (!_spareBodyStates.TryPop(out var state)) return new BodyState(this, body, serial, depth);
        state.Begin(body, serial, depth);
        return state;
    }

    ColliderState TakeColliderState(Collider collider, long serial)
    {
        if (!_spareColliderStates.TryPop(out var state)) return new ColliderState(this, collider, serial);
        state.Begin(collider, serial);
        return state;
    }

    internal ObjectLink TakeLink() => _spareLinks.TryPop(out var link) ? link : new ObjectLink(this);

    void Retire(BodyState state)
    {
        if (state.Hinges.Count == 0 && state.JointCount == 0) _retiredBodies.Add(state);
    }

    void Retire(ColliderState state) => _retiredColliders.Add(state);

    /// <summary>After the queues are worked off, the records of removed bodies and colliders are spares.</summary>
    void FreeRetiredStates()
    {
        for (int i = 0; i < _retiredBodies.Count; i++) _spareBodyStates.Push(_retiredBodies[i]);
        _retiredBodies.Clear();
        for (int i = 0; i < _retiredColliders.Count; i++) _spareColliderStates.Push(_retiredColliders[i]);
        _retiredColliders.Clear();
    }

    /// <summary>A body for the simulation (with the contact handler) or for a still collider.</summary>
    RigidBody TakeBody(bool still)
    {
        var spares = still ? _spareStill : _spareBodies;
        if (spares.TryPop(out var rigid))
        {
            rigid.SetActivationState(true);
            return rigid;
        }
        return NewBody(still);
    }

    RigidBody NewBody(bool still)
    {
        var rigid = _world.CreateRigidBody();
        if (!still) rigid.BeginCollide += _onBeginCollide;
        SizeBody(rigid);
        return rigid;
    }

    /// <summary>Takes a body out of the simulation and keeps it for later: no contacts, no shapes, still.</summary>
    void ParkBody(RigidBody rigid, bool still)
    {
        _arbiterScratch.Clear();
        foreach (var arbiter in rigid.Contacts) _arbiterScratch.Add(arbiter);
        RemoveScratchArbiters();
        ClearShapes(rigid);
        if (rigid.MotionType != MotionType.Static)
        {
            rigid.Velocity = JVector.Zero;
            rigid.AngularVelocity = JVector.Zero;
            rigid.MotionType = MotionType.Static;
        }
        rigid.Tag = null;
        (still ? _spareStill : _spareBodies).Push(rigid);
    }

    /// <summary>Takes every shape off a body; they rest before their next use.</summary>
    void ClearShapes(RigidBody rigid)
    {
        var shapes = rigid.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = (ColliderShape)shapes[i];
            _shapes.Remove(shape.ShapeId);
            _restingShapes.Add((shape, _steps + ShapeRestSteps));
        }
        // One at a time from the end: the library's own clear walks them through an interface (garbage).
        for (int i = shapes.Count - 1; i >= 0; i--) rigid.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>A shape of the collider's kind and size, not yet given to the collider.</summary>
    ColliderShape TakeShape(Collider collider, Vector3 scale, out Quaternion turn)
    {
        var size = SizeOf(collider, scale, out turn);
        if (_spareShapes.TryGetValue(size, out var spares) && spares.TryPop(out var shape)) return shape;
        shape = new ColliderShape(Primitive(size));
        _shapeSizes[shape] = size;
        return shape;
    }

    /// <summary>Shapes that have rested long enough become spares (before each step).</summary>
    void FreeRestedShapes()
    {
        int kept = 0;
        for (int i = 0; i < _restingShapes.Count; i++)
        {
            var (shape, freeFrom) = _restingShapes[i];
            if (freeFrom > _steps)
            {
                _restingShapes[kept++] = _restingShapes[i];
                continue;
            }
            var size = _shapeSizes[shape];
            SpareShapes(size).Push(shape);
        }
        _restingShapes.RemoveRange(kept, _restingShapes.Count - kept);
    }
}
