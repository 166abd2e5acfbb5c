using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace Brakkor.Platform.Scenes;

/// <summary>
/// Copies of reusable templates (<see cref="Template.Reusable"/>) that left the scene, kept to be handed
/// out again instead of building new ones: a battle makes and unmakes coins, shots, effects and enemies
/// all the time, and building each afresh is garbage for the collector. A copy remembers, object by
/// object, the state it was built in (name, tag, active flag, local pose, parts and children, and a
/// field-by-field copy of every part); before it is handed out again every part and object is put back
/// to that state, so the copy starts exactly as a newly built one and wakes the same way. A copy whose
/// shape changed while it lived (a part or a child added or taken away) is not kept.
/// </summary>
/// <remarks>A copy that left the scene is kept aside until the game has squeezed its removed objects out
/// of the walked lists (<see cref="Game"/> calls <see cref="ReleaseRemoved"/> then), so it is never in a
/// list twice, and no delayed removal asked for its earlier life is still waiting.</remarks>
internal sealed class CopyPool
{
    readonly Dictionary<Template, Stack<SceneObject>> _free = new();
    readonly List<SceneObject> _removed = new();

    /// <summary>A copy of <paramref name="template"/>: a kept one put back as built, or a new one.</summary>
    public SceneObject Take(Template template)
    {
        if (template.Reusable && _free.TryGetValue(template, out var stack) && stack.Count > 0)
        {
            var root = stack.Pop();
            var record = root.Copy!;
            // A copy built ahead is handed out for the first time, as it was built.
            if (record.BuiltAhead) record.BuiltAhead = false;
            else
            {
                record.Restore();
                root.Uses++;
            }
            return root;
        }
        var built = template.Build();
        if (template.Reusable) built.Copy = new CopyRecord(template, built);
        return built;
    }

    /// <summary>Builds copies of a reusable template ahead (at a scene's load) until <paramref name="count"/>
    /// are free; <paramref name="built"/> is told of each new one. Returns how many were built.</summary>
    public int BuildAhead(Template template, int count, Action<SceneObject> built)
    {
        if (!template.Reusable) throw new ArgumentException($"{template} is not reusable: its copies are never kept.", nameof(template));
        var stack = FreeStack(template);
        int made = 0;
        for (; stack.Count < count; made++)
        {
            var root = template.Build();
            root.Copy = new CopyRecord(template, root) { BuiltAhead = true };
            built(root);
            stack.Push(root);
        }
        return made;
    }

    Stack<SceneObject> FreeStack(Template template)
    {
        if (!_free.TryGetValue(template, out var stack))
        {
            stack = new Stack<SceneObject>();
            _free[template] = stack;
        }
        return stack;
    }

    /// <summary>Copies of every template ready to be handed out.</summary>
    public int FreeTotal
    {
        get
        {
            int total = 0;
            foreach (var stack in _free.Values) total += stack.Count;
            return total;
        }
    }

    /// <summary>Copies that left the scene and wait for the next squeeze.</summary>
    public int Waiting => _removed.Count;

    /// <summary>A root object left the scene: a reusable copy waits for the next squeeze.</summary>
    public void Removed(SceneObject root)
    {
        if (root.Copy != null) _removed.Add(root);
    }

    /// <summary>The walked lists no longer hold removed objects: the copies that left are free again.</summary>
    public void ReleaseRemoved()
    {
        for (int i = 0; i < _removed.Count; i++)
        {
            var root = _removed[i];
            var record = root.Copy!;
            if (!record.StillAsBuilt()) { root.Copy = null; continue; }
            FreeStack(record.Template).Push(root);
        }
        _removed.Clear();
    }

    /// <summary>A scene was replaced: its templates may be gone with it, so nothing is kept across.</summary>
    public void Clear()
    {
        _free.Clear();
        _removed.Clear();
    }

    /// <summary>Number of copies ready to be handed out again (for tests and tools).</summary>
    public int FreeCount(Template template) => _free.TryGetValue(template, out var s) ? s.Count : 0;
}

/// <summary>What a reusable copy looked like when it was built, object by object, parents first.</summary>
internal sealed class CopyRecord
{
    readonly ObjectState[] _objects;

    public CopyRecord(Template template, SceneObject root)
    {
        Template = template;
        var list = new List<ObjectState>();
        Record(root, list);
        _objects = list.ToArray();
    }

    public Template Template { get; }

