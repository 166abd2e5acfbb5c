using System.Numerics;
using Brakkor.Platform.Time;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brakkor.Platform.Physics;

/// <summary>The library's side: bodies, still colliders and shapes built and kept in step with the objects.</summary>
public sealed partial class PhysicsWorld
{
    readonly List<Arbiter> _arbiterScratch = new();
    readonly List<(ColliderShape shape, Quaternion turn, float weight)> _partScratch = new();

    /// <summary>Works off everything parts queued since the last step or ray cast.</summary>
    void Sync()
    {
        RefreshTreeFilter();
        for (int i = 0; i < _colliderQueue.Count; i++) ResolveCollider(_colliderQueue[i]);
        _colliderQueue.Clear();
        for (int i = 0; i < _bodyQueue.Count; i++) SyncBody(_bodyQueue[i]);
        _bodyQueue.Clear();
        for (int i = 0; i < _hingeQueue.Count; i++) SyncHinge(_hingeQueue[i]);
        _hingeQueue.Clear();
        FreeRetiredStates();
    }

    /// <summary>Finds the body a collider belongs to now (it may have been reparented, or its body may be
    /// new), and brings its shape up to date.</summary>
    void ResolveCollider(ColliderState c)
    {
        c.Queued = false;
        if (c.Destroyed) return;
        bool resolve = c.NeedsResolve;
        c.NeedsResolve = false;
        if (!resolve && c.Still != null && c.Attached == null && !c.ShapeDirty)
        {
            // A still collider that code moved (a flying shot): its body and size are as they were.
            TeleportStill(c);
            return;
        }
        var owner = c.Collider.AttachedBody?.State;
        if (owner is { Destroyed: true }) owner = null;

        if (owner != c.Attached || (owner == null && c.Still == null))
        {
            Detach(c);
            c.Attached = owner;
            if (owner != null)
            {
                owner.Colliders.Add(c);
                owner.ShapesChanged();
            }
            else BuildStill(c);
        }
        else if (owner != null)
        {
            if (c.ShapeDirty) owner.ShapesChanged();
            else
            {
                owner.CheckShapes = true;
                Enqueue(owner);
            }
        }
        else if (c.ShapeDirty || StillShapeMoved(c)) BuildStill(c);
        else TeleportStill(c);
        c.ShapeDirty = false;
    }

    void Detach(ColliderState c)
    {
        if (c.Still != null)
        {
            ParkBody(c.Still, still: true);
            c.Still = null;
        }
        else if (c.Attached != null)
        {
            // Its shape leaves with the body's next rebuild; until then the filters skip it if it is not live.
            c.Attached.Colliders.Remove(c);
            if (!c.Attached.Destroyed) c.Attached.ShapesChanged();
        }
        c.Attached = null;
        c.Shape = null;
    }

    void BuildStill(ColliderState c)
    {
        if (c.Still != null) Detach(c);
        var obj = c.Collider.Owner;
        var rigid = TakeBody(still: true);
        rigid.Position = obj.Position;
        rigid.Orientation = ToJ(obj.Rotation);
        rigid.MotionType = MotionType.Static;
        rigid.Friction = 0;
        c.BuiltScale = obj.LossyScale;
        c.BuiltCenter = c.Collider.Center * c.BuiltScale;
        c.BuiltRotation = Quaternion.Identity;
        var shape = TakeShape(c.Collider, c.BuiltScale, out var turn);
        shape.Take(c, c.BuiltCenter, JMatrix.CreateFromQuaternion(ToJ(turn)));
        rigid.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _shapes[shape.ShapeId] = shape;
        c.Shape = shape;
        c.Still = rigid;
    }

    static bool StillShapeMoved(ColliderState c)
    {
        var scale = c.Collider.Owner.LossyScale;
        return !Near(scale, c.BuiltScale) || !Near(c.Collider.Center * scale, c.BuiltCenter);
    }

    void TeleportStill(ColliderState c)
    {
        var rigid = c.Still!;
        var obj = c.Collider.Owner;
        JVector position = obj.Position;
        var rotation = ToJ(obj.Rotation);
        bool moved = !Near(rigid.Position, position), turned = !Near(rigid.Orientation, rotation);
        if (!moved && !turned) return;
        if (c.Shape is { IsTrigger: true } shape && rigid.Shapes.Count == 1)
        {
            MoveStillTrigger(rigid, shape, position, rotation);
            return;
        }
        if (moved) rigid.Position = position;
        if (turned) rigid.Orientation = rotation;
    }

