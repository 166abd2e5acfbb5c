using System.Numerics;
using Brakkor.Content;
using Brakkor.Platform.Time;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Brakkor.Bench;

/// <summary>
/// The same physical load as the crowded battle straight on the physics library, with no engine layer:
/// a world set up like the game's (deterministic solver, no gravity, no sleeping, two sub-steps, one
/// continuous-collision pass), the arena's walls and touch surface, 40 enemy boxes that turn toward and
/// thrust at places round a lagging copy of the ship, 300 coin spheres pushed once and replaced
/// after 1.6 s, 120 trigger spheres moved before every step as projectiles and replaced after 4 s, and a
/// driven ship box with a weapon hung from it on a hinge. A replaced body is either a new one (the old
/// one leaves the world, as the battle's coins and shots come and go) or the same one put back. The
/// same layers meet as in the game and every body is held in the play plane as the game holds it. The
/// enemies carry their contact weapons' spheres, so the world holds the same shapes as the battle's.
/// Frames of 1/60 s run fixed steps of 0.02 s from an accumulator, as the game's frame does.
/// </summary>
/// <remarks>Contact normals are laid into the play plane: between bodies held in the plane, a normal
/// along the depth axis meets no mass to push and the solver flings both bodies far away (the game's
/// adapter has this fault; see the README).</remarks>
public sealed class BarePhysicsLoop : IDisposable
{
    const float Step = GameTime.FixedStep;
    const float CoinLife = 1.6f;
    const float ShotLife = 4f;
    const float CoinPushSpeed = 300f * Step / 0.6f;

    /// <summary>A shape that knows its layer, as the game's colliders do.</summary>
    sealed class LayerShape(RigidBodyShape shape, JVector offset, int layer, bool trigger = false)
        : TransformedShape(shape, offset)
    {
        public int Layer { get; } = layer;
        public bool Trigger { get; } = trigger;
        public RigidBody? Owner { get; set; }
    }

