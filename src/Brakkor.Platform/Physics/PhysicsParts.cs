using System.Numerics;
using Brakkor.Platform.Scenes;

namespace Brakkor.Platform.Physics;

/// <summary>
/// A rigid body on its object. Colliders on the object and on its children (down to the next body)
/// are its shapes. Dynamic bodies move under forces, contacts and joints; kinematic ones move only by
/// their velocity. Every body is kept in the play plane z = 0 unless <see cref="LockToPlane"/> is off.
/// </summary>
public sealed class Body : Part
{
    internal BodyState? State;
    Vector3 _velocity;
    Vector3 _angularVelocity;
    float _mass = 1f;
    bool _isKinematic;
    float _drag;
    float _angularDrag = 0.05f;
    bool _lockToPlane = true;
    bool _freezeRotation;
    bool _continuousCollision;

    /// <summary>Mass in kilograms; shapes share it by volume times their density.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = value; State?.ShapesChanged(); }
    }

    /// <summary>Moves only by its own velocity and pushes dynamic bodies; it never touches still
    /// colliders or other kinematic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; State?.SettingsChanged(); }
    }

    /// <summary>Pulled by the world's gravity (off by default: the arena is seen from above).</summary>
    public bool UseGravity { get; set; }

    /// <summary>Share of the linear velocity lost per second (0 to 1).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = value; State?.SettingsChanged(); }
    }

    /// <summary>Share of the angular velocity lost per second (0 to 1).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = value; State?.SettingsChanged(); }
    }

    /// <summary>Moves only in x and y and turns only about z.</summary>
    public bool LockToPlane
    {
        get => _lockToPlane;
        set { _lockToPlane = value; State?.SettingsChanged(); }
    }

    /// <summary>Never turns under physics (code may still set its rotation).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; State?.SettingsChanged(); }
    }

    /// <summary>Code moves this body every frame: it is carried to each new position by velocity
    /// over the next step instead of being teleported, so joints drag smoothly and walls still push.
    /// A target far beyond a thin wall is reached through it unless <see cref="ContinuousCollision"/> is on.</summary>
    public bool Driven
    {
        get => _driven;
        set
        {
            _driven = value;
            if (State != null) State.Driven = value;
        }
    }

    bool _driven;

    /// <summary>Sweeps fast motion so thin objects are not passed through.</summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set { _continuousCollision = value; State?.SettingsChanged(); }
    }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => State is { InWorld: true } s ? s.ReadVelocity() : _velocity;
        set { _velocity = value; State?.WriteVelocity(value); }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => State is { InWorld: true } s ? s.ReadAngularVelocity() : _angularVelocity;
        set { _angularVelocity = value; State?.WriteAngularVelocity(value); }
    }

    /// <summary>The velocities the body takes when it (re)enters the simulation.</summary>
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    /// <summary>Keeps the velocities of a body that leaves the simulation for its return.</summary>
    internal void StoreVelocities(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    /// <summary>Adds a force in world axes that acts over the next physics step (Δv = F·dt/m).
    /// Added in <see cref="Part.OnPhysicsStep"/>, it acts in the step that follows that hook.</summary>
    public void AddForce(Vector3 force) => Physics.AddForce(this, force);

    /// <summary>Adds a force in the body's own axes that acts over the next physics step.</summary>
    public void AddRelativeForce(Vector3 force) => Physics.AddForce(this, Owner.TransformDirection(force));

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 PointVelocity(Vector3 worldPoint) => Physics.PointVelocity(this, worldPoint);

    protected override void OnCreate() => Physics.AddBody(this);
    protected override void OnActivate() => Physics.SetBodyActive(this, true);
    protected override void OnDeactivate() => Physics.SetBodyActive(this, false);
    protected override void OnDestroy() => Physics.RemoveBody(this);
}

/// <summary>A collision shape on an object. A trigger reports what enters it and pushes nothing.</summary>
public abstract class Collider : Part
{
    internal ColliderState? State;
    bool _enabled = true;
    Vector3 _center;
    bool _isTrigger;
    float _density = 1f;