    /// <summary>How many moves ahead a still trigger's place in the broad phase reaches.</summary>
    const int StillTriggerLookahead = 8;

    /// <summary>
    /// A still trigger that code moves (a flying shot), moved without the library's setters: they put the
    /// shape back into the broad-phase tree on every move, with a box no larger than the shape, and a shot
    /// moves in every step. Its pose is written into the body's state; only once the shape has left its
    /// place in the tree is it put back, with a box stretched over its next few moves the way it is going.
    /// A trigger has no contacts to forget, and its pairs are still tested against its true box.
    /// </summary>
    void MoveStillTrigger(RigidBody rigid, ColliderShape shape, JVector position, JQuaternion rotation)
    {
        ref var d = ref rigid.Data;
        var travel = position - d.Position;
        d.Position = position;
        d.Orientation = rotation;
        shape.UpdateWorldBoundingBox(0);
        var box = shape.WorldBoundingBox;
        var tree = _world.DynamicTree;
        if (tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(in box)) return;
        PutBackStretched(shape, travel * StillTriggerLookahead, margin: 0, active: false);
    }

    /// <summary>Puts a shape back into the broad-phase tree with its box stretched along <paramref name="travel"/>
    /// and widened by <paramref name="margin"/>, so that its next moves leave it where it is there; its own box is
    /// then its true one again (its pairs are tested against that).</summary>
    void PutBackStretched(ColliderShape shape, in JVector travel, float margin, bool active)
    {
        var tree = _world.DynamicTree;
        tree.RemoveProxy(shape);
        shape.StretchBox(travel, margin);
        tree.AddProxy(shape, active);
        shape.UpdateWorldBoundingBox(0);
    }

    void SyncBody(BodyState b)
    {
        b.Queued = false;
        if (b.Destroyed || !b.Active) return;
        bool created = false;
        if (b.Rigid == null)
        {
            var rigid = TakeBody(still: false);
            rigid.Tag = b;
            rigid.Friction = 0;
            b.Rigid = rigid;
            b.NeedsShapes = true;
            created = true;
        }
        if (b.CheckShapes && !b.NeedsShapes && ShapesMoved(b)) b.NeedsShapes = true;
        b.CheckShapes = false;
        if (b.NeedsShapes)
        {
            BuildShapes(b);
            b.NeedsShapes = false;
            b.PoseDirty = false;
            b.SettingsDirty = true;
            // Joints keep anchors relative to the centre of mass, which may have moved: join again.
            for (int i = 0; i < b.Hinges.Count; i++) Enqueue(b.Hinges[i]);
        }
        if (b.SettingsDirty) ApplySettings(b);
        if (created)
        {
            b.Rigid.Velocity = b.Body.StoredVelocity;
            b.Rigid.AngularVelocity = b.Body.StoredAngularVelocity;
            // Hinges waiting for a body that had no place in the world yet.
            for (int i = 0; i < _hinges.Count; i++)
                if (_hinges[i].Joint == null) Enqueue(_hinges[i]);
        }
        if (b.PoseDirty) Teleport(b);
    }

    /// <summary>Makes the body's shapes from its colliders, shares its mass by volume × density, and puts
    /// the library's body (its centre of mass) where the object stands.</summary>
    void BuildShapes(BodyState b)
    {
        var rigid = b.Rigid!;
        ClearShapes(rigid);

        var obj = b.Body.Owner;
        var position = obj.Position;
        var rotation = obj.Rotation;
        var inverse = Quaternion.Conjugate(rotation);
        var colliders = b.Colliders;
        _partScratch.Clear();
        float total = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            Measure(c, position, inverse, out c.BuiltCenter, out c.BuiltRotation, out c.BuiltScale);
            var shape = TakeShape(c.Collider, c.BuiltScale, out var turn);
            shape.OriginalShape.CalculateMassInertia(out _, out _, out float volume);
            float weight = volume * MathF.Max(c.Collider.Density, 0);
            _partScratch.Add((shape, turn, weight));
            total += weight;
        }

        float mass = MathF.Max(b.Body.Mass, MinMass);
        var center = Vector3.Zero;
        for (int i = 0; i < colliders.Count; i++)
            center += colliders[i].BuiltCenter * Share(i, total, colliders.Count);
        b.CenterOfMass = center;

