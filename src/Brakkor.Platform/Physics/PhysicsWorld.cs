using System.Numerics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.Time;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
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
/// <para>Bodies never sleep: contact-stay reports and triggers then hold for resting bodies too.
/// The world steps on the calling thread, so the filters need no locking.</para>
/// </remarks>
public sealed class PhysicsWorld : IDisposable
{
    const float MinSize = 1e-3f;
    const float MinMass = 1e-4f;
    const float PositionTolerance = 1e-5f;
    const float RotationTolerance = 1e-6f;
    const float NudgeDistance = 0.5f;
    const float NudgeTurnCos = 0.966f; // cosine of half the turn: turns under 30 degrees

    static readonly DynamicTree.RayCastFilterPre s_rayFilter = proxy => proxy is ColliderShape { State.Live: true };
    static readonly Comparison<PhysicsEvent> s_eventOrder = PhysicsEvent.Compare;

    readonly Game _game;
    readonly World _world;
    readonly Action<Arbiter> _onBeginCollide;
    readonly List<BodyState> _bodies = new();
    readonly List<HingeState> _hinges = new();
    readonly List<BodyState> _bodyQueue = new();
    readonly List<ColliderState> _colliderQueue = new();
    readonly List<HingeState> _hingeQueue = new();
    readonly Dictionary<ulong, ColliderShape> _shapes = new();
    readonly HashSet<(long, long)> _ignoredColliders = new();
    readonly Dictionary<(long, long), int> _joinedBodies = new();
    readonly HashSet<(ulong, ulong)> _begunThisStep = new();
    readonly List<Arbiter> _arbiterScratch = new();
    readonly List<(RigidBodyShape shape, Quaternion turn, float weight)> _partScratch = new();
    readonly Predicate<(long, long)> _pairHasPurgedSerial;
    HashSet<(ulong, ulong)> _triggersNow = new();
    HashSet<(ulong, ulong)> _triggersBefore = new();
    PhysicsEvent[] _events = new PhysicsEvent[64];
    int _eventCount;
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
        var filters = new Filters(this, _world.NarrowPhaseFilter);
        _world.BroadPhaseFilter = filters;
        _world.NarrowPhaseFilter = filters;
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
        var state = new BodyState(this, body, _nextBodySerial++, depth) { NeedsShapes = true };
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
        var s = new ColliderState(this, collider, _nextColliderSerial++)
        {
            Live = collider.Enabled && collider.Owner.ActiveInHierarchy,
        };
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

    static void Unlink(SceneObject obj, BodyState? body, ColliderState? collider)
    {
        if (obj.TransformListener is not ObjectLink link) return;
        if (body != null && link.Body == body) link.Body = null;
        if (collider != null) link.Colliders.Remove(collider);
        if (link.IsEmpty) obj.TransformListener = null;
    }

    // ---- the fixed step ------------------------------------------------------------------------

    internal void Step(float dt)
    {
        Array.Clear(_events, 0, _eventCount);
        _eventCount = 0;
        _begunThisStep.Clear();
        (_triggersBefore, _triggersNow) = (_triggersNow, _triggersBefore);
        _triggersNow.Clear();

        Sync();
        ApplyDrivesAndForces(dt);
        _world.Step(dt, multiThread: false);
        FlowBack();
        CollectStays();
    }

    /// <summary>Sends the contacts and trigger entries of the last step to the parts, begins first, then
    /// stays, then triggers, each in the creation order of the collider pairs.</summary>
    internal void DispatchEvents()
    {
        int count = _eventCount;
        if (count == 0) return;
        _events.AsSpan(0, count).Sort(s_eventOrder);
        for (int i = 0; i < count; i++)
        {
            ref readonly var e = ref _events[i];
            if (e.Kind == EventKind.Trigger)
            {
                DeliverTrigger(e.A, e.B);
                DeliverTrigger(e.B, e.A);
            }
            else
            {
                DeliverContact(e, first: true);
                DeliverContact(e, first: false);
            }
        }
        Array.Clear(_events, 0, count);
        _eventCount = 0;
    }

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

    // ---- events copied out of the step -------------------------------------------------------

