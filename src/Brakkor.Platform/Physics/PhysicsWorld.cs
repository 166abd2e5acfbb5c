using System.Numerics;

namespace Brakkor.Platform.Physics;

/// <summary>Per-body data the adapter keeps beside the physics library's body.</summary>
internal sealed class BodyState
{
    public Vector3 ReadVelocity() => throw new NotImplementedException();
    public void WriteVelocity(Vector3 v) => throw new NotImplementedException();
    public Vector3 ReadAngularVelocity() => throw new NotImplementedException();
    public void WriteAngularVelocity(Vector3 v) => throw new NotImplementedException();
}

/// <summary>
/// The physics of the game over Jitter2 (the only place that names its types). Frame step 4 calls
/// <see cref="Step"/> and then <see cref="DispatchEvents"/> once per fixed step.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly Game _game;

    internal PhysicsWorld(Game game) => _game = game;

    /// <summary>Gravity for bodies that use it.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Nearest hit along a ray, or false. <paramref name="direction"/> need not be unit length.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit) => throw new NotImplementedException();

    /// <summary>Stops (or restarts) contacts between two colliders; a contact already touching ends at once.</summary>
    public void IgnoreContacts(Collider a, Collider b, bool ignore = true) => throw new NotImplementedException();

    internal void AddBody(Body body) => throw new NotImplementedException();
    internal void RemoveBody(Body body) => throw new NotImplementedException();
    internal void SetBodyActive(Body body, bool active) => throw new NotImplementedException();
    internal void AddCollider(Collider collider) => throw new NotImplementedException();
    internal void RemoveCollider(Collider collider) => throw new NotImplementedException();
    internal void ColliderChanged(Collider collider) => throw new NotImplementedException();
    internal void HingeChanged(Hinge hinge) => throw new NotImplementedException();
    internal void RemoveHinge(Hinge hinge) => throw new NotImplementedException();
    internal void AddForce(Body body, Vector3 force) => throw new NotImplementedException();
    internal Vector3 PointVelocity(Body body, Vector3 worldPoint) => throw new NotImplementedException();

    internal void Step(float dt) { }
    internal void DispatchEvents() { }

    public void Dispose() { }
}
