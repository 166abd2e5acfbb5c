using System.Numerics;

namespace Brakkor.Platform.Physics;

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