        rigid.Position = position + Vector3.Transform(center, rotation);
        rigid.Orientation = ToJ(rotation);
        var inertia = JSymmetricMatrix.Zero;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var (shape, turn, _) = _partScratch[i];
            shape.Take(c, c.BuiltCenter - center, JMatrix.CreateFromQuaternion(ToJ(c.BuiltRotation * turn)));
            rigid.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _shapes[shape.ShapeId] = shape;
            c.Shape = shape;
            shape.CalculateMassInertia(out var unitInertia, out _, out float unitMass);
            inertia += unitInertia * (mass * Share(i, total, colliders.Count) / unitMass);
        }
        _partScratch.Clear();
        if (colliders.Count == 0) rigid.SetMassInertia(mass);
        else rigid.SetMassInertia(in inertia, mass);
        b.GoodPosition = rigid.Position;
        b.GoodOrientation = rigid.Orientation;
        b.Poses.Snap(obj.Position, rotation);
    }

    float Share(int index, float total, int count) => total > 0 ? _partScratch[index].weight / total : 1f / count;


    /// <summary>A collider's centre, rotation and scale relative to its body's object.</summary>
    static void Measure(ColliderState c, Vector3 bodyPosition, Quaternion bodyInverse,
        out Vector3 center, out Quaternion rotation, out Vector3 scale)
    {
        var obj = c.Collider.Owner;
        center = Vector3.Transform(obj.TransformPoint(c.Collider.Center) - bodyPosition, bodyInverse);
        rotation = Quaternion.Normalize(bodyInverse * obj.Rotation);
        scale = obj.LossyScale;
    }

    static bool ShapesMoved(BodyState b)
    {
        var obj = b.Body.Owner;
        var position = obj.Position;
        var inverse = Quaternion.Conjugate(obj.Rotation);
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            if (c.Shape == null) return true;
            Measure(c, position, inverse, out var center, out var rotation, out var scale);
            if (!Near(center, c.BuiltCenter) || !Near(rotation, c.BuiltRotation) || !Near(scale, c.BuiltScale)) return true;
        }
        return false;
    }

    /// <summary>The kind and size of the library's shape for a collider at a scale, and the turn that lays
    /// a capsule along its axis.</summary>
    static ShapeSize SizeOf(Collider collider, Vector3 scale, out Quaternion turn)
    {
        var s = Vector3.Abs(scale);
        turn = Quaternion.Identity;
        switch (collider)
        {
            case BoxCollider box:
                return new ShapeSize(ShapeKind.Box, Vector3.Max(box.Size * s, new Vector3(MinSize)));
            case SphereCollider sphere:
                return new ShapeSize(ShapeKind.Sphere, new Vector3(MathF.Max(sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinSize), 0, 0));
            case CapsuleCollider capsule:
                float along, across;
                switch (capsule.Axis)
                {
                    case CapsuleAxis.X:
                        along = s.X; across = MathF.Max(s.Y, s.Z);
                        turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
                        break;
                    case CapsuleAxis.Z:
                        along = s.Z; across = MathF.Max(s.X, s.Y);
                        turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                        break;
                    default:
                        along = s.Y; across = MathF.Max(s.X, s.Z);
                        break;
                }
                float radius = MathF.Max(capsule.Radius * across, MinSize);
                return new ShapeSize(ShapeKind.Capsule, new Vector3(radius, MathF.Max(capsule.Height * along - 2 * radius, 0), 0));
            default:
                throw new NotSupportedException($"{collider.GetType().Name} has no physics shape.");
        }
    }

    static RigidBodyShape Primitive(ShapeSize size) => size.Kind switch
    {
        ShapeKind.Box => new BoxShape(size.Size),
        ShapeKind.Sphere => new SphereShape(size.Size.X),
        _ => new CapsuleShape(size.Size.X, size.Size.Y),
    };

    static void ApplySettings(BodyState b)
    {
        var rigid = b.Rigid!;
        var body = b.Body;
        rigid.MotionType = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rigid.AffectedByGravity = false;
        rigid.Friction = 0;
        rigid.EnableCcd = body.ContinuousCollision;
        rigid.AllowedMotion = b.AllowedMotion;
        rigid.Damping = (StepDamping(body.Drag), StepDamping(body.AngularDrag));
        b.SettingsDirty = false;
    }

    /// <summary>The library damps per step: the share lost per second becomes the share lost per fixed step.</summary>
    static float StepDamping(float perSecond) => 1f - MathF.Pow(1f - Math.Clamp(perSecond, 0f, 1f), GameTime.FixedStep);

    void Teleport(BodyState b)
    {
        b.PoseDirty = false;
        var rigid = b.Rigid!;
        var obj = b.Body.Owner;
        var rotation = obj.Rotation;
        JVector position = obj.Position + Vector3.Transform(b.CenterOfMass, rotation);
        var orientation = ToJ(rotation);
        if (IsNudge(rigid, position, orientation))
        {
            // A small correction (an enemy turning to face its target every step) is written into the
            // body's state as it stands, so the contacts it already has carry on instead of being rebuilt
            // from nothing. A shape that now reaches out of its place in the broad phase is put back in at
            // once, or the step would look for new contacts where the body was.
            ref var d = ref rigid.Data;
            d.Position = position;
            d.Orientation = orientation;
            var tree = _world.DynamicTree;
            var shapes = rigid.Shapes;
            for (int i = 0; i < shapes.Count; i++)
            {
                var shape = shapes[i];
                shape.UpdateWorldBoundingBox(0);
                var box = shape.WorldBoundingBox;
                int node = ((IDynamicTreeProxy)shape).NodePtr;
                if (!tree.Nodes[node].ExpandedBox.Contains(in box)) PutBackStretched((ColliderShape)shape, d.Velocity * PutBackLead, PutBackMargin, active: true);
            }
        }
        else
        {
            // Writing the pose clears the body's contact cache, so an unchanged pose is left alone.
            if (!Near(rigid.Position, position)) rigid.Position = position;
            if (!Near(rigid.Orientation, orientation)) rigid.Orientation = orientation;
        }
        b.GoodPosition = rigid.Position;
        b.GoodOrientation = rigid.Orientation;
        b.Poses.Snap(obj.Position, rotation);
    }

    /// <summary>
    /// How far ahead (seconds of the body's motion) and how wide all round a moving body's shape moved by code is
    /// put back into the broad phase: what the library gives a shape it puts back itself at the end of a step (a
    /// tenth to a fifth of a second ahead, a tenth of a unit round). The library's own refresh of a single shape
    /// puts it back with a box no larger than the shape, so the body's next move takes it out again and the
    /// library's pass at the end of the step puts it back once more, each time searching the tree for its
    /// pairs; a turning enemy in a crowd did so step after step.
    /// </summary>
    const float PutBackLead = 0.15f, PutBackMargin = 0.1f;

    /// <summary>The body leaves the simulation (deactivated or removed); it keeps its velocities for a return.</summary>
    void LeaveWorld(BodyState b)
    {
        var rigid = b.Rigid;
        if (rigid == null) return;
        b.Body.StoreVelocities(rigid.Velocity, rigid.AngularVelocity);
        for (int i = 0; i < b.Colliders.Count; i++) b.Colliders[i].Shape = null;
        for (int i = 0; i < b.Hinges.Count; i++)
        {
            DropJoint(b.Hinges[i], removeFromWorld: true);
            Enqueue(b.Hinges[i]);
        }
        ParkBody(rigid, still: false);
        b.Rigid = null;
        b.DriveTargetSet = false;
        b.DrivenLastStep = false;
        b.PendingForce = Vector3.Zero;
        b.Poses.Known = false;
    }

    bool ShapeInWorld(ColliderState c) => c.Still != null || c.Attached?.Rigid != null;

    // ---- contacts removed at once ------------------------------------------------------------

    /// <summary>Removes the shape's contacts with one other shape (or with every shape for 0).</summary>
    void RemoveArbiters(ColliderShape shape, ulong otherShapeId)
    {
        ulong id = shape.ShapeId;
        _arbiterScratch.Clear();
        foreach (var arbiter in shape.RigidBody.Contacts)
        {
            var key = arbiter.Handle.Data.Key;
            if (key.Key1 != id && key.Key2 != id) continue;
            if (otherShapeId == 0 || key.Key1 == otherShapeId || key.Key2 == otherShapeId) _arbiterScratch.Add(arbiter);
        }
        RemoveScratchArbiters();
    }

    void RemoveArbitersBetween(RigidBody a, RigidBody b)
    {
        _arbiterScratch.Clear();
        foreach (var arbiter in a.Contacts)
            if (arbiter.Body1 == b || arbiter.Body2 == b) _arbiterScratch.Add(arbiter);
        RemoveScratchArbiters();
    }

    void RemoveScratchArbiters()
    {
        for (int i = 0; i < _arbiterScratch.Count; i++) _world.Remove(_arbiterScratch[i]);
        _arbiterScratch.Clear();
    }
}
