using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Brakkor.Platform.Physics;

/// <summary>
/// The library's contact code is not compiled ahead of time: its vector paths depend on the processor, and
/// its value-type collections are instantiated in the runtime's own assembly. Left to itself the runtime
/// compiles it on the main thread the first time a battle needs it: 13-25 ms inside one physics step at the
/// first contacts, the first kill and the first body removed. <see cref="WarmUp"/> runs that code once on a
/// throwaway world on a worker thread while the game starts, so the battle finds it compiled.
/// </summary>
public sealed partial class PhysicsWorld
{
    static Task? s_warmUp;

    /// <summary>The physics library's assembly, for <see cref="MethodsWarmUp"/>: its own methods and the ones it
    /// calls in the runtime are made before a battle needs them.</summary>
    public static System.Reflection.Assembly LibraryAssembly => typeof(World).Assembly;

    /// <summary>Starts the warm-up once per process (later calls return the same task). The throwaway world
    /// shares nothing with a game's world, so the game runs exactly as without it.</summary>
    public static Task WarmUp()
    {
        lock (typeof(PhysicsWorld))
            return s_warmUp ??= Task.Factory.StartNew(RunWarmUp, CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    static void RunWarmUp()
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        using var world = new World
        {
            Gravity = JVector.Zero,
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
            SubstepCount = 2,
            CcdIterations = 1,
        };
        int begins = 0;
        Action<Arbiter> onBegin = arbiter =>
        {
            ref var data = ref arbiter.Handle.Data;
            begins += data.UsageMask == 0 ? 0 : 1;
        };

        // A wall of still boxes, a crowd of every kind of shape moving into it and into each other,
        // a fast swept body, a driven body, and two bodies joined by a hinge (the ship and its weapon).
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 4; i++)
        {
            var wall = world.CreateRigidBody();
            wall.AddShape(Wrap(new BoxShape(new JVector(1, 12, 1))), MassInertiaUpdateMode.Preserve);
            wall.Position = new JVector(i < 2 ? (i == 0 ? -6 : 6) : 0, i < 2 ? 0 : (i == 2 ? -6 : 6), 0);
            if (i >= 2) wall.Orientation = JQuaternion.CreateRotationZ(MathF.PI / 2);
            wall.MotionType = MotionType.Static;
            wall.Friction = 0;
        }
        for (int i = 0; i < 24; i++)
        {
            RigidBodyShape primitive = (i % 3) switch
            {
                0 => new SphereShape(0.4f),
                1 => new BoxShape(new JVector(0.6f, 0.6f, 0.6f)),
                _ => new CapsuleShape(0.25f, 0.6f),
            };
            var body = world.CreateRigidBody();
            body.BeginCollide += onBegin;
            body.AddShape(Wrap(primitive), MassInertiaUpdateMode.Preserve);
            primitive.CalculateMassInertia(out var inertia, out _, out float mass);
            body.SetMassInertia(in inertia, mass);
            body.Position = new JVector(-4 + (i % 6) * 1.6f, -4 + (i / 6) * 1.9f, 0);
            body.Velocity = new JVector((i % 2 == 0 ? 1 : -1) * (2 + i % 5), (i % 4 < 2 ? 1 : -1) * 3, 0);
            body.MotionType = MotionType.Dynamic;
            body.AffectedByGravity = false;
            body.Friction = 0;
            body.EnableCcd = i % 8 == 0;
            body.AllowedMotion = i % 2 == 0 ? MotionAxes.PlaneXY : MotionAxes.LinearX | MotionAxes.LinearY;
            body.Damping = (0.001f, 0.001f);
            bodies.Add(body);
        }
        bodies[0].Velocity = new JVector(60, 0, 0);
        bodies[1].MotionType = MotionType.Kinematic;
        var hinge = new HingeJoint(world, bodies[2], bodies[3], bodies[2].Position, JVector.UnitZ);

        var filter = new DynamicTree.RayCastFilterPre(_ => true);
        for (int step = 0; step < 240; step++)
        {
            world.Step(1f / 60, multiThread: false);
            var contacts = world.RawData.ActiveContacts;
            for (int i = 0; i < contacts.Length; i++) begins += contacts[i].UsageMask == 0 ? 0 : 1;
            world.DynamicTree.RayCast(new JVector(-10, 0, 0), JVector.UnitX, 20, filter, null, out _, out _, out _);
            var a = bodies[step % bodies.Count];
            var b = bodies[(step + 1) % bodies.Count];
            if (a.Shapes.Count > 0 && b.Shapes.Count > 0)
                NarrowPhase.Distance(a.Shapes[0], b.Shapes[0], a.Orientation, b.Orientation, a.Position, b.Position,
                    out _, out _, out _, out _);

            if (step % 40 == 20)
            {
                // a body leaves (a kill): its contacts, its shape, then the body itself
                var gone = bodies[bodies.Count - 1];
                bodies.RemoveAt(bodies.Count - 1);
                foreach (var arbiter in gone.Contacts.ToArray()) world.Remove(arbiter);
                for (int s = gone.Shapes.Count - 1; s >= 0; s--) gone.RemoveShape(gone.Shapes[s], MassInertiaUpdateMode.Preserve);
                world.Remove(gone);
            }
            if (step == 120) hinge.Remove();
            if (step % 30 == 0) bodies[4].Position = new JVector(0, 0, 0); // teleported into the crowd
        }
        // The tree's nodes, read as the put-backs read them (a span of the library's struct).
        var still = (IDynamicTreeProxy)bodies[5].Shapes[0];
        var stillBox = ((TransformedShape)still).WorldBoundingBox;
        begins += world.DynamicTree.Nodes[still.NodePtr].ExpandedBox.Contains(in stillBox) ? 1 : 0;
        GC.KeepAlive(begins);
        WarmCollections();
    }

