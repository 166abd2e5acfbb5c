using System.Numerics;
using Brakkor.Platform.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brakkor.Platform.Physics;

/// <summary>
/// The physics of the game over Jitter2 (this folder is the only place that names its types). Frame
/// step 4 calls <see cref="Step"/> and then <see cref="DispatchEvents"/> once per fixed step.
/// </summary>
/// <remarks>
/// <para>Bodies, colliders and hinges are built lazily: parts only queue what changed, and the queue is
/// worked off before each step and each ray cast, so objects may be created in any order between steps.
/// Code that moves a body's object teleports the body before the next step (once, however often it was
/// written); a <see cref="Body.Driven"/> body is instead given the velocity that carries it there in that
/// step. After each step every body's pose flows back into its object.</para>
/// <para>Forces and gravity are applied as a velocity change (F·dt/m) just before the library's step, so a
/// force added in <see cref="Part.OnPhysicsStep"/> acts in the step that follows at once (the library's
/// own force accumulator would act a step late).</para>
/// <para>Triggers never touch anything: a narrow-phase filter records the pair and refuses the response,
/// and the first step of each overlap is reported. A pair needs at least one dynamic body to meet at all:
/// a kinematic body and a still collider (or two kinematic bodies) pass through each other unreported.
/// A still collider moved by code every frame (a projectile with no body) still meets dynamic bodies.</para>
/// <para><see cref="IgnoreContacts"/> works per collider pair (shape pair in the library), so one shape of a
/// composite body can ignore another body while its other shapes still collide.</para>
/// <para>A pair's first step of touching is its contact begin and every later step of touching a stay, for
/// every kind of body: faces within a hair's breadth count (a swept body is held just off a wall), and
/// an overlap that the play plane cannot push apart is reported though it is not pushed.</para>
/// <para>Bodies never sleep: contact-stay reports and triggers then hold for resting bodies too.
/// The world steps on the calling thread, so the filters need no locking.</para>
/// <para>The class is split by concern: this file holds the public calls and the parts coming and
/// going; <c>PhysicsWorld.Step.cs</c> the fixed step; <c>PhysicsWorld.Events.cs</c> the contacts and
/// triggers copied out of a step and sent to the parts; <c>PhysicsWorld.Library.cs</c> the library's
/// bodies and shapes; <c>PhysicsWorld.Hinges.cs</c> the joints; <c>PhysicsWorld.Filters.cs</c> which
/// colliders meet; <c>PhysicsWorld.SimplePairs.cs</c> the pairs of spheres and boxes it meets itself.</para>
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    const float MinSize = 1e-3f;
    const float MinMass = 1e-4f;
    const float PositionTolerance = 1e-5f;
    const float RotationTolerance = 1e-6f;
    const float NudgeDistance = 0.5f;
    const float NudgeTurnCos = 0.966f; // cosine of half the turn: turns under 30 degrees

    static readonly DynamicTree.RayCastFilterPre s_rayFilter = proxy => proxy is ColliderShape { State.Live: true };

    readonly Game _game;
    readonly World _world;
    readonly List<BodyState> _bodies = new();
    readonly List<HingeState> _hinges = new();
    readonly List<BodyState> _bodyQueue = new();
    readonly List<ColliderState> _colliderQueue = new();
    readonly List<HingeState> _hingeQueue = new();
    readonly Dictionary<ulong, ColliderShape> _shapes = new();
    readonly HashSet<(long, long)> _ignoredColliders = new();
    readonly Dictionary<(long, long), int> _joinedBodies = new();
    readonly Predicate<(long, long)> _pairHasPurgedSerial;
    long _nextBodySerial;
    long _nextColliderSerial;
    long _purgedSerial;

    internal PhysicsWorld(Game game)
    {
        _game = game;
        _world = new World
        {
            Gravity = JVector.Zero,
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
            // Two sub-steps halve the hinge's lag: a weapon swung behind a ship at 10 u/s opened the
            // hinge by 0.11 with one, 0.06 with two and 0.03 with four.
            SubstepCount = 2,
            // One continuous-collision pass a step: it catches a fast weapon's first hit, and in a
            // crowded battle each further pass cost about as much as the rest of the narrow phase.
            CcdIterations = 1,
        };
        _filters = new Filters(this, _world.NarrowPhaseFilter);
        _world.BroadPhaseFilter = _filters;
        _world.NarrowPhaseFilter = _filters;
        _onBeginCollide = OnBeginCollide;
        _pairHasPurgedSerial = pair => pair.Item1 == _purgedSerial || pair.Item2 == _purgedSerial;
    }

    /// <summary>Gravity for bodies that use it.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Nearest hit along a ray, or false. <paramref name="direction"/> need not be unit length.
    /// Triggers are hit too; disabled colliders and colliders on inactive objects are not.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 0) || !(maxDistance > 0)) return false;
        Sync();
        var dir = direction / length;
        if (!_world.DynamicTree.RayCast(origin, dir, maxDistance, s_rayFilter, null, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is not ColliderShape shape) return false;
        hit = new RayHit(shape.State.Collider, origin + dir * lambda, lambda, normal);
        return true;
    }

    /// <summary>Stops (or restarts) contacts between two colliders; a contact already touching ends at once.</summary>
    public void IgnoreContacts(Collider a, Collider b, bool ignore = true)
    {
        var sa = a.State ?? throw new ArgumentException($"{a} is not in a running game.", nameof(a));
        var sb = b.State ?? throw new ArgumentException($"{b} is not in a running game.", nameof(b));
        if (sa == sb) return;
        var key = PairKey(sa.Serial, sb.Serial);
        if (!ignore)
        {
            _ignoredColliders.Remove(key);
            return;
        }
        if (!_ignoredColliders.Add(key)) return;
        sa.HasIgnores = true;
        sb.HasIgnores = true;
        if (sa.Shape != null && sb.Shape != null) RemoveArbiters(sa.Shape, sb.Shape.ShapeId);
    }

    // ---- parts coming and going (between steps) ----------------------------------------------

    internal void AddBody(Body body)
    {
        if (body.State != null) return;
        var obj = body.Owner;
        var link = ObjectLink.Of(this, obj);
        if (link.Body != null) throw new InvalidOperationException($"'{obj.Name}' already has a body.");
        int depth = 0;
        for (var p = obj.Parent; p != null; p = p.Parent) depth++;
        var state = TakeBodyState(body, _nextBodySerial++, depth);
        state.NeedsShapes = true;
        body.State = state;
        link.Body = state;
        // Parents before children, so poses flow back in an order that keeps children where physics put them.
        int at = _bodies.Count;
        while (at > 0 && _bodies[at - 1].Depth > depth) at--;
        _bodies.Insert(at, state);
        Enqueue(state);
        EnqueueCollidersBelow(obj);
    }

    internal void RemoveBody(Body body)
    {
        var s = body.State;
        if (s == null || s.Destroyed) return;
        s.Destroyed = true;
        LeaveWorld(s);
        _bodies.Remove(s);
        Unlink(body.Owner, s, null);
        for (int i = 0; i < s.Colliders.Count; i++)
        {
            var c = s.Colliders[i];
            c.Attached = null;
            if (!c.Destroyed) Enqueue(c);
        }
        s.Colliders.Clear();
        for (int i = 0; i < s.Hinges.Count; i++) Enqueue(s.Hinges[i]);
        body.State = null;
        Retire(s);
    }

    internal void SetBodyActive(Body body, bool active)
    {
        var s = body.State;
        if (s == null || s.Destroyed || s.Active == active) return;
        s.Active = active;
        if (active) s.ShapesChanged();
        else LeaveWorld(s);
    }

    internal void AddCollider(Collider collider)
    {
        if (collider.State != null) return;
        var s = TakeColliderState(collider, _nextColliderSerial++);
        s.Live = collider.Enabled && collider.Owner.ActiveInHierarchy;
        collider.State = s;
        ObjectLink.Of(this, collider.Owner).Colliders.Add(s);
        Enqueue(s);
    }

    internal void RemoveCollider(Collider collider)
    {
        var s = collider.State;
        if (s == null || s.Destroyed) return;
        s.Destroyed = true;
        s.Live = false;
        Detach(s);
        Unlink(collider.Owner, null, s);
        if (s.HasIgnores)
        {
            _purgedSerial = s.Serial;
            _ignoredColliders.RemoveWhere(_pairHasPurgedSerial);
        }
        collider.State = null;
        Retire(s);
    }

    /// <summary>Enabled flag or active state changed: a collider that stops being live ends its contacts at once.</summary>
    internal void ColliderChanged(Collider collider)
    {
        var s = collider.State;
        if (s == null || s.Destroyed) return;
        bool live = collider.Enabled && collider.Owner.ActiveInHierarchy;
        if (live == s.Live) return;
        s.Live = live;
        if (!live && s.Shape != null && ShapeInWorld(s)) RemoveArbiters(s.Shape, 0);
    }

    internal void HingeChanged(Hinge hinge)
    {
        if (hinge.State == null)
        {
            hinge.State = new HingeState(hinge);
            _hinges.Add(hinge.State);
        }
        Enqueue(hinge.State);
    }

    internal void RemoveHinge(Hinge hinge)
    {
        var h = hinge.State;
        if (h == null) return;
        DropJoint(h, removeFromWorld: true);
        Relist(h, null, null);
        _hinges.Remove(h);
        hinge.State = null;
    }

    internal void AddForce(Body body, Vector3 force)
    {
        if (body.State is { Destroyed: false } s) s.PendingForce += force;
    }

    internal Vector3 PointVelocity(Body body, Vector3 worldPoint)
    {
        var s = body.State;
        if (s?.Rigid is { } rigid)
            return (Vector3)rigid.Velocity + Vector3.Cross(rigid.AngularVelocity, worldPoint - (Vector3)rigid.Position);
        var obj = body.Owner;
        var center = obj.Position + Vector3.Transform(s?.CenterOfMass ?? Vector3.Zero, obj.Rotation);
        return body.StoredVelocity + Vector3.Cross(body.StoredAngularVelocity, worldPoint - center);
    }

    /// <summary>Code moved an object that carries a body or colliders (or moved one of its ancestors).</summary>
    internal void ObjectMoved(ObjectLink link, TransformChange change, bool ownTransform)
    {
        if (link.Body is { Destroyed: false } b)
        {
            if (b.Driven) b.DriveTargetSet = true;
            else
            {
                b.PoseDirty = true;
                Enqueue(b);
            }
        }
        var colliders = link.Colliders;
        for (int i = 0; i < colliders.Count; i++)
            if (!KeepsItsPlaceOnBody(colliders[i], change, ownTransform)) Enqueue(colliders[i], poseOnly: change == TransformChange.Pose);
    }

    /// <summary>A collider whose place on its body cannot have changed: its object and the body's are one
    /// (they moved together), or its object hangs straight under the body's and only an ancestor moved
    /// (an enemy turning carries its spikes along). Such a collider needs no look at its shape; the body
    /// follows on its own account.</summary>
    static bool KeepsItsPlaceOnBody(ColliderState c, TransformChange change, bool ownTransform)
    {
        if (change != TransformChange.Pose || c.Queued || c.ShapeDirty || c.Attached is not { Destroyed: false } body) return false;
        var obj = c.Collider.Owner;
        var bodyObj = body.Body.Owner;
        return bodyObj == obj || (!ownTransform && bodyObj == obj.Parent);
    }

    internal void Enqueue(BodyState b)
    {
        if (b.Queued) return;
        b.Queued = true;
        _bodyQueue.Add(b);
    }

    /// <param name="poseOnly">Only the collider's place in the world may have changed (not its body, its
    /// scale or its settings): a still collider then just moves.</param>
    internal void Enqueue(ColliderState c, bool poseOnly = false)
    {
        if (!poseOnly) c.NeedsResolve = true;
        if (c.Queued) return;
        c.Queued = true;
        _colliderQueue.Add(c);
    }

    void Enqueue(HingeState h)
    {
        if (h.Queued) return;
        h.Queued = true;
        _hingeQueue.Add(h);
    }

    void EnqueueCollidersBelow(SceneObject obj)
    {
        var parts = obj.Parts;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is Collider { State: { } s }) Enqueue(s);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) EnqueueCollidersBelow(children[i]);
    }

    void Unlink(SceneObject obj, BodyState? body, ColliderState? collider)
    {
        if (obj.TransformListener is not ObjectLink link) return;
        if (body != null && link.Body == body) link.Body = null;
        if (collider != null) link.Colliders.Remove(collider);
        if (link.IsEmpty)
        {
            obj.TransformListener = null;
            _spareLinks.Push(link);
        }
    }

    // ---- small helpers -----------------------------------------------------------------------

    static (long, long) PairKey(long a, long b) => a < b ? (a, b) : (b, a);

    static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    static Quaternion FromJ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Whether a pose written by code is close enough to the body's own for its contacts to stay
    /// valid: a moving body that shifts less than <see cref="NudgeDistance"/> and turns less than
    /// <see cref="NudgeTurnCos"/> allows. Anything larger is a real jump and starts its contacts afresh.</summary>
    static bool IsNudge(RigidBody rigid, JVector position, JQuaternion orientation) =>
        rigid.MotionType != MotionType.Static
        && Vector3.DistanceSquared((Vector3)rigid.Position, (Vector3)position) < NudgeDistance * NudgeDistance
        && MathF.Abs(Quaternion.Dot(FromJ(rigid.Orientation), FromJ(orientation))) >= NudgeTurnCos;

    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= PositionTolerance * PositionTolerance;
    static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - RotationTolerance;
    static bool Near(JQuaternion a, JQuaternion b) => Near(FromJ(a), FromJ(b));

    public void Dispose() => _world.Dispose();
}
