using System.Numerics;
using Brakkor.Platform.Scenes;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Brakkor.Platform.Physics;

/// <summary>Contacts and trigger entries copied out of the step, then sent to the parts.</summary>
public sealed partial class PhysicsWorld
{
    static readonly Comparison<PhysicsEvent> s_eventOrder = PhysicsEvent.Compare;
    readonly Action<Arbiter> _onBeginCollide;
    // Collider pairs (by shape) reported as touching in this step and in the one before: a pair's first
    // step of touching is its begin, every later one a stay, however the library keeps the pair.
    HashSet<(ulong, ulong)> _touchingNow = new();
    HashSet<(ulong, ulong)> _touchingBefore = new();
    HashSet<(ulong, ulong)> _triggersNow = new();
    HashSet<(ulong, ulong)> _triggersBefore = new();
    PhysicsEvent[] _events = new PhysicsEvent[64];
    int _eventCount;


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

    /// <summary>How far apart two faces may stand and still touch: a body with continuous collision is
    /// held a hair's breadth off a wall by the sweep's contact rather than pressed into it (a ship driven
    /// at a wall from 0.1 away stopped 0.02 short of it).</summary>
    const float TouchDistance = 0.05f;

    /// <summary>As the library was seen to keep them: slot k of a contact is in use while bit 4 + k of the
    /// usage mask is set, and bit k only while its two points overlap (a swept body's contact made ahead
    /// of it holds the slot with bit k clear).</summary>
    const int HeldSlotShift = 4;

    void OnBeginCollide(Arbiter arbiter)
    {
        // Both bodies of a pair raise the event; the pair is taken once. The library makes a new arbiter for
        // a pair it briefly lost (a swept body does so often): a pair that touched in the last step goes on.
        ref var data = ref arbiter.Handle.Data;
        var key = Pair(data.Key.Key1, data.Key.Key2);
        if (_touchingBefore.Contains(key) || !_touchingNow.Add(key)) return;
        if (!CopyContact(ref data, EventKind.Begin)) _touchingNow.Remove(key);
    }

