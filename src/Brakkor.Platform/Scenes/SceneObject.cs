using System.Numerics;

namespace Brakkor.Platform.Scenes;

/// <summary>
/// An object of the running scene: a name, a tag, an active flag, a transform (local position,
/// rotation and scale under an optional parent, with ordered children) and a list of parts.
/// An object built outside a running game (by a template or a scene builder) is detached until
/// the game adds it; its parts are only woken up then.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> _children = new();
    readonly List<Part> _parts = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    bool _activeSelf = true;

    public SceneObject(string name = "Object", string tag = "")
    {
        Name = name;
        Tag = tag;
    }

    public string Name { get; set; }
    public string Tag { get; set; }

    /// <summary>The game this object lives in; null while detached (being built).</summary>
    public Game? Game { get; internal set; }

    /// <summary>True once the end-of-update removal has taken the object out of the scene.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment removal was asked for until it is applied.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Kept across scene loads (only root objects can be).</summary>
    public bool KeptAlive { get; internal set; }

    /// <summary>Set by the physics adapter when a body lives on this object; keeps the pose in step.</summary>
    internal ITransformListener? TransformListener { get; set; }

    /// <summary>How many times this object has been handed out again as a reused copy (0 for a new one).
    /// Code that keeps a reference to a copy after it was removed can tell by this that it came back.</summary>
    public int Uses { get; internal set; }

    /// <summary>On the root of a reusable template's copy: the state it was built in.</summary>
    internal CopyRecord? Copy { get; set; }

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Part> Parts => _parts;
    public int ChildCount => _children.Count;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent != null) o = o.Parent;
            return o;
        }
    }

    // ---- parts ---------------------------------------------------------------------------

    /// <summary>Adds a part. On a live object the part is woken up at once (its creation hook runs
    /// now if the object is active), as if it had been there from the start.</summary>
    public T AddPart<T>(T part) where T : Part
    {
        if (part.Owner != null) throw new InvalidOperationException("The part already belongs to an object.");
        part.Owner = this;
        _parts.Add(part);
        Game?.PartAdded(part);
        return part;
    }

    public T AddPart<T>() where T : Part, new() => AddPart(new T());

    /// <summary>The first part of the given kind on this object, or null.</summary>
    public T? Get<T>() where T : class
    {
        for (int i = 0; i < _parts.Count; i++)
            if (_parts[i] is T t) return t;
        return null;
    }

    public bool TryGet<T>(out T part) where T : class
    {
        var p = Get<T>();
        part = p!;
        return p != null;
    }

    /// <summary>The first part of the given kind on this object or any of its descendants.</summary>
    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first part of the given kind on this object or its nearest ancestor that has one.</summary>
    public T? GetInParents<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var p = o.Get<T>();
            if (p != null) return p;
        }
        return null;
    }

    // ---- hierarchy -----------------------------------------------------------------------

    /// <summary>Puts this object under a new parent (or at the root for null). With
    /// <paramref name="keepWorldPose"/> the object stays where it is in the world.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor.");
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        bool wasActive = ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorldPose)
        {
            SetWorldPoseRaw(worldPos, worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        NotifyTransformChanged(TransformChange.Hierarchy);
        if (Game != null && wasActive != ActiveInHierarchy) Game.ActiveChanged(this, !wasActive);
    }

    /// <summary>Adds a child while building a hierarchy; the child keeps its local pose.</summary>
    public SceneObject Add(SceneObject child)
    {
        child.SetParent(this, keepWorldPose: false);
        return child;
    }

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>The direct child with that name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Name == name) return _children[i];
        return null;
    }

    /// <summary>A descendant by a path of names separated by '/', such as "panel/title".</summary>
    public SceneObject? FindPath(string path)
    {
        var o = this;
        foreach (var name in path.Split('/'))
        {
            o = o.FindChild(name);
            if (o == null) return null;
        }
        return o;
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>Visits this object and every descendant, parents before children.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        visit(this);
        for (int i = 0; i < _children.Count; i++) _children[i].Walk(visit);
    }

    // ---- active flag ---------------------------------------------------------------------

    /// <summary>Activates or deactivates the object; parts of the objects whose effective state changes
    /// get their activation or deactivation hook.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool before = ActiveInHierarchy;
        _activeSelf = active;
        bool after = ActiveInHierarchy;
        if (Game != null && before != after) Game.ActiveChanged(this, after);
    }

    // ---- transform -----------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; NotifyTransformChanged(TransformChange.Pose); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); NotifyTransformChanged(TransformChange.Pose); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; NotifyTransformChanged(TransformChange.Scale); }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
        set
        {
            _localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
            NotifyTransformChanged(TransformChange.Pose);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set
        {
            _localRotation = Parent == null ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
            NotifyTransformChanged(TransformChange.Pose);
        }
    }

    /// <summary>World rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 EulerAngles
    {
        get => Euler.ToEuler(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.ToEuler(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    /// <summary>World scale, ignoring any skew that rotated parents may add.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) =>
        Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = LossyScale;
        var v = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(SafeDiv(v.X, s.X), SafeDiv(v.Y, s.Y), SafeDiv(v.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Moves the object by <paramref name="delta"/>, measured in its own axes.</summary>
    public void TranslateLocal(Vector3 delta) => Position += Vector3.Transform(delta, Rotation);

    /// <summary>Moves the object by <paramref name="delta"/> in world axes.</summary>
    public void TranslateWorld(Vector3 delta) => Position += delta;

    /// <summary>Turns the object about one of its own axes by <paramref name="degrees"/>.</summary>
    public void RotateLocal(Vector3 axis, float degrees) =>
        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    /// <summary>Sets the world pose without telling the physics (used by the physics adapter
    /// itself when a step moved the body).</summary>
    internal void SetWorldPoseFromPhysics(Vector3 position, Quaternion rotation) => SetWorldPoseRaw(position, rotation);

    void SetWorldPoseRaw(Vector3 position, Quaternion rotation)
    {
        if (Parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = Parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }
    }

    void NotifyTransformChanged(TransformChange change)
    {
        TransformListener?.TransformChanged(change, ownTransform: true);
        for (int i = 0; i < _children.Count; i++) _children[i].NotifyParentMoved(change);
    }

    void NotifyParentMoved(TransformChange change)
    {
        TransformListener?.TransformChanged(change, ownTransform: false);
        for (int i = 0; i < _children.Count; i++) _children[i].NotifyParentMoved(change);
    }

    /// <summary>Puts a reusable copy's object back as it was built, out of any game (see <see cref="CopyPool"/>).</summary>
    internal void RestoreAsBuilt(string name, string tag, bool active, Vector3 localPosition, Quaternion localRotation,
        Vector3 localScale, SceneObject? parent)
    {
        Name = name;
        Tag = tag;
        _activeSelf = active;
        _localPosition = localPosition;
        _localRotation = localRotation;
        _localScale = localScale;
        Parent = parent;
        Game = null;
        IsDestroyed = false;
        IsDestroyPending = false;
        KeptAlive = false;
        TransformListener = null;
    }

    internal void DetachFromParentForRemoval()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    public override string ToString() => $"{Name} ({(Tag.Length == 0 ? "untagged" : Tag)})";
}

/// <summary>What a transform write changed.</summary>
internal enum TransformChange
{
    /// <summary>Position or rotation.</summary>
    Pose,
    Scale,
    /// <summary>The object moved to another parent.</summary>
    Hierarchy,
}

/// <summary>Told when code moves an object, so a physics body can follow.</summary>
internal interface ITransformListener
{
    /// <param name="ownTransform">true: this object's transform was written; false: an ancestor's.</param>
    void TransformChanged(TransformChange change, bool ownTransform);
}