    /// <summary>Built ahead and not yet handed out: it is still exactly as built.</summary>
    public bool BuiltAhead { get; set; }

    static void Record(SceneObject obj, List<ObjectState> list)
    {
        list.Add(new ObjectState(obj));
        for (int i = 0; i < obj.Children.Count; i++) Record(obj.Children[i], list);
    }

    /// <summary>True while every object still has the parts and children it was built with.</summary>
    public bool StillAsBuilt()
    {
        for (int i = 0; i < _objects.Length; i++)
            if (!_objects[i].SameShape()) return false;
        return true;
    }

    public void Restore()
    {
        for (int i = 0; i < _objects.Length; i++) _objects[i].Restore();
    }

    sealed class ObjectState
    {
        readonly SceneObject _obj;
        readonly string _name;
        readonly string _tag;
        readonly bool _active;
        readonly Vector3 _position;
        readonly Quaternion _rotation;
        readonly Vector3 _scale;
        readonly SceneObject? _parent;
        readonly SceneObject[] _children;
        readonly Part[] _parts;
        readonly Part[] _built;

        public ObjectState(SceneObject obj)
        {
            _obj = obj;
            _name = obj.Name;
            _tag = obj.Tag;
            _active = obj.ActiveSelf;
            _position = obj.LocalPosition;
            _rotation = obj.LocalRotation;
            _scale = obj.LocalScale;
            _parent = obj.Parent;
            _children = obj.Children.ToArray();
            _parts = obj.Parts.ToArray();
            _built = new Part[_parts.Length];
            for (int i = 0; i < _parts.Length; i++)
            {
                _built[i] = _parts[i].CloneAsBuilt();
                FieldCopier.Prepare(_built[i]);
            }
        }

        public bool SameShape()
        {
            var parts = _obj.Parts;
            if (parts.Count != _parts.Length) return false;
            for (int i = 0; i < _parts.Length; i++) if (parts[i] != _parts[i]) return false;
            var children = _obj.Children;
            if (children.Count != _children.Length) return false;
            for (int i = 0; i < _children.Length; i++)
                if (children[i] != _children[i] || children[i].Parent != _obj) return false;
            return true;
        }

        public void Restore()
        {
            _obj.RestoreAsBuilt(_name, _tag, _active, _position, _rotation, _scale, _parent);
            for (int i = 0; i < _parts.Length; i++) FieldCopier.Copy(_built[i], _parts[i]);
        }
    }
}

/// <summary>Copies every instance field of a part (its own and its base classes', the engine's included)
/// from one instance to another of the same class, with a copier compiled once per class.</summary>
/// <remarks>Compiling a copier and the runtime compiling it to machine code took 0.3-0.5 ms a class, all
/// at a copy's first reuse: a coin burst handing out its first reused effect paid 2-4 ms in one frame.
/// <see cref="Prepare"/> does it on a worker thread as soon as a reusable copy is first built.</remarks>
internal static class FieldCopier
{
    static readonly Dictionary<Type, Action<object, object>> Copiers = new();
    static readonly HashSet<Type> Preparing = new();

    public static void Copy(Part from, Part to) => CopierFor(to.GetType())(from, to);

    /// <summary>Compiles the copier of <paramref name="asBuilt"/>'s class in the background and runs it
    /// once on that instance onto itself (which changes nothing), so the runtime compiles it too.
    /// <paramref name="asBuilt"/> must be an instance nothing else writes to (a copy's record).</summary>
    public static void Prepare(Part asBuilt)
    {
        var type = asBuilt.GetType();
        lock (Copiers)
            if (Copiers.ContainsKey(type) || !Preparing.Add(type)) return;
        ThreadPool.UnsafeQueueUserWorkItem(static part => CopierFor(part.GetType())(part, part), asBuilt, preferLocal: false);
    }

    static Action<object, object> CopierFor(Type type)
    {
        lock (Copiers)
            if (Copiers.TryGetValue(type, out var known)) return known;
        var copier = Compile(type);
        lock (Copiers)
            return Copiers.TryAdd(type, copier) ? copier : Copiers[type];
    }

    static Action<object, object> Compile(Type type)
    {
        var method = new DynamicMethod("Copy" + type.Name, null, new[] { typeof(object), typeof(object) }, typeof(FieldCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, t);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, t);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ret);
        return (Action<object, object>)method.CreateDelegate(typeof(Action<object, object>));
    }
}