    /// <summary>After the step: every pair still touching that the step has not reported yet, as a stay
    /// when it touched in the step before and as a begin otherwise.</summary>
    void CollectContacts()
    {
        var contacts = _world.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var data = ref contacts[i];
            if (data.UsageMask == 0) continue;
            var key = Pair(data.Key.Key1, data.Key.Key2);
            if (_touchingNow.Contains(key)) continue;
            if (CopyContact(ref data, _touchingBefore.Contains(key) ? EventKind.Stay : EventKind.Begin)) _touchingNow.Add(key);
        }
        foreach (var key in _touchingBefore)
            if (!_touchingNow.Contains(key)) CheckLetGo(key);
    }

    /// <summary>A pair that touched in the last step and has no contact in the library now: the library lets
    /// a swept body hover a hair off a face with no contact for a step or two while it is pressed on. Within
    /// <see cref="TouchDistance"/> (and still allowed to meet) the pair goes on touching.</summary>
    void CheckLetGo((ulong, ulong) key)
    {
        if (!_shapes.TryGetValue(key.Item1, out var a) || !_shapes.TryGetValue(key.Item2, out var b)) return;
        if (!_filters.Meet(a, b)) return; // switched off, ignored, joined, or on layers that no longer meet
        var ra = a.RigidBody;
        var rb = b.RigidBody;
        if (!ra.IsValid || !rb.IsValid) return;
        var oa = ra.Orientation;
        var ob = rb.Orientation;
        var pa = ra.Position;
        var pb = rb.Position;
        if (!NarrowPhase.Distance(a, b, oa, ob, pa, pb, out var pointA, out var pointB, out _, out float distance)
            || distance > TouchDistance) return;
        _touchingNow.Add(key);
        var normal = (Vector3)(pointB - pointA);
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.Zero;
        var point = ((Vector3)pointA + (Vector3)pointB) * 0.5f;
        var va = (Vector3)ra.Velocity + Vector3.Cross(ra.AngularVelocity, point - (Vector3)pa);
        var vb = (Vector3)rb.Velocity + Vector3.Cross(rb.AngularVelocity, point - (Vector3)pb);
        ref var e = ref NextEvent();
        e.SetPoint(0, point);
        FillPair(ref e, EventKind.Stay, 1, a, b, normal, va, vb);
    }

    bool CopyContact(ref ContactData data, EventKind kind)
    {
        if (!_shapes.TryGetValue(data.Key.Key1, out var s1) || !_shapes.TryGetValue(data.Key.Key2, out var s2)) return false;
        if (s1.RigidBody.Handle != data.Body1) (s1, s2) = (s2, s1);
        ref var b1 = ref data.Body1.Data;
        ref var b2 = ref data.Body2.Data;

        ref var e = ref NextEvent();
        int n = 0;
        Vector3 normal = default;
        for (int k = 0; k < 4; k++)
        {
            if ((data.UsageMask & ((1u | 1u << HeldSlotShift) << k)) == 0) continue;
            ref var c = ref Slot(ref data, k);
            var p1 = (Vector3)(b1.Position + c.RelativePosition1);
            var p2 = (Vector3)(b2.Position + c.RelativePosition2);
            // A point whose faces stand further apart than a touch is no contact (yet): a swept body's
            // contact is made ahead of it, where the sweep sees it arrive.
            if (Vector3.Dot(p1 - p2, c.Normal) < -TouchDistance) continue;
            if (n == 0) normal = c.Normal;
            e.SetPoint(n++, (p1 + p2) * 0.5f);
        }
        if (n == 0)
        {
            _eventCount--;
            e = default;
            return false;
        }
        var v1 = (Vector3)b1.Velocity + Vector3.Cross(b1.AngularVelocity, e.P0 - (Vector3)b1.Position);
        var v2 = (Vector3)b2.Velocity + Vector3.Cross(b2.AngularVelocity, e.P0 - (Vector3)b2.Position);
        // The library's normal points from the first body toward the second.
        FillPair(ref e, kind, n, s1, s2, normal, v1, v2);
        return true;
    }

    /// <summary>Called by the narrow-phase filter for an overlap it refuses to push apart (the only way out
    /// lies along z, off the play plane): the pair still touches, so it is reported, with the point
    /// halfway between the two deepest points and a normal from centre to centre in the plane.</summary>
    void RecordUnpushedContact(ColliderShape a, ColliderShape b, Vector3 pointA, Vector3 pointB)
    {
        var key = Pair(a.ShapeId, b.ShapeId);
        if (!_touchingNow.Add(key)) return;
        ref var ra = ref a.RigidBody.Data;
        ref var rb = ref b.RigidBody.Data;
        var apart = (Vector3)(rb.Position - ra.Position);
        apart.Z = 0;
        var normal = apart.LengthSquared() > 1e-12f ? Vector3.Normalize(apart) : Vector3.Zero;
        var point = (pointA + pointB) * 0.5f;
        var va = (Vector3)ra.Velocity + Vector3.Cross(ra.AngularVelocity, point - (Vector3)ra.Position);
        var vb = (Vector3)rb.Velocity + Vector3.Cross(rb.AngularVelocity, point - (Vector3)rb.Position);

        ref var e = ref NextEvent();
        e.SetPoint(0, point);
        FillPair(ref e, _touchingBefore.Contains(key) ? EventKind.Stay : EventKind.Begin, 1, a, b, normal, va, vb);
    }

    /// <summary>Keeps the older collider first; <paramref name="normal"/> points from the first shape toward the second.</summary>
    static void FillPair(ref PhysicsEvent e, EventKind kind, int count, ColliderShape first, ColliderShape second,
        Vector3 normal, Vector3 firstVelocity, Vector3 secondVelocity)
    {
        e.Kind = kind;
        e.Count = count;
        if (first.State.Serial < second.State.Serial)
        {
            e.A = first.State; e.B = second.State; e.VelocityA = firstVelocity; e.VelocityB = secondVelocity; e.Normal = normal;
        }
        else
        {
            e.A = second.State; e.B = first.State; e.VelocityA = secondVelocity; e.VelocityB = firstVelocity; e.Normal = -normal;
        }
    }

    static (ulong, ulong) Pair(ulong a, ulong b) => a < b ? (a, b) : (b, a);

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
        var key = Pair(a.ShapeId, b.ShapeId);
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
}
