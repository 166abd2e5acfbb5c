using System.Numerics;
using Brakkor.Platform.Scenes;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Brakkor.Platform.Physics;

/// <summary>Per-body data the adapter keeps beside the physics library's body.</summary>
internal sealed class BodyState
{
    readonly PhysicsWorld _physics;

    public BodyState(PhysicsWorld physics, Body body, long serial, int depth)
    {
        _physics = physics;
        Begin(body, serial, depth);
    }

    /// <summary>Starts the state over for a body (a new one, or a reused state for another body).</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Body), nameof(Object))]
    public void Begin(Body body, long serial, int depth)
    {
        Body = body;
        Object = body.Owner;
        Serial = serial;
        Depth = depth;
        Driven = body.Driven;
        Rigid = null;
        Colliders.Clear();
        Hinges.Clear();
        CenterOfMass = Vector3.Zero;
        Active = true;
        Destroyed = Queued = NeedsShapes = CheckShapes = SettingsDirty = PoseDirty = DriveTargetSet = DrivenLastStep = false;
        PendingForce = Vector3.Zero;
        JointCount = 0;
        GoodPosition = JVector.Zero;
        GoodOrientation = JQuaternion.Identity;
        NaNReported = false;
    }

    public Body Body { get; private set; }
    /// <summary>The body's object; the walks before and after each step read it (and <see cref="Driven"/>)
    /// from here rather than through the part.</summary>
    public SceneObject Object { get; private set; }
    /// <summary>Mirrors <see cref="Physics.Body.Driven"/>.</summary>
    public bool Driven;
    /// <summary>Creation order; orders events and keys body pairs.</summary>
    public long Serial { get; private set; }
    /// <summary>Number of ancestors: poses flow back parents first.</summary>
    public int Depth { get; private set; }

    /// <summary>The library's body while this body takes part in the simulation.</summary>
    public RigidBody? Rigid;
    public bool InWorld => Rigid != null;

    /// <summary>Colliders whose nearest body is this one.</summary>
    public readonly List<ColliderState> Colliders = new();
    /// <summary>Hinges with this body at one end.</summary>
    public readonly List<HingeState> Hinges = new();

    /// <summary>Centre of mass measured from the object's origin in the body's own axes; the library's
    /// body position is this point.</summary>
    public Vector3 CenterOfMass;

    public bool Active = true;
    public bool Destroyed;
    public bool Queued;
    public bool NeedsShapes;
    public bool CheckShapes;
    public bool SettingsDirty;
    public bool PoseDirty;
    public bool DriveTargetSet;
    public bool DrivenLastStep;
    public Vector3 PendingForce;
    /// <summary>Joints with this body at one end: such pairs never collide.</summary>
    public int JointCount;

    /// <summary>The poses of the last two steps, for drawing between them (<see cref="DrawnPose"/>).</summary>
    public StepPoses Poses;

    public JVector GoodPosition;
    public JQuaternion GoodOrientation = JQuaternion.Identity;
    public bool NaNReported;

    public void ShapesChanged()
    {
        NeedsShapes = true;
        _physics.Enqueue(this);
    }

    public void SettingsChanged()
    {
        SettingsDirty = true;
        _physics.Enqueue(this);
    }

    public Vector3 ReadVelocity() => Rigid!.Velocity;
    public Vector3 ReadAngularVelocity() => Rigid!.AngularVelocity;

    public void WriteVelocity(Vector3 v)
    {
        if (Rigid != null) Rigid.Velocity = v;
    }

    public void WriteAngularVelocity(Vector3 v)
    {
        if (Rigid != null) Rigid.AngularVelocity = v;
    }

    public MotionAxes AllowedMotion => (Body.LockToPlane, Body.FreezeRotation) switch
    {
        (true, true) => MotionAxes.LinearX | MotionAxes.LinearY,
        (true, false) => MotionAxes.PlaneXY,
        (false, true) => MotionAxes.Linear,
        _ => MotionAxes.All,
    };

    public override string ToString() => $"body on {Body.Owner.Name}";
}

/// <summary>Per-collider data: its shape in the library and the body (or still body) carrying it.</summary>
internal sealed class ColliderState
{
    readonly PhysicsWorld _physics;

    public ColliderState(PhysicsWorld physics, Collider collider, long serial)
    {
        _physics = physics;
        Begin(collider, serial);
    }