    /// <summary>Collision layer, 0 to 31. Whether two layers meet is set on the world
    /// (<see cref="PhysicsWorld.SetLayersCollide"/>); every layer meets every other by default.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31.");
            if (State?.Shape is { } shape && shape.Layer != value)
            {
                shape.Layer = value;
                Physics.LayerChanged();
            }
            _layer = value;
        }
    }

    int _layer;

    /// <summary>Offset of the shape's centre from its object, in the object's own axes.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Relative weight of this shape in its body's mass.</summary>
    public float Density
    {
        get => _density;
        set { _density = value; ShapeChanged(); }
    }

    /// <summary>A disabled collider takes part in no contact, trigger or ray cast.</summary>
    public bool Enabled
    {
        get => _enabled;
        set { _enabled = value; if (Owner?.Game != null) Physics.ColliderChanged(this); }
    }

    /// <summary>The body this collider is a shape of (on its object or the nearest ancestor), or null for a still collider.</summary>
    public Body? AttachedBody => Owner.GetInParents<Body>();

    /// <summary>The size or kind of the shape changed: it is rebuilt before the next step or ray cast.</summary>
    internal void ShapeChanged() => State?.ShapeChanged();

    protected override void OnCreate() => Physics.AddCollider(this);
    protected override void OnActivate() => Physics.ColliderChanged(this);
    protected override void OnDeactivate() => Physics.ColliderChanged(this);
    protected override void OnDestroy() => Physics.RemoveCollider(this);
}

public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths before the object's scale.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }
}

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    /// <summary>Radius before the object's scale (the largest scale axis counts).</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }
}

public enum CapsuleAxis { X, Y, Z }

public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;
    CapsuleAxis _axis = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    /// <summary>Full length from tip to tip along <see cref="Axis"/>.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    public CapsuleAxis Axis
    {
        get => _axis;
        set { _axis = value; ShapeChanged(); }
    }
}

/// <summary>
/// A hinge between this object's body and <see cref="ConnectedBody"/>, turning about <see cref="Axis"/>
/// through <see cref="Anchor"/> (both in this object's own axes). Setting the connected body joins the
/// two where they stand now; the two bodies never collide with each other while joined.
/// </summary>
public sealed class Hinge : Part
{
    Body? _connected;
    internal HingeState? State;

    public Vector3 Anchor { get; set; }
    public Vector3 Axis { get; set; } = Vector3.UnitZ;

    public Body? ConnectedBody
    {
        get => _connected;
        set
        {
            _connected = value;
            if (Owner?.Game != null && Created) Physics.HingeChanged(this);
        }
    }

    protected override void OnCreate() => Physics.HingeChanged(this);
    protected override void OnDestroy() => Physics.RemoveHinge(this);
}

/// <summary>
/// A contact seen from one side: this side's collider, the other side's collider, body and object
/// (the object of its body, or of its collider when it has none), and up to four world contact points.
/// </summary>
public readonly struct Contact
{
    readonly Vector3 _p0, _p1, _p2, _p3;

    internal Contact(Collider self, Collider other, Body? otherBody, int pointCount,
        Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = self;
        OtherCollider = other;
        OtherBody = otherBody;
        PointCount = pointCount;
        _p0 = p0; _p1 = p1; _p2 = p2; _p3 = p3;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    public Collider Collider { get; }
    public Collider OtherCollider { get; }
    public Body? OtherBody { get; }
    public SceneObject OtherObject => OtherBody?.Owner ?? OtherCollider.Owner;
    public int PointCount { get; }
    /// <summary>Normal pointing from the other side toward this side.</summary>
    public Vector3 Normal { get; }
    /// <summary>Velocity of this side relative to the other at the first point.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>A world contact point, halfway between the two touching surfaces.</summary>
    public Vector3 Point(int index) => (uint)index < (uint)PointCount ? index switch
    {
        0 => _p0, 1 => _p1, 2 => _p2, _ => _p3,
    } : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The first contact point.</summary>
    public Vector3 FirstPoint => _p0;
}

/// <summary>The nearest thing a ray met.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, float Distance, Vector3 Normal)
{
    public SceneObject Object => Collider.Owner;
}
