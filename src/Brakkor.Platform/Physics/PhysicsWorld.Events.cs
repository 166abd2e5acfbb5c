using System.Numerics;
using Brakkor.Platform.Scenes;
using Jitter2.Dynamics;

namespace Brakkor.Platform.Physics;

/// <summary>Contacts and trigger entries copied out of the step, then sent to the parts.</summary>
public sealed partial class PhysicsWorld
{
    static readonly Comparison<PhysicsEvent> s_eventOrder = PhysicsEvent.Compare;
    readonly Action<Arbiter> _onBeginCollide;
    readonly HashSet<(ulong, ulong)> _begunThisStep = new();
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
}