    /// <summary>Starts the state over for a collider (a new one, or a reused state for another collider).</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Collider))]
    public void Begin(Collider collider, long serial)
    {
        Collider = collider;
        Serial = serial;
        Attached = null;
        Still = null;
        Shape = null;
        Live = Destroyed = Queued = NeedsResolve = ShapeDirty = HasIgnores = false;
        BuiltCenter = Vector3.Zero;
        BuiltRotation = Quaternion.Identity;
        BuiltScale = Vector3.Zero;
    }

    public Collider Collider { get; private set; }
    /// <summary>Creation order; orders events and keys ignored pairs.</summary>
    public long Serial { get; private set; }

    /// <summary>The body this collider is a shape of, or null for a still collider.</summary>
    public BodyState? Attached;
    /// <summary>The static body of a still collider.</summary>
    public RigidBody? Still;
    public ColliderShape? Shape;

    /// <summary>Enabled, active in the scene and not removed: only live colliders meet anything.</summary>
    public bool Live;
    public bool Destroyed;
    public bool Queued;
    /// <summary>Queued for more than a move: its body, size or settings must be looked at again.</summary>
    public bool NeedsResolve;
    public bool ShapeDirty;
    /// <summary>True once the collider was in an ignored pair (the pair set is only read then).</summary>
    public bool HasIgnores;

    // The pose and scale the shape was built with, relative to its body (or its own object when still).
    public Vector3 BuiltCenter;
    public Quaternion BuiltRotation = Quaternion.Identity;
    public Vector3 BuiltScale;

    public void ShapeChanged()
    {
        ShapeDirty = true;
        _physics.Enqueue(this);
    }

    public override string ToString() => $"{Collider.GetType().Name} on {Collider.Owner.Name}";
}

/// <summary>A hinge part and its joint in the library, with the two bodies it joins.</summary>
internal sealed class HingeState
{
    public HingeState(Hinge hinge) => Hinge = hinge;

    public Hinge Hinge { get; }
    public HingeJoint? Joint;
    public BodyState? A;
    public BodyState? B;
    public bool Queued;
    /// <summary>A hinge with no body of its own is reported once.</summary>
    public bool Reported;
}

/// <summary>A shape of the library that knows its collider, so filters and ray casts find it at once.
/// Shapes are reused (see <c>PhysicsWorld.Spares.cs</c>): a spare takes a new collider, place and turn.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape shape) : base(shape, JVector.Zero) => State = null!;

    public ColliderState State { get; private set; }
    public bool IsTrigger { get; private set; }
    /// <summary>The collider's layer, kept here so the broad-phase filter (thousands of pairs a step) reads
    /// it from the shape it already holds; the collider's setter keeps it current.</summary>
    public int Layer;

    /// <summary>Makes the shape the given collider's, at a place and turn on its body.</summary>
    public void Take(ColliderState state, JVector translation, JMatrix transform)
    {
        State = state;
        IsTrigger = state.Collider.IsTrigger;
        Layer = state.Collider.Layer;
        Translation = translation;
        Transformation = transform;
    }

    /// <summary>Stretches the shape's world box along <paramref name="travel"/>, and widens it by
    /// <paramref name="margin"/> all round: the broad phase then keeps it in the tree for the way it is going
    /// (see <c>PhysicsWorld.PutBackStretched</c>).</summary>
    public void StretchBox(in JVector travel, float margin = 0)
    {
        var box = WorldBoundingBox;
        var moved = new JBoundingBox(box.Min + travel, box.Max + travel);
        var stretched = JBoundingBox.CreateMerged(box, moved);
        var room = new JVector(margin);
        WorldBoundingBox = new JBoundingBox(stretched.Min - room, stretched.Max + room);
    }
}

/// <summary>Sits on every object that carries a body or a collider and hears code moving it.</summary>
internal sealed class ObjectLink : ITransformListener
{
    readonly PhysicsWorld _physics;

    public ObjectLink(PhysicsWorld physics) => _physics = physics;

    public BodyState? Body;
    public readonly List<ColliderState> Colliders = new(1);

    public bool IsEmpty => Body == null && Colliders.Count == 0;

    public void TransformChanged(TransformChange change, bool ownTransform) => _physics.ObjectMoved(this, change, ownTransform);

    public static ObjectLink Of(PhysicsWorld physics, SceneObject obj)
    {
        if (obj.TransformListener is ObjectLink link) return link;
        link = physics.TakeLink();
        obj.TransformListener = link;
        return link;
    }
}