    /// <summary>The engine's own collections keyed by value types are compiled the first time they are used
    /// too (their code lives in the runtime's assembly): the same kinds, used the same ways, on throwaway
    /// instances.</summary>
    static void WarmCollections()
    {
        var shape = new ColliderShape(new SphereShape(1));
        var touching = new HashSet<(ulong, ulong)>();
        var pairs = new HashSet<(long, long)>();
        var joined = new Dictionary<(long, long), int>();
        var spares = new Dictionary<ShapeSize, Stack<ColliderShape>>();
        var sizes = new Dictionary<ColliderShape, ShapeSize>();
        var resting = new List<(ColliderShape Shape, long FreeFrom)>();
        var parts = new List<(ColliderShape shape, System.Numerics.Quaternion turn, float weight)>();
        for (int i = 0; i < 100; i++)
        {
            touching.Add(((ulong)i, (ulong)i + 1));
            pairs.Add((i, i + 1));
            joined[(i, i + 1)] = joined.GetValueOrDefault((i, i + 1)) + 1;
            var size = new ShapeSize(ShapeKind.Box, new System.Numerics.Vector3(i));
            if (!spares.TryGetValue(size, out var stack)) spares[size] = stack = new Stack<ColliderShape>();
            stack.Push(shape);
            sizes[i == 0 ? shape : new ColliderShape(new SphereShape(1))] = size;
            resting.Add((shape, i));
            resting[resting.Count - 1] = (shape, i + 1);
            parts.Add((shape, System.Numerics.Quaternion.Identity, 1));
        }
        long found = 0;
        foreach (var key in touching) if (touching.Contains(key)) found++;
        found += parts[0].weight > 0 ? 1 : 0;
        found += joined.ContainsKey((1, 2)) ? 1 : 0;
        found += sizes[shape].Kind == ShapeKind.Box ? 1 : 0;
        touching.Remove((1, 2));
        pairs.Remove((1, 2));
        pairs.RemoveWhere(pair => pair.Item1 == 3);
        joined.Remove((1, 2));
        sizes.Remove(shape);
        touching.Clear();
        parts.Clear();
        // Lookups that find their key compare it with the runtime's default comparer of its type, which a lookup
        // that finds nothing never calls; and the compiled code of a use like that here takes the comparer's code
        // into its own, so the comparer's own methods are asked for.
        var one = new ShapeSize(ShapeKind.Box, new System.Numerics.Vector3(1));
        found += spares.ContainsKey(one) ? 1 : 0;
        CollectionsWarmUp.PrepareDefaultComparer<ShapeSize>();
        CollectionsWarmUp.PrepareDefaultComparer<(ulong, ulong)>();
        CollectionsWarmUp.PrepareDefaultComparer<ulong>();
        CollectionsWarmUp.PrepareDefaultComparer<ArbiterKey>();
        GC.KeepAlive(found);
        WarmEventSort();
    }

    /// <summary>A step's contacts are sorted before they are sent (<see cref="DispatchEvents"/>): the runtime's
    /// sort for the engine's event struct, at the lengths that take its short and its long ways. The order here
    /// is a stand-in (the events of a throwaway list have no colliders); the sorting code is the same.</summary>
    static void WarmEventSort()
    {
        var events = new PhysicsEvent[64];
        Comparison<PhysicsEvent> byCount = static (x, y) => x.Count.CompareTo(y.Count);
        foreach (int length in new[] { 2, 3, 12, 40, 64 })
        {
            for (int i = 0; i < length; i++) events[i].Count = (i * 7919) % 13;
            events.AsSpan(0, length).Sort(byCount);
        }
    }

    static TransformedShape Wrap(RigidBodyShape shape) => new(shape, JVector.Zero);
}