    void OnBeginCollide(Arbiter arbiter)
    {
        // Both bodies of a pair raise the event; the pair is taken once.
        ref var data = ref arbiter.Handle.Data;
        if (_begunThisStep.Add((data.Key.Key1, data.Key.Key2))) CopyContact(ref data, EventKind.Begin);
    }

    void CollectStays()
    {
        var contacts = _world.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var data = ref contacts[i];
            if ((data.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (_begunThisStep.Contains((data.Key.Key1, data.Key.Key2))) continue;
            CopyContact(ref data, EventKind.Stay);
        }
    }

    void CopyContact(ref ContactData data, EventKind kind)
    {
        if (!_shapes.TryGetValue(data.Key.Key1, out var s1) || !_shapes.TryGetValue(data.Key.Key2, out var s2)) return;
        if (s1.RigidBody.Handle != data.Body1) (s1, s2) = (s2, s1);
        ref var b1 = ref data.Body1.Data;
        ref var b2 = ref data.Body2.Data;

        ref var e = ref NextEvent();
        int n = 0;
        Vector3 normal = default;
        for (int k = 0; k < 4; k++)
        {
            if ((data.UsageMask & (1u << k)) == 0) continue;
            ref var c = ref Slot(ref data, k);
            var point = ((Vector3)(b1.Position + c.RelativePosition1) + (Vector3)(b2.Position + c.RelativePosition2)) * 0.5f;
            if (n == 0) normal = c.Normal;
            e.SetPoint(n++, point);
        }
        if (n == 0)
        {
            _eventCount--;
            e = default;
            return;
        }
        var v1 = (Vector3)b1.Velocity + Vector3.Cross(b1.AngularVelocity, e.P0 - (Vector3)b1.Position);
        var v2 = (Vector3)b2.Velocity + Vector3.Cross(b2.AngularVelocity, e.P0 - (Vector3)b2.Position);

        // The library's normal points from the first body toward the second; keep the older collider first.
        e.Kind = kind;
        e.Count = n;
        if (s1.State.Serial < s2.State.Serial)
        {
            e.A = s1.State; e.B = s2.State; e.VelocityA = v1; e.VelocityB = v2; e.Normal = normal;
        }
        else
        {
            e.A = s2.State; e.B = s1.State; e.VelocityA = v2; e.VelocityB = v1; e.Normal = -normal;
        }
    }

    static ref ContactData.Contact Slot(ref ContactData data, int k)
    {
        if (k == 0) return ref data.Contact0;
        if (k == 1) return ref data.Contact1;
        if (k == 2) return ref data.Contact2;
        return ref data.Contact3;
    }

    /// <summary>Called by the narrow-phase filter for a touching pair with a trigger in it.</summary>
    void RecordTrigger(ColliderShape a, ColliderShape b)
    {
        var key = a.ShapeId < b.ShapeId ? (a.ShapeId, b.ShapeId) : (b.ShapeId, a.ShapeId);
        if (!_triggersNow.Add(key) || _triggersBefore.Contains(key)) return;
        ref var e = ref NextEvent();
        e.Kind = EventKind.Trigger;
        bool aFirst = a.State.Serial < b.State.Serial;
        e.A = aFirst ? a.State : b.State;
        e.B = aFirst ? b.State : a.State;
    }

    ref PhysicsEvent NextEvent()
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        return ref _events[_eventCount++];
    }

    void DeliverContact(in PhysicsEvent e, bool first)
    {
        var self = first ? e.A : e.B;
        var other = first ? e.B : e.A;
        if (!self.Live) return;
        var contact = new Contact(self.Collider, other.Collider, other.Attached?.Body, e.Count,
            e.P0, e.P1, e.P2, e.P3,
            first ? -e.Normal : e.Normal,
            first ? e.VelocityA - e.VelocityB : e.VelocityB - e.VelocityA);
        var own = self.Collider.Owner;
        SendContact(own, contact, e.Kind);
        var bodyObject = self.Attached?.Body.Owner;
        if (bodyObject != null && bodyObject != own) SendContact(bodyObject, contact, e.Kind);
    }

