using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brakkor.Platform.Physics;

/// <summary>
/// Pairs of spheres and boxes, met exactly instead of by the library's general search.
/// </summary>
/// <remarks>
/// A crowd presses its bodies into each other by a fifth of a unit and more, and the library meets every
/// pair that deep with its general search for the least way out (a polytope grown face by face), the
/// dearest part of its narrow phase in a crowded battle. Between a sphere and a sphere or a box the way out
/// is plain geometry: the line between the centres, or the box's nearest face or point; between two boxes
/// that share an axis (bodies held in the play plane and turned about its normal), it is through the face,
/// of either box, across which they overlap least (with a shared axis every edge-by-edge direction is a
/// face's direction too, so the faces are all there is to try). Such a pair is met here, in the
/// broad-phase filter the library asks just before its own search, and handed to the library as its own
/// search would hand it over (the same points, normal and depth, the same narrow-phase filter, the same
/// manifold), and the library's search is skipped. Triggers, boxes with no axis in common and bodies with
/// continuous collision keep the library's search (the sweep asks the same filter, and must still see its
/// pairs).
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>Whether simple pairs are met here (on) or by the library's search (off: for comparing the two).</summary>
    internal bool MeetsSimplePairs { get; set; } = true;

    /// <summary>Meets the pair if it is a simple pair; false leaves it to the library.</summary>
    bool MeetSimplePair(ColliderShape a, ColliderShape b)
    {
        if (!MeetsSimplePairs || a.IsTrigger || b.IsTrigger) return false;
        var shapeA = a.OriginalShape;
        var shapeB = b.OriginalShape;
        bool sphereA = shapeA is SphereShape, sphereB = shapeB is SphereShape;
        if (!(sphereA || shapeA is BoxShape) || !(sphereB || shapeB is BoxShape)) return false;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        if (bodyA.EnableCcd || bodyB.EnableCcd) return false;
        bool boxes = !sphereA && !sphereB;
        if (boxes && !ShareAnAxis(a, ref bodyA.Data, b, ref bodyB.Data)) return false;

        // The library's own order: the shape made first is the pair's first.
        if (b.ShapeId < a.ShapeId)
        {
            (a, b) = (b, a);
            (bodyA, bodyB) = (bodyB, bodyA);
            (sphereA, sphereB) = (sphereB, sphereA);
        }
        ref var dataA = ref bodyA.Data;
        ref var dataB = ref bodyB.Data;
        if ((!dataA.IsActive && !dataB.IsActive)
            || (dataA.MotionType != MotionType.Dynamic && dataB.MotionType != MotionType.Dynamic)) return true;

        JVector pointA, pointB, normal;
        float penetration;
        bool overlap = boxes
            ? BoxesOverlap(a, ref dataA, b, ref dataB, out pointA, out pointB, out normal, out penetration)
            : sphereA && sphereB
            ? SpheresOverlap(a, ref dataA, b, ref dataB, out pointA, out pointB, out normal, out penetration)
            : sphereA
                ? SphereBoxOverlap(a, ref dataA, b, ref dataB, out pointA, out pointB, out normal, out penetration)
                : SphereBoxOverlap(b, ref dataB, a, ref dataA, out pointB, out pointA, out normal, out penetration);
        if (!overlap) return true;
        if (sphereA && !sphereB) normal = -normal; // measured from the box toward the sphere
        if (!_filters.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration)) return true;

        if (_world.EnableAuxiliaryContactPoints)
        {
            var manifold = default(CollisionManifold);
            manifold.BuildManifold(a, b, in pointA, in pointB, in normal);
            _world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, in normal, ref manifold);
        }
        else _world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, in pointA, in pointB, in normal);
        return true;
    }

    /// <summary>Where a shape's own origin stands in the world (its place on its body, then the body's pose).</summary>
    static JVector ShapeCenter(ColliderShape shape, ref RigidBodyData body) =>
        body.Position + JVector.Transform(shape.Translation, body.Orientation);

    /// <summary>Two spheres: the way out is along the line between their centres. The normal points from the
    /// first toward the second; each point is the one of its sphere deepest inside the other.</summary>
    static bool SpheresOverlap(ColliderShape a, ref RigidBodyData bodyA, ColliderShape b, ref RigidBodyData bodyB,
        out JVector pointA, out JVector pointB, out JVector normal, out float penetration)
    {
        float radiusA = ((SphereShape)a.OriginalShape).Radius, radiusB = ((SphereShape)b.OriginalShape).Radius;
        var centerA = ShapeCenter(a, ref bodyA);
        var centerB = ShapeCenter(b, ref bodyB);
        var apart = centerB - centerA;
        float distance = apart.Length();
        penetration = radiusA + radiusB - distance;
        normal = distance > 1e-6f ? apart * (1f / distance) : JVector.UnitY;
        pointA = centerA + normal * radiusA;
        pointB = centerB - normal * radiusB;
        return penetration >= 0;
    }

    /// <summary>A sphere and a box: the way out leads from the box's point nearest the sphere's centre, or, for
    /// a centre inside the box, through the box's nearest face. The normal points from the box toward the
    /// sphere; each point is the one of its shape deepest inside the other.</summary>
    static bool SphereBoxOverlap(ColliderShape sphere, ref RigidBodyData sphereBody, ColliderShape box, ref RigidBodyData boxBody,
        out JVector spherePoint, out JVector boxPoint, out JVector normal, out float penetration)
    {
        float radius = ((SphereShape)sphere.OriginalShape).Radius;
        var half = ((BoxShape)box.OriginalShape).Size * 0.5f;
        // The sphere's centre in the box's own axes: the box's body, then its place and turn on that body.
        var onBoxBody = JVector.ConjugatedTransform(ShapeCenter(sphere, ref sphereBody) - boxBody.Position, boxBody.Orientation);
        var turn = box.Transformation;
        var local = JVector.TransposedTransform(onBoxBody - box.Translation, turn);

        var nearest = new JVector(Math.Clamp(local.X, -half.X, half.X), Math.Clamp(local.Y, -half.Y, half.Y),
            Math.Clamp(local.Z, -half.Z, half.Z));
        JVector outward;
        if (nearest != local)
        {
            var off = local - nearest;
            float distance = off.Length();
            penetration = radius - distance;
            if (penetration < 0)
            {
                spherePoint = boxPoint = normal = JVector.Zero;
                return false;
            }
            outward = off * (1f / distance);
        }
        else
        {
            // The centre is inside: out through the face nearest to it.
            float dx = half.X - MathF.Abs(local.X), dy = half.Y - MathF.Abs(local.Y), dz = half.Z - MathF.Abs(local.Z);
            if (dx <= dy && dx <= dz)
            {
                outward = new JVector(local.X < 0 ? -1 : 1, 0, 0);
                nearest.X = outward.X * half.X;
                penetration = radius + dx;
            }
            else if (dy <= dz)
            {
                outward = new JVector(0, local.Y < 0 ? -1 : 1, 0);
                nearest.Y = outward.Y * half.Y;
                penetration = radius + dy;
            }
            else
            {
                outward = new JVector(0, 0, local.Z < 0 ? -1 : 1);
                nearest.Z = outward.Z * half.Z;
                penetration = radius + dz;
            }
        }
        normal = JVector.Transform(JVector.Transform(outward, turn), boxBody.Orientation);
        boxPoint = boxBody.Position + JVector.Transform(JVector.Transform(nearest, turn) + box.Translation, boxBody.Orientation);
        spherePoint = ShapeCenter(sphere, ref sphereBody) - normal * radius;
        return true;
    }

    static void BoxAxes(ColliderShape box, ref RigidBodyData body, out JVector x, out JVector y, out JVector z)
    {
        var turn = box.Transformation;
        x = JVector.Transform(new JVector(turn.M11, turn.M21, turn.M31), body.Orientation);
        y = JVector.Transform(new JVector(turn.M12, turn.M22, turn.M32), body.Orientation);
        z = JVector.Transform(new JVector(turn.M13, turn.M23, turn.M33), body.Orientation);
    }

    /// <summary>Whether two boxes have an axis in common (turned about it, they stay face to face along it).</summary>
    static bool ShareAnAxis(ColliderShape a, ref RigidBodyData bodyA, ColliderShape b, ref RigidBodyData bodyB)
    {
        const float Parallel = 0.9999f;
        BoxAxes(a, ref bodyA, out var ax, out var ay, out var az);
        BoxAxes(b, ref bodyB, out var bx, out var by, out var bz);
        return Along(ax, bx, by, bz) || Along(ay, bx, by, bz) || Along(az, bx, by, bz);

        static bool Along(in JVector axis, in JVector x, in JVector y, in JVector z) =>
            MathF.Abs(JVector.Dot(axis, x)) > Parallel || MathF.Abs(JVector.Dot(axis, y)) > Parallel
            || MathF.Abs(JVector.Dot(axis, z)) > Parallel;
    }

    /// <summary>Two boxes with an axis in common: the way out is across the face, of either box, through which
    /// they overlap least. The normal points from the first toward the second; each point is the one of its
    /// box deepest inside the other, the other box's point laid onto the face.</summary>
    static bool BoxesOverlap(ColliderShape a, ref RigidBodyData bodyA, ColliderShape b, ref RigidBodyData bodyB,
        out JVector pointA, out JVector pointB, out JVector normal, out float penetration)
    {
        var halfA = ((BoxShape)a.OriginalShape).Size * 0.5f;
        var halfB = ((BoxShape)b.OriginalShape).Size * 0.5f;
        BoxAxes(a, ref bodyA, out var ax, out var ay, out var az);
        BoxAxes(b, ref bodyB, out var bx, out var by, out var bz);
        var centerA = ShapeCenter(a, ref bodyA);
        var centerB = ShapeCenter(b, ref bodyB);
        var apart = centerB - centerA;

        penetration = float.MaxValue;
        normal = JVector.Zero;
        bool acrossA = true;
        for (int i = 0; i < 6; i++)
        {
            var axis = i switch { 0 => ax, 1 => ay, 2 => az, 3 => bx, 4 => by, _ => bz };
            float reachA = halfA.X * MathF.Abs(JVector.Dot(ax, axis)) + halfA.Y * MathF.Abs(JVector.Dot(ay, axis))
                + halfA.Z * MathF.Abs(JVector.Dot(az, axis));
            float reachB = halfB.X * MathF.Abs(JVector.Dot(bx, axis)) + halfB.Y * MathF.Abs(JVector.Dot(by, axis))
                + halfB.Z * MathF.Abs(JVector.Dot(bz, axis));
            float along = JVector.Dot(apart, axis);
            float overlap = reachA + reachB - MathF.Abs(along);
            if (overlap < 0)
            {
                pointA = pointB = JVector.Zero;
                return false;
            }
            if (overlap < penetration)
            {
                penetration = overlap;
                normal = along < 0 ? -axis : axis;
                acrossA = i < 3;
            }
        }
        if (acrossA)
        {
            // Through a face of the first box: the second box's corner (edge, face) deepest along the normal.
            pointB = centerB - Deepest(halfB, bx, by, bz, normal);
            pointA = pointB + normal * penetration;
        }
        else
        {
            pointA = centerA + Deepest(halfA, ax, ay, az, normal);
            pointB = pointA - normal * penetration;
        }
        return true;

        // The offset from a box's centre to its point (the middle of its edge or face when it meets the
        // direction square on) that reaches furthest along the direction.
        static JVector Deepest(in JVector half, in JVector x, in JVector y, in JVector z, in JVector direction) =>
            x * (half.X * MathF.Sign(JVector.Dot(x, direction))) + y * (half.Y * MathF.Sign(JVector.Dot(y, direction)))
            + z * (half.Z * MathF.Sign(JVector.Dot(z, direction)));
    }
}
