using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Brakkor.Platform.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;

namespace Brakkor.Platform.Physics;

/// <summary>
/// Sizing ahead, at a scene's load: the spares a crowd will need and the library's own collections grown
/// for it, so that steady play allocates nothing when the crowd reaches a new peak.
/// </summary>
/// <remarks>
/// <para>The library keeps its collections private and grows them as they fill: a pool of islands (groups of
/// bodies touching one another) whose body sets each grow the first time that island holds a larger group, a
/// contact set and a list of touching bodies on every body, its pairs in a sharded dictionary and a pool of
/// them. Islands go back to the pool and come out again for other groups, so over ten minutes of a crowded
/// battle nearly every island's set grew in turn (three quarters of what the battle still allocated). There is
/// no public way to size them, so they are reached through the runtime's accessors for private fields (those
/// of a type that is not public by reflection, once a sizing); a library that renamed a field fails the physics
/// tests at once.</para>
/// <para>A collection's capacity changes neither its order nor its contents, and an island or a contact pair
/// from the pool is the same as a new one, so the sizing changes nothing the simulation does. A spare body is
/// parked the way a body that left is (still, shapeless, out of every pair); a spare shape's number is the one
/// difference (see <see cref="SparesAhead"/>).</para>
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>Bodies the library's sets are sized for as touching one another at once; set by <see cref="SizeAhead"/>.</summary>
    int _groupSize;

    /// <summary>
    /// Grows the library's collections for a crowd of the bodies now in the world and the spares kept for it,
    /// in which up to <paramref name="groupSize"/> bodies may touch one another at once (a ring of enemies
    /// round the ship and its weapon, with the coins they are picking up). Bodies made later get the same.
    /// For a scene's load, before its first frame; calling it again only grows.
    /// </summary>
    public void SizeAhead(int groupSize)
    {
        Sync();
        _groupSize = Math.Max(_groupSize, groupSize);
        int bodies = _world.RigidBodies.Count;
        // Pairs touching or overlapping at once: a few for each body at the very most.
        int pairs = PairsPerBody * bodies;

        // Every body has an island of its own at times, so there are as many islands as bodies, and a few
        // more for the splits of the moment.
        var islands = _world.Islands;
        var pool = IslandPool(_world);
        int allIslands = Math.Max(islands.Count + pool.Count, bodies + IslandsToSpare);
        pool.EnsureCapacity(allIslands);
        while (islands.Count + pool.Count < allIslands) pool.Push(new Island());
        foreach (var island in pool) IslandBodies(island).EnsureCapacity(_groupSize);
        for (int i = 0; i < islands.Count; i++) IslandBodies(islands[i]).EnsureCapacity(_groupSize);
        // The bodies that already move (the ship and its weapon) may touch the whole group; the rest of
        // the crowd touches a few neighbours at a time.
        foreach (var rigid in _world.RigidBodies) SizeBody(rigid, rigid.MotionType == MotionType.Static ? ContactsPerBody : _groupSize);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Colliders.EnsureCapacity(_mostShapes);
        foreach (var state in _spareBodyStates) state.Colliders.EnsureCapacity(_mostShapes);
        // The search that splits an island walks it from both ends.
        foreach (var name in IslandSearches) Grow(IslandHelperType.GetProperty(name, BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null)!, _groupSize);

        var shards = ArbiterShards(_world);
        for (int i = 0; i < shards.Length; i++) shards[i].EnsureCapacity(pairs / shards.Length + 1);
        var arbiters = ArbiterPool(_world);
        arbiters.EnsureCapacity(pairs);
        for (int i = arbiters.Count; i < pairs; i++) arbiters.Push(new Arbiter());
        DispatchArbiters(_world).EnsureCapacity(_groupSize);
        // Pairs sorted for the solver, and the pairs made and broken in one step.
        foreach (var name in PairLists) Grow(typeof(World).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(_world)!, pairs);
        // The broad phase's tree: a leaf for every shape the adapter has made, and as many branches.
        int nodes = 2 * (_shapeSizes.Count + IslandsToSpare);
        ref var treeNodes = ref TreeNodes(_world.DynamicTree);
        if (treeNodes.Length < nodes) Array.Resize(ref treeNodes, (int)BitOperations.RoundUpToPowerOf2((uint)nodes));
        TreeFreeNodes(_world.DynamicTree).EnsureCapacity(nodes);
        Grow(TreeProxies(_world.DynamicTree), nodes / 2);
        Grow(WorldIslands(_world), allIslands);
        Grow(WorldBodies(_world), bodies + IslandsToSpare);
        _retiredBodies.EnsureCapacity(bodies);
        _retiredColliders.EnsureCapacity(bodies);

        _arbiterScratch.EnsureCapacity(_groupSize);
        _restingShapes.EnsureCapacity(bodies);
        if (_events.Length < pairs) Array.Resize(ref _events, (int)BitOperations.RoundUpToPowerOf2((uint)pairs));
        _touchingNow.EnsureCapacity(pairs);
        _touchingBefore.EnsureCapacity(pairs);
        _triggersNow.EnsureCapacity(pairs);
        _triggersBefore.EnsureCapacity(pairs);
    }

    /// <summary>Islands kept beyond one a body.</summary>
    const int IslandsToSpare = 16;

    /// <summary>Pairs (contacts, trigger overlaps) a body may be in at once, on average over the crowd.</summary>
    const int PairsPerBody = 2;

    /// <summary>The most colliders on one body among the copies spared for (an enemy's box and its spikes).</summary>
    int _mostShapes = 1;

    /// <summary>Bodies one body of the crowd touches at once (an enemy in the ring, a coin at a wall).</summary>
    const int ContactsPerBody = 16;

    /// <summary>A body's own sets and its island's, once a sizing has been asked for (a new body, or every
    /// body at the sizing).</summary>
    void SizeBody(RigidBody rigid, int contacts = ContactsPerBody)
    {
        if (_groupSize == 0) return;
        BodyContacts(rigid).EnsureCapacity(contacts);
        BodyConnections(rigid).EnsureCapacity(contacts);
        BodyShapes(rigid).EnsureCapacity(_mostShapes);
        if (rigid.Island is { } island) IslandBodies(island).EnsureCapacity(_groupSize);
    }

    static readonly Type IslandHelperType = typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper", throwOnError: true)!;
    static readonly string[] PairLists = { "sortedContacts", "deferredArbiters", "brokenArbiters" };
    static readonly string[] IslandSearches = { "LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight" };

    /// <summary>Grows one of the library's partitioned sets (it has no way of its own: at a sizing, its array is
    /// made larger by reflection, as it makes it larger itself when it fills).</summary>
    static void Grow<T>(PartitionedSet<T> set, int capacity) where T : class, IPartitionedSetIndex
    {
        if (set.Capacity >= capacity) return;
        var elements = typeof(PartitionedSet<T>).GetField("elements", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var array = (T[])elements.GetValue(set)!;
        Array.Resize(ref array, (int)BitOperations.RoundUpToPowerOf2((uint)capacity));
        elements.SetValue(set, array);
    }

    /// <summary>Grows a library collection whose type is not public, by its own EnsureCapacity (at a sizing:
    /// by reflection).</summary>
    static void Grow(object collection, int capacity) =>
        collection.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(int) })!
            .Invoke(collection, new object[] { capacity });

    /// <summary>
    /// Makes the spares that one more copy of <paramref name="obj"/>'s hierarchy will take when it enters the
    /// world (for a copy built ahead and kept aside): a parked library body for each of its bodies and still
    /// colliders, a shape of each collider's kind and size, and the adapter's records and links. Spares left
    /// by the scene before (parked as its objects went) count: only what the copies built ahead since the last
    /// load need beyond them is made, so loading battle after battle makes no more.
    /// </summary>
    /// <remarks>Call <see cref="BeginSparing"/> first, so the scene's own queued bodies have taken theirs.</remarks>
    internal void SpareFor(SceneObject obj)
    {
        if (!SparesAhead) return;
        bool linked = false;
        var parts = obj.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            switch (parts[i])
            {
                case Body body:
                    _mostShapes = Math.Max(_mostShapes, CollidersOf(body, obj));
                    if (++_spared.Bodies > _spareBodies.Count) ParkBody(NewBody(still: false), still: false);
                    if (++_spared.BodyStates > _spareBodyStates.Count) _spareBodyStates.Push(new BodyState(this, body, serial: -1, depth: 0));
                    linked = true;
                    break;
                case Collider collider:
                    if (collider.AttachedBody == null && ++_spared.Still > _spareStill.Count) ParkBody(NewBody(still: true), still: true);
                    var size = SizeOf(collider, obj.LossyScale, out _);
                    int shapes = _spared.Shapes[size] = _spared.Shapes.GetValueOrDefault(size) + 1;
                    if (shapes > SpareShapes(size).Count + RestingShapes(size))
                    {
                        var shape = new ColliderShape(Primitive(size));
                        _shapeSizes[shape] = size;
                        SpareShapes(size).Push(shape);
                    }
                    if (++_spared.ColliderStates > _spareColliderStates.Count) _spareColliderStates.Push(new ColliderState(this, collider, serial: -1));
                    linked = true;
                    break;
            }
        }
        if (linked && ++_spared.Links > _spareLinks.Count) _spareLinks.Push(new ObjectLink(this));
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) SpareFor(children[i]);
    }

    /// <summary>
    /// Whether <see cref="SpareFor"/> makes spares (for tests). The library numbers its shapes as they are made
    /// and orders the two shapes of a pair by those numbers, so a spare made ahead, numbered before shapes made
    /// later, changes the last bits of a contact's response (as a spare left by an earlier scene does): the same
    /// battle then plays the same to a hair at first and, crowded, drifts apart in time.
    /// Everything else sized ahead changes nothing at all.
    /// </summary>
    internal bool SparesAhead { get; set; } = true;

    /// <summary>Works off what the scene queued, so its own bodies have taken their spares before copies are
    /// spared for.</summary>
    internal void BeginSparing() => Sync();

    /// <summary>A scene was replaced: its copies built ahead are gone, and with them what they were spared.</summary>
    internal void ForgetSpared() => _spared = new Spared();

    /// <summary>What the copies built ahead since the last load were spared.</summary>
    sealed class Spared
    {
        public int Bodies, Still, BodyStates, ColliderStates, Links;
        public readonly Dictionary<ShapeSize, int> Shapes = new();
        /// <summary>Shapes resting after the last scene, by size (counted once, at the first sparing).</summary>
        public Dictionary<ShapeSize, int>? Resting;
    }

    Spared _spared = new();

    int RestingShapes(ShapeSize size)
    {
        if (_spared.Resting == null)
        {
            _spared.Resting = new Dictionary<ShapeSize, int>();
            foreach (var (shape, _) in _restingShapes)
            {
                var s = _shapeSizes[shape];
                _spared.Resting[s] = _spared.Resting.GetValueOrDefault(s) + 1;
            }
        }
        return _spared.Resting.GetValueOrDefault(size);
    }

    /// <summary>Colliders in <paramref name="obj"/>'s hierarchy that make up <paramref name="body"/>.</summary>
    static int CollidersOf(Body body, SceneObject obj)
    {
        int count = 0;
        var parts = obj.Parts;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is Collider c && c.AttachedBody == body) count++;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) count += CollidersOf(body, children[i]);
        return count;
    }

    Stack<ColliderShape> SpareShapes(ShapeSize size)
    {
        if (!_spareShapes.TryGetValue(size, out var spares))
        {
            spares = new Stack<ColliderShape>();
            _spareShapes[size] = spares;
        }
        return spares;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    static extern ref Stack<Arbiter> ArbiterPool(World world);

    /// <summary>The shards of the library's dictionary of pairs. Its type is not public, so it is found by
    /// reflection, once a sizing (at a load).</summary>
    static Dictionary<ArbiterKey, Arbiter>[] ArbiterShards(World world)
    {
        const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
        var sharded = typeof(World).GetField("arbiters", Private)!.GetValue(world)!;
        return (Dictionary<ArbiterKey, Arbiter>[])sharded.GetType().GetField("dictionaries", Private)!.GetValue(sharded)!;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    static extern ref List<Arbiter> DispatchArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodes")]
    static extern ref DynamicTree.Node[] TreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "proxies")]
    static extern ref PartitionedSet<IDynamicTreeProxy> TreeProxies(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islands")]
    static extern ref PartitionedSet<Island> WorldIslands(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "bodies")]
    static extern ref PartitionedSet<RigidBody> WorldBodies(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    static extern ref Stack<int> TreeFreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    static extern ref List<Jitter2.Collision.Shapes.RigidBodyShape> BodyShapes(RigidBody rigid);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<RigidBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> BodyContacts(RigidBody rigid);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> BodyConnections(RigidBody rigid);
}