    static void SendContact(SceneObject obj, in Contact contact, EventKind kind)
    {
        if (obj.IsDestroyed) return;
        var parts = obj.Parts;
        int count = parts.Count;
        for (int i = 0; i < count; i++)
        {
            var p = parts[i];
            if (!p.Created || p.Destroyed) continue;
            if (kind == EventKind.Begin) p.InvokeContactBegin(in contact);
            else p.InvokeContactStay(in contact);
        }
    }

    static void DeliverTrigger(ColliderState self, ColliderState other)
    {
        if (!self.Live) return;
        var own = self.Collider.Owner;
        SendTrigger(own, other.Collider);
        var bodyObject = self.Attached?.Body.Owner;
        if (bodyObject != null && bodyObject != own) SendTrigger(bodyObject, other.Collider);
    }

    static void SendTrigger(SceneObject obj, Collider other)
    {
        if (obj.IsDestroyed) return;
        var parts = obj.Parts;
        int count = parts.Count;
        for (int i = 0; i < count; i++)
        {
            var p = parts[i];
            if (p.Created && !p.Destroyed) p.InvokeTriggerEnter(other);
        }
    }

    // ---- building the library's side ---------------------------------------------------------

    /// <summary>Works off everything parts queued since the last step or ray cast.</summary>
    void Sync()
    {
        for (int i = 0; i < _colliderQueue.Count; i++) ResolveCollider(_colliderQueue[i]);
        _colliderQueue.Clear();
        for (int i = 0; i < _bodyQueue.Count; i++) SyncBody(_bodyQueue[i]);
        _bodyQueue.Clear();
        for (int i = 0; i < _hingeQueue.Count; i++) SyncHinge(_hingeQueue[i]);
        _hingeQueue.Clear();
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
            _shapes.Remove(c.Shape!.ShapeId);
            _world.Remove(c.Still);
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
        var rigid = _world.CreateRigidBody();
        rigid.Position = obj.Position;
        rigid.Orientation = ToJ(obj.Rotation);
        rigid.MotionType = MotionType.Static;
        rigid.Friction = 0;
        c.BuiltScale = obj.LossyScale;
        c.BuiltCenter = c.Collider.Center * c.BuiltScale;
        c.BuiltRotation = Quaternion.Identity;
        var part = Primitive(c.Collider, c.BuiltScale, out var turn);
        var shape = new ColliderShape(part, c.BuiltCenter, JMatrix.CreateFromQuaternion(ToJ(turn)), c);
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

    static void TeleportStill(ColliderState c)
    {
        var rigid = c.Still!;
        var obj = c.Collider.Owner;
        JVector position = obj.Position;
        var rotation = ToJ(obj.Rotation);
        if (!Near(rigid.Position, position)) rigid.Position = position;
        if (!Near(rigid.Orientation, rotation)) rigid.Orientation = rotation;
    }

    void SyncBody(BodyState b)
    {
        b.Queued = false;
        if (b.Destroyed || !b.Active) return;
        bool created = false;
        if (b.Rigid == null)
        {
            var rigid = _world.CreateRigidBody();
            rigid.Tag = b;
            rigid.Friction = 0;
            rigid.BeginCollide += _onBeginCollide;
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
        ForgetShapes(rigid);
        rigid.ClearShapes(MassInertiaUpdateMode.Preserve);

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
            var part = Primitive(c.Collider, c.BuiltScale, out var turn);
            part.CalculateMassInertia(out _, out _, out float volume);
            float weight = volume * MathF.Max(c.Collider.Density, 0);
            _partScratch.Add((part, turn, weight));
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
            var (part, turn, _) = _partScratch[i];
            var shape = new ColliderShape(part, c.BuiltCenter - center, JMatrix.CreateFromQuaternion(ToJ(c.BuiltRotation * turn)), c);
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

    void ForgetShapes(RigidBody rigid)
    {
        var shapes = rigid.Shapes;
        for (int i = 0; i < shapes.Count; i++) _shapes.Remove(shapes[i].ShapeId);
    }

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

    /// <summary>The library's shape for a collider at a scale, and the turn that lays a capsule along its axis.</summary>
    static RigidBodyShape Primitive(Collider collider, Vector3 scale, out Quaternion turn)
    {
        var s = Vector3.Abs(scale);
        turn = Quaternion.Identity;
        switch (collider)
        {
            case BoxCollider box:
                return new BoxShape(Vector3.Max(box.Size * s, new Vector3(MinSize)));
            case SphereCollider sphere:
                return new SphereShape(MathF.Max(sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinSize));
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
                return new CapsuleShape(radius, MathF.Max(capsule.Height * along - 2 * radius, 0));
            default:
                throw new NotSupportedException($"{collider.GetType().Name} has no physics shape.");
        }
    }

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
                if (!tree.Nodes[node].ExpandedBox.Contains(in box)) tree.Update(shape);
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

    /// <summary>The body leaves the simulation (deactivated or removed); it keeps its velocities for a return.</summary>
    void LeaveWorld(BodyState b)
    {
        var rigid = b.Rigid;
        if (rigid == null) return;
        b.Body.StoreVelocities(rigid.Velocity, rigid.AngularVelocity);
        ForgetShapes(rigid);
        for (int i = 0; i < b.Colliders.Count; i++) b.Colliders[i].Shape = null;
        for (int i = 0; i < b.Hinges.Count; i++)
        {
            DropJoint(b.Hinges[i], removeFromWorld: false); // the library removes a body's joints with it
            Enqueue(b.Hinges[i]);
        }
        _world.Remove(rigid);
        b.Rigid = null;
        b.DriveTargetSet = false;
        b.DrivenLastStep = false;
        b.PendingForce = Vector3.Zero;
        b.Poses.Known = false;
    }

    bool ShapeInWorld(ColliderState c) => c.Still != null || c.Attached?.Rigid != null;

    // ---- hinges ------------------------------------------------------------------------------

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
            if (b is { Destroyed: true } || b == a) b = null;
        }
        Relist(h, a, b);
        if (a == null && hinge.ConnectedBody != null && !hinge.Destroyed && !h.Reported)
        {
            h.Reported = true;
            _game.Log.Error($"Physics: the hinge on '{hinge.Owner.Name}' has no body of its own to join.");
        }
        if (a?.Rigid == null || b?.Rigid == null) return;

        var obj = hinge.Owner;
        var axis = obj.TransformDirection(hinge.Axis);
        axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitZ;
        h.Joint = new HingeJoint(_world, a.Rigid, b.Rigid, obj.TransformPoint(hinge.Anchor), axis);
        var key = PairKey(a.Serial, b.Serial);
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
            // out enormous: bodies pressed deep into each other were thrown far away. Push in the plane only.
            normal.Z = 0;
            float length = normal.Length();
            if (length < 0.1f) return false;
            normal *= 1f / length;
            return next?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }
    }
}

internal enum EventKind { Begin, Stay, Trigger }

/// <summary>A contact or trigger entry copied out of the step, waiting for <see cref="PhysicsWorld.DispatchEvents"/>.
/// <see cref="A"/> is the older collider; <see cref="Normal"/> points from A toward B.</summary>
internal struct PhysicsEvent
{
    public EventKind Kind;
    public ColliderState A;
    public ColliderState B;
    public int Count;
    public Vector3 P0, P1, P2, P3;
    public Vector3 Normal;
    public Vector3 VelocityA;
    public Vector3 VelocityB;

    /// <summary>Begins, then stays, then triggers; within each, by the creation order of the two colliders.</summary>
    public static int Compare(PhysicsEvent x, PhysicsEvent y)
    {
        int c = ((int)x.Kind).CompareTo((int)y.Kind);
        if (c != 0) return c;
        c = x.A.Serial.CompareTo(y.A.Serial);
        return c != 0 ? c : x.B.Serial.CompareTo(y.B.Serial);
    }

    public void SetPoint(int index, Vector3 point)
    {
        switch (index)
        {
            case 0: P0 = point; break;
            case 1: P1 = point; break;
            case 2: P2 = point; break;
            default: P3 = point; break;
        }
    }
}