    /// <summary>Layers as the battle sets them, pairs joined by a hinge, and triggers that never push.</summary>
    sealed class Filters(BarePhysicsLoop loop) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not LayerShape a || proxyB is not LayerShape b) return true;
            if (!Layers.Meet(a.Layer, b.Layer)) return false;
            return !(a.Owner == loop._ship && b.Owner == loop._weapon || a.Owner == loop._weapon && b.Owner == loop._ship);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            if (shapeA is LayerShape { Trigger: true } || shapeB is LayerShape { Trigger: true }) return false;
            normal.Z = 0;
            float length = normal.Length();
            if (length < 0.1f) return false;
            normal *= 1f / length;
            return true;
        }
    }

    struct Enemy
    {
        public RigidBody Rigid;
        public float Thrust, Mass, Reach, Lag;
        public Vector3 Target, Offset;
    }

    struct Coin
    {
        public RigidBody Rigid;
        public float Age;
    }

    struct Shot
    {
        public RigidBody Rigid;
        public Vector3 Velocity;
        public float Age;
    }

    readonly World _world;
    readonly Random _random = new(5);
    readonly Enemy[] _enemies;
    readonly Coin[] _coins;
    readonly Shot[] _shots;
    readonly RigidBody _ship;
    readonly RigidBody _weapon;
    Vector3 _shipTarget;
    double _time;
    double _accumulator;

    readonly bool _renew;

    /// <param name="renew">true: a coin or shot whose time is up is removed from the world and a new body
    /// takes its place, as the battle creates and removes them; false: the same body is put back.</param>
    public BarePhysicsLoop(bool renew, int scale)
    {
        _renew = renew;
        _world = new World
        {
            Gravity = JVector.Zero,
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
            SubstepCount = 2,
            CcdIterations = 1,
        };
        var filters = new Filters(this);
        _world.BroadPhaseFilter = filters;
        _world.NarrowPhaseFilter = filters;

        // The battle's walls, as the scene lays them out.
        float width = 2 * BattleScene.WallX + 2, height = BattleScene.WallTop - BattleScene.WallBottom;
        float midY = (BattleScene.WallTop + BattleScene.WallBottom) / 2;
        AddStill(new BoxShape(new JVector(width, 1, 1)), new Vector3(0, BattleScene.WallTop + 0.5f, 0), Layers.Walls);
        AddStill(new BoxShape(new JVector(width, 1, 1)), new Vector3(0, BattleScene.WallBottom - 0.5f, 0), Layers.Walls);
        AddStill(new BoxShape(new JVector(1, height, 1)), new Vector3(-BattleScene.WallX - 0.5f, midY, 0), Layers.Walls);
        AddStill(new BoxShape(new JVector(1, height, 1)), new Vector3(BattleScene.WallX + 0.5f, midY, 0), Layers.Walls);
        AddStill(new BoxShape(new JVector(200, 200, 0.1f)), new Vector3(0, 0, BattleScene.TouchPlaneZ), Layers.Touch);

        _enemies = new Enemy[StressScenario.EnemiesPerScale * scale];
        for (int i = 0; i < _enemies.Length; i++)
        {
            var kind = EnemyKinds.All[i % EnemyKinds.All.Length];
            var at = StressScenario.RingPoint(i, _enemies.Length);
            // The hull box and the contact weapons' spheres, laid out in the enemy's own axes as the game
            // lays them (depth, width, length).
            var shapes = new LayerShape[1 + kind.ContactWeapons.Length];
            shapes[0] = new LayerShape(new BoxShape(new JVector(1f, kind.Width * 0.8f, kind.Length * 0.85f)), JVector.Zero, Layers.Enemies);
            for (int k = 0; k < kind.ContactWeapons.Length; k++)
            {
                var weapon = kind.ContactWeapons[k];
                shapes[1 + k] = new LayerShape(new SphereShape(weapon.Radius), new JVector(0, weapon.SideOffset, weapon.ForwardOffset), Layers.Enemies);
            }
            var rigid = AddBody(shapes, at, kind.Mass, kind.Drag, 0.9f, ccd: false, MotionAxes.PlaneXY);
            var offset = new Vector3(StressScenario.SpreadOffset(i), 0);
            _enemies[i] = new Enemy
            {
                Rigid = rigid, Thrust = kind.Thrust, Mass = kind.Mass, Reach = kind.AttackDistance, Lag = kind.ReactionTime,
                Target = at, Offset = offset,
            };
        }

        _coins = new Coin[StressScenario.CoinsPerScale * scale];
        for (int i = 0; i < _coins.Length; i++)
        {
            _coins[i] = new Coin { Rigid = NewCoin() };
            // Spread their ages, so a few are replaced in each step rather than all of them at once.
            PlaceCoin(ref _coins[i], CoinLife * i / _coins.Length);
        }

        _shots = new Shot[StressScenario.ProjectileAimPerScale * scale]; // as many as the battle keeps alive
        for (int i = 0; i < _shots.Length; i++)
        {
            _shots[i] = new Shot { Rigid = NewShot() };
            FireShot(ref _shots[i], ShotLife * i / _shots.Length);
        }

        // The ship, and the starter weapon as the game builds it: a thin shaft and a heavy ball below a hinge.
        var shipAt = new Vector3(0, -6, 0);
        _ship = AddBody(new[] { new LayerShape(new BoxShape(ShipTuning.Box), JVector.Zero, Layers.Ship) },
            shipAt, ShipTuning.Mass, 0, 0, ccd: true, MotionAxes.LinearX | MotionAxes.LinearY);
        var w = Catalogue.Weapons[0];
        float shaftLength = w.Reach - 0.9f - w.HeadSize * 0.6f;
        float shaftMid = -(0.9f + shaftLength / 2);
        float shaftWeight = 0.3f * shaftLength * 0.3f * 0.6f;
        float headWeight = 4f / 3f * MathF.PI * w.HeadSize * w.HeadSize * w.HeadSize * w.HeadDensity;
        float centre = (shaftWeight * shaftMid - headWeight * w.Reach) / (shaftWeight + headWeight);
        _weapon = AddBody(new[]
        {
            new LayerShape(new BoxShape(new JVector(0.3f, shaftLength, 0.3f)), new JVector(0, shaftMid - centre, 0), Layers.PlayerWeapon),
            new LayerShape(new SphereShape(w.HeadSize), new JVector(0, -w.Reach - centre, 0), Layers.PlayerWeapon),
        }, shipAt + new Vector3(0, centre, 0), w.Mass, 0.15f, 0.25f, ccd: true, MotionAxes.PlaneXY);
        _ = new HingeJoint(_world, _ship, _weapon, shipAt, JVector.UnitZ);
        _shipTarget = shipAt;
    }

    /// <summary>Bodies in the world, for the report.</summary>
    public int BodyCount => _world.RigidBodies.Count;

    public float WeaponSpeed => ((Vector3)_weapon.Velocity).Length();

    /// <summary>Enemies now farther than 30 units from the arena's middle (none is expected).</summary>
    public int Strays
    {
        get
        {
            int n = 0;
            foreach (var e in _enemies) if (((Vector3)e.Rigid.Position).Length() > 30) n++;
            return n;
        }
    }

    RigidBody NewCoin() => AddBody(new[] { new LayerShape(new SphereShape(BattleTemplates.CoinRadius), JVector.Zero, Layers.Pickups) },
        Vector3.Zero, 0.6f, 0.95f, 0.9f, ccd: false, MotionAxes.PlaneXY);

    RigidBody NewShot() => AddStill(new SphereShape(0.3f), Vector3.Zero, Layers.Projectiles, trigger: true);

    RigidBody AddStill(RigidBodyShape shape, Vector3 at, int layer, bool trigger = false)
    {
        var rigid = _world.CreateRigidBody();
        var layered = new LayerShape(shape, JVector.Zero, layer, trigger) { Owner = rigid };
        rigid.AddShape(layered);
        rigid.Position = at;
        rigid.MotionType = MotionType.Static;
        rigid.Friction = 0;
        return rigid;
    }

    RigidBody AddBody(LayerShape[] shapes, Vector3 at, float mass, float drag, float angularDrag, bool ccd, MotionAxes motion)
    {
        var rigid = _world.CreateRigidBody();
        foreach (var s in shapes)
        {
            s.Owner = rigid;
            rigid.AddShape(s);
        }
        rigid.SetMassInertia(mass);
        rigid.Position = at;
        rigid.Friction = 0;
        rigid.AffectedByGravity = false;
        rigid.EnableCcd = ccd;
        rigid.AllowedMotion = motion;
        rigid.Damping = (StepDamping(drag), StepDamping(angularDrag));
        return rigid;
    }

    static float StepDamping(float perSecond) => 1f - MathF.Pow(1f - Math.Clamp(perSecond, 0f, 1f), Step);

    /// <summary>One frame of <paramref name="dt"/> seconds: fixed steps while the accumulated time allows.</summary>
    public void Frame(float dt)
    {
        _time += dt;
        // The ship's target goes round the same circle as the scenario's ship.
        _shipTarget = StressScenario.ShipCircleAt(_time);

        _accumulator += dt;
        while (_accumulator + 1e-6 >= Step)
        {
            _accumulator -= Step;
            BeforeStep();
            _world.Step(Step, multiThread: false);
        }
    }

    void BeforeStep()
    {
        // Shots fly on by a step's distance: the game moves their objects every frame, but their bodies
        // follow once, just before each step.
        for (int i = 0; i < _shots.Length; i++)
        {
            ref var s = ref _shots[i];
            s.Age += Step;
            if (s.Age >= ShotLife)
            {
                if (_renew)
                {
                    _world.Remove(s.Rigid);
                    s.Rigid = NewShot();
                }
                FireShot(ref s, 0);
            }
            else s.Rigid.Position = (Vector3)s.Rigid.Position + s.Velocity * Step;
        }

        // The driven ship: the velocity that carries it to its target in this step, no turning.
        _ship.Velocity = (_shipTarget - (Vector3)_ship.Position) / Step;
        _ship.AngularVelocity = JVector.Zero;
        var shipAt = (Vector3)_ship.Position;

        for (int i = 0; i < _enemies.Length; i++)
        {
            ref var e = ref _enemies[i];
            var rigid = e.Rigid;
            var at = (Vector3)rigid.Position;
            // Its target trails its own place round the ship, as the scenario spreads the game's enemies.
            e.Target += (shipAt + e.Offset - e.Target) * MathF.Min(1, Step / e.Lag);
            // Each enemy faces its target and stays in the play plane, as the game's enemies do every step.
            // The turn is written into the body's state, as the game's adapter writes small corrections, so
            // the contacts carry on; a shape that reaches out of its broad-phase box is put back in at once.
            var facing = Rotation.LookAlong(e.Target - at, Vector3.UnitY);
            ref var data = ref rigid.Data;
            data.Orientation = new JQuaternion(facing.X, facing.Y, facing.Z, facing.W);
            data.Position.Z = 0;
            var tree = _world.DynamicTree;
            var shapes = rigid.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                var shape = shapes[k];
                shape.UpdateWorldBoundingBox(0);
                var box = shape.WorldBoundingBox;
                if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(in box)) tree.Update(shape);
            }
            if (Vector3.Distance(e.Target, at) >= e.Reach)
                rigid.Velocity = (Vector3)rigid.Velocity + Vector3.Transform(new Vector3(0, 0, e.Thrust), facing) * (Step / e.Mass);
        }

        for (int i = 0; i < _coins.Length; i++)
        {
            ref var c = ref _coins[i];
            c.Age += Step;
            if (c.Age < CoinLife) continue;
            if (_renew)
            {
                _world.Remove(c.Rigid);
                c.Rigid = NewCoin();
            }
            PlaceCoin(ref c, 0);
        }
    }

    /// <summary>A coin appears somewhere in the arena and is pushed once in a random direction.</summary>
    void PlaceCoin(ref Coin c, float age)
    {
        c.Age = age;
        c.Rigid.Position = new Vector3(Range(-8f, 8f), Range(-13f, 12f), 0);
        float heading = Range(0, MathF.Tau);
        c.Rigid.Velocity = new Vector3(MathF.Cos(heading), MathF.Sin(heading), 0) * CoinPushSpeed;
        c.Rigid.AngularVelocity = JVector.Zero;
    }

    void FireShot(ref Shot s, float age)
    {
        s.Age = age;
        var from = new Vector3(Range(-9f, 9f), 15f * (_random.Next(2) * 2 - 1), 0);
        var toward = new Vector3(Range(-6f, 6f), Range(-10f, 10f), 0);
        s.Velocity = Vector3.Normalize(toward - from) * Range(11f, 20f);
        s.Rigid.Position = from + s.Velocity * age;
    }

    float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public void Dispose() => _world.Dispose();
}
