using System.Numerics;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Physics;

[Collection(GameCollection.Name)]
public class ContactTests
{
    /// <summary>A still wall (its face at x = -0.5) and a body whose collider sits on a child object,
    /// pushed into the wall by a steady force.</summary>
    sealed class Scene
    {
        public readonly SceneObject Wall, Mover, Hull;
        public readonly ContactLog WallLog = new(), MoverLog = new(), HullLog = new();

        public Scene(TestGame game, float startX = -1.3f, float push = 20f)
        {
            Wall = PhysicsKit.Box(game, "wall", Vector3.Zero, new Vector3(1, 4, 1), extra: WallLog);
            Mover = new SceneObject("mover") { Position = new Vector3(startX, 0.3f, 0) };
            Mover.AddPart(new Body());
            Mover.AddPart(new Thruster { Force = new Vector3(push, 0, 0) });
            Mover.AddPart(MoverLog);
            Hull = Mover.Add(new SceneObject("hull"));
            Hull.AddPart(new BoxCollider { Size = new Vector3(0.5f, 1, 1) });
            Hull.AddPart(HullLog);
            game.Game.Spawn(Mover);
        }

        public Collider WallCollider => Wall.Get<Collider>()!;
        public Collider HullCollider => Hull.Get<Collider>()!;
    }

    [Fact]
    public void A_touching_pair_begins_once_then_stays_with_points_on_the_touching_faces_for_both_sides()
    {
        using var game = PhysicsKit.NewGame();
        var s = new Scene(game);
        PhysicsKit.Steps(game, 40);

        foreach (var log in new[] { s.WallLog, s.MoverLog, s.HullLog })
        {
            Assert.Single(log.Begins);
            Assert.True(log.Stays.Count > 10, $"{log.Stays.Count} stays");
        }
        // The body's object hears what its collider's object hears.
        Assert.Equal(s.HullLog.Stays.Count, s.MoverLog.Stays.Count);

        var hullSide = s.HullLog.Stays[^1];
        Assert.Same(s.HullCollider, hullSide.Collider);
        Assert.Same(s.WallCollider, hullSide.OtherCollider);
        Assert.Null(hullSide.OtherBody);
        Assert.Same(s.Wall, hullSide.OtherObject);
        Assert.Equal(-1f, hullSide.Normal.X, 3);

        var wallSide = s.WallLog.Stays[^1];
        Assert.Same(s.WallCollider, wallSide.Collider);
        Assert.Same(s.Mover.Get<Body>(), wallSide.OtherBody);
        Assert.Same(s.Mover, wallSide.OtherObject);
        Assert.Equal(1f, wallSide.Normal.X, 3);

        foreach (var c in new[] { s.HullLog.Begins[0], hullSide, wallSide })
        {
            Assert.InRange(c.PointCount, 1, 4);
            for (int i = 0; i < c.PointCount; i++)
            {
                var p = c.Point(i);
                Assert.InRange(p.X, -0.55f, -0.45f);     // the wall's face
                Assert.InRange(p.Y, -0.2f - 1e-3f, 0.8f + 1e-3f); // where the hull overlaps it
                Assert.InRange(p.Z, -0.5f - 1e-3f, 0.5f + 1e-3f);
            }
        }
        // At the first touch the mover was still closing in on the wall.
        Assert.True(s.HullLog.Begins[0].RelativeVelocity.X > 0.5f);
        Assert.True(s.WallLog.Begins[0].RelativeVelocity.X < -0.5f);
    }

    /// <summary>Notes the physics step of every contact its object hears (steps counted from 1).</summary>
    sealed class StepLog : Part
    {
        public int Step;
        public readonly List<int> BeganAt = new(), StayedAt = new();
        public int PointlessEvents;

        protected override void OnPhysicsStep() => Step++;

        protected override void OnContactBegin(in Contact contact)
        {
            BeganAt.Add(Step);
            if (contact.PointCount < 1) PointlessEvents++;
        }

        protected override void OnContactStay(in Contact contact)
        {
            StayedAt.Add(Step);
            if (contact.PointCount < 1) PointlessEvents++;
        }

        /// <summary>One begin, then a stay on every later step up to the last one heard.</summary>
        public void AssertUnbroken(int minimumStays)
        {
            Assert.Equal(0, PointlessEvents);
            Assert.True(BeganAt.Count == 1, $"began at [{string.Join(", ", BeganAt)}], stays at [{string.Join(", ", StayedAt)}]");
            int begin = BeganAt[0];
            Assert.True(StayedAt.Count >= minimumStays, $"began at step {begin}, stays at [{string.Join(", ", StayedAt)}]");
            Assert.Equal(Enumerable.Range(begin + 1, StayedAt.Count), StayedAt);
        }
    }

    /// <summary>Carries its driven object a little further each frame, as a finger drags the ship.</summary>
    sealed class Dragger : Part
    {
        public Vector3 By;
        protected override void OnFrame() => Owner.Position += By;
    }

    static Body BodyOfKind(string kind) => new()
    {
        Mass = 200,
        FreezeRotation = true,
        Driven = kind.StartsWith("driven"),
        ContinuousCollision = kind.EndsWith("continuous"),
    };

    [Theory]
    [InlineData("dynamic")]
    [InlineData("dynamic, continuous")]
    [InlineData("driven")]
    [InlineData("driven, continuous")] // the player's ship
    public void A_body_pressed_against_a_wall_stays_in_contact_on_every_step(string kind)
    {
        using var game = PhysicsKit.NewGame();
        PhysicsKit.Box(game, "wall", Vector3.Zero, new Vector3(1, 4, 1));
        var log = new StepLog();
        var body = BodyOfKind(kind);
        Part push = body.Driven ? new Dragger { By = new Vector3(0.3f, 0, 0) } : new Thruster { Force = new Vector3(2000, 0, 0) };
        PhysicsKit.Box(game, "mover", new Vector3(-2, 0, 0), new Vector3(1.8f, 2, 1), body, extra: new Part[] { push, log });
        PhysicsKit.Steps(game, 60);
        log.AssertUnbroken(minimumStays: 30);

        // Pulled away, it lets go: the stays end and nothing begins again.
        if (push is Dragger d) d.By = -d.By;
        else ((Thruster)push).Force = -((Thruster)push).Force;
        PhysicsKit.Steps(game, 30);
        log.AssertUnbroken(minimumStays: 30);
        Assert.True(log.StayedAt[^1] < log.Step - 20, $"last stay at step {log.StayedAt[^1]} of {log.Step}");
    }

    [Theory]
    [InlineData("dynamic")]
    [InlineData("dynamic, continuous")]
    [InlineData("driven")]
    [InlineData("driven, continuous")]
    public void A_body_sunk_into_a_wall_up_to_its_centre_is_in_contact_on_every_step(string kind)
    {
        using var game = PhysicsKit.NewGame();
        PhysicsKit.Box(game, "wall", Vector3.Zero, new Vector3(1, 4, 1));
        var log = new StepLog();
        // Its centre on the wall's centre: the deepest way out of the wall is along z, which the play plane refuses.
        PhysicsKit.Box(game, "mover", Vector3.Zero, new Vector3(1.8f, 2, 1), BodyOfKind(kind), extra: log);
        PhysicsKit.Steps(game, 20);

        log.AssertUnbroken(minimumStays: 19);
        Assert.Equal(1, log.BeganAt[0]);
    }

    /// <summary>Moves and turns its object by code every physics step, the way an enemy faces its target.</summary>
    sealed class CodeMover : Part
    {
        public Vector3 StepBy;
        public float TurnDegrees;
        public int Steps;

        protected override void OnPhysicsStep()
        {
            Owner.Position += StepBy;
            Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Steps * TurnDegrees * MathF.PI / 180f);
            Steps++;
        }
    }

    [Theory]
    [InlineData(0.05f, 2f)]   // small corrections, written into the body as it stands
    [InlineData(0.45f, 20f)]  // still small
    [InlineData(0.8f, 0f)]    // jumps: the body's pose is set afresh
    public void A_body_moved_and_turned_by_code_each_step_meets_a_wall_in_the_step_it_reaches_it(float stepBy, float turn)
    {
        const float Start = -6.025f; // never exactly touching at the end of a step
        using var game = PhysicsKit.NewGame();
        var wallLog = new ContactLog();
        PhysicsKit.Box(game, "wall", Vector3.Zero, new Vector3(1, 4, 1), extra: wallLog);
        var mover = new CodeMover { StepBy = new Vector3(stepBy, 0, 0), TurnDegrees = turn };
        int beganAt = -1;
        var log = new ContactLog();
        log.WhenBegun = _ => beganAt = mover.Steps;
        PhysicsKit.Sphere(game, "mover", new Vector3(Start, 0, 0), 0.5f, new Body(), extra: new Part[] { mover, log });

        // The sphere's edge reaches the wall's face (x = -0.5) once its centre passes x = -1.
        int reachStep = (int)MathF.Ceiling((-1f - Start) / stepBy);
        while (mover.Steps < reachStep + 3 && mover.Steps < 400) game.Frame();

        // Met once, in the step that brought it there (not a step late, where it was before).
        Assert.Single(log.Begins);
        Assert.Single(wallLog.Begins);
        Assert.Equal(reachStep, beganAt);
        Assert.True(log.Stays.Count >= 1, "the contact carries on while the mover presses in");
    }

    [Fact]
    public void Contacts_that_begin_in_the_same_step_arrive_in_creation_order()
    {
        using var game = PhysicsKit.NewGame();
        var log = new ContactLog();
        PhysicsKit.Box(game, "floor", Vector3.Zero, new Vector3(20, 1, 1), extra: log);
        var names = new[] { "c", "a", "b" };
        for (int i = 0; i < names.Length; i++)
        {
            var o = PhysicsKit.Box(game, names[i], new Vector3(6 - 4 * i, 1.2f, 0), Vector3.One, new Body());
            o.Get<Body>()!.Velocity = new Vector3(0, -3, 0);
        }
        PhysicsKit.Steps(game, 20);

        Assert.Equal(names, log.Begins.Select(c => c.OtherObject.Name));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)] // a kinematic body never meets a still collider
    public void A_trigger_reports_each_overlap_once_and_pushes_nothing(bool kinematicVisitor, int entries)
    {
        using var game = PhysicsKit.NewGame();
        var gateLog = new ContactLog();
        var gate = PhysicsKit.Box(game, "gate", Vector3.Zero, new Vector3(1, 2, 1), trigger: true, extra: gateLog);
        var visitorLog = new ContactLog();
        var visitor = PhysicsKit.Sphere(game, "visitor", new Vector3(-2, 0, 0), 0.25f,
            new Body { IsKinematic = kinematicVisitor, AngularDrag = 0 }, extra: visitorLog);
        var body = visitor.Get<Body>()!;
        body.Velocity = new Vector3(4, 0, 0);
        PhysicsKit.Steps(game, 50);

        Assert.Equal(entries, gateLog.Triggers.Count);
        Assert.Equal(entries, visitorLog.Triggers.Count);
        Assert.All(gateLog.Triggers, c => Assert.Same(visitor.Get<Collider>(), c));
        Assert.All(visitorLog.Triggers, c => Assert.Same(gate.Get<Collider>(), c));
        Assert.Equal(new Vector3(4, 0, 0), body.Velocity);
        Assert.Empty(gateLog.Begins);

        // Back through the gate: a new overlap, a new entry.
        body.Velocity = new Vector3(-4, 0, 0);
        PhysicsKit.Steps(game, 50);
        Assert.Equal(2 * entries, gateLog.Triggers.Count);
    }

    /// <summary>A trigger with no body that code moves every frame, as a projectile flies.</summary>
    sealed class Flyer : Part
    {
        protected override void OnFrame() => Owner.Position += new Vector3(6 * Time.Delta, 0, 0);
    }

    [Fact]
    public void A_trigger_moved_by_code_without_a_body_meets_a_resting_body()
    {
        using var game = PhysicsKit.NewGame();
        var targetLog = new ContactLog();
        var target = PhysicsKit.Box(game, "target", new Vector3(2, 0, 0), Vector3.One, new Body(), extra: targetLog);
        var shotLog = new ContactLog();
        var shot = PhysicsKit.Sphere(game, "shot", new Vector3(-2, 0, 0), 0.1f, trigger: true, extra: [new Flyer(), shotLog]);
        game.Seconds(1.5f);

        Assert.True(shot.Position.X > 3f);
        Assert.Same(target.Get<Collider>(), Assert.Single(shotLog.Triggers));
        Assert.Same(shot.Get<Collider>(), Assert.Single(targetLog.Triggers));
        Assert.Equal(Vector3.Zero, target.Get<Body>()!.Velocity);
        Assert.Equal(new Vector3(2, 0, 0), target.Position);
    }

    /// <summary>A trigger with no body that code sends along x and, past <see cref="TurnAt"/>, back again.</summary>
    sealed class Shuttle : Part
    {
        public float Speed, TurnAt;

        protected override void OnFrame()
        {
            if (Owner.Position.X > TurnAt) Speed = -MathF.Abs(Speed);
            Owner.Position += new Vector3(Speed * Time.Delta, 0, 0);
        }
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(20f)] // the fastest shot
    public void A_trigger_moved_by_code_meets_a_body_each_time_it_passes_and_is_found_only_where_it_is(float speed)
    {
        using var game = PhysicsKit.NewGame();
        var targetLog = new ContactLog();
        var target = PhysicsKit.Box(game, "target", new Vector3(2, 0, 0), Vector3.One, new Body(), extra: targetLog);
        var shotLog = new ContactLog();
        var shot = PhysicsKit.Sphere(game, "shot", new Vector3(-2, 0, 0), 0.1f, trigger: true,
            extra: [new Shuttle { Speed = speed, TurnAt = 5 }, shotLog]);
        Assert.True(game.RunUntil(() => shot.Position.X < -4, 60 * 10));

        // Out and back through the target: two entries, on both sides.
        Assert.Equal(2, shotLog.Triggers.Count);
        Assert.Equal(2, targetLog.Triggers.Count);
        Assert.Equal(new Vector3(2, 0, 0), target.Position);

        // Between steps the trigger may have moved on by a frame; the ray looks where it was at the last step.
        PhysicsKit.Steps(game, 1);
        var physics = game.Game.Physics;
        float x = shot.Position.X;
        Assert.True(physics.Raycast(new Vector3(x, 0, -5), Vector3.UnitZ, 10, out var hit));
        Assert.Same(shot.Get<Collider>(), hit.Collider);
        // Ahead of it on its way there is nothing yet.
        Assert.False(physics.Raycast(new Vector3(x - 1.5f, 0, -5), Vector3.UnitZ, 10, out _));
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("contacts ignored")]
    [InlineData("collider object deactivated")]
    public void A_pair_that_stops_colliding_ends_its_contact_at_once_and_passes_through(string how)
    {
        using var game = PhysicsKit.NewGame();
        var s = new Scene(game);
        PhysicsKit.Steps(game, 30);
        Assert.Single(s.WallLog.Begins);

        switch (how)
        {
            case "collider disabled": s.WallCollider.Enabled = false; break;
            case "contacts ignored": game.Game.Physics.IgnoreContacts(s.HullCollider, s.WallCollider); break;
            default: s.Wall.SetActive(false); break;
        }
        int stays = s.WallLog.Stays.Count;
        PhysicsKit.Steps(game, 60);

        Assert.Equal(stays, s.WallLog.Stays.Count);
        Assert.Equal(stays, s.HullLog.Stays.Count);
        Assert.Single(s.HullLog.Begins);
        Assert.True(s.Mover.Position.X > 1f, $"mover at {s.Mover.Position.X}");
    }

    [Fact]
    public void Contacts_ignored_and_restored_collide_again()
    {
        using var game = PhysicsKit.NewGame();
        var s = new Scene(game, startX: -3f, push: 0);
        var body = s.Mover.Get<Body>()!;
        body.Velocity = new Vector3(3, 0, 0);
        game.Game.Physics.IgnoreContacts(s.HullCollider, s.WallCollider);
        PhysicsKit.Steps(game, 50); // the hull is inside the wall now
        Assert.Empty(s.HullLog.Begins);

        game.Game.Physics.IgnoreContacts(s.HullCollider, s.WallCollider, ignore: false);
        PhysicsKit.Steps(game, 5);
        Assert.Single(s.HullLog.Begins);
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("destroyed in a contact callback")]
    [InlineData("deactivated")]
    public void A_removed_body_stops_taking_part(string how)
    {
        using var game = PhysicsKit.NewGame();
        var moverLog = new ContactLog();
        var mover = PhysicsKit.Box(game, "mover", new Vector3(-4, 0, 0), Vector3.One, new Body(), extra: moverLog);
        var block = PhysicsKit.Box(game, "block", new Vector3(0, 0, 0), Vector3.One, new Body { Mass = 100 });
        mover.Get<Body>()!.Velocity = new Vector3(5, 0, 0);

        switch (how)
        {
            case "destroyed": game.Game.Destroy(block); break;
            case "deactivated": block.SetActive(false); break;
            default: moverLog.WhenBegun = c => game.Game.Destroy(c.OtherObject); break;
        }
        PhysicsKit.Steps(game, 100);

        Assert.False(game.Game.Physics.Raycast(new Vector3(0, -5, 0), Vector3.UnitY, 10, out _));
        if (how == "destroyed in a contact callback")
        {
            Assert.True(block.IsDestroyed);
            Assert.Single(moverLog.Begins);
        }
        else
        {
            // The mover passed where the block stood without losing speed.
            Assert.Empty(moverLog.Begins);
            Assert.Equal(5f, mover.Get<Body>()!.Velocity.X, 4);
        }
        if (how == "deactivated")
        {
            block.SetActive(true);
            Assert.True(game.Game.Physics.Raycast(new Vector3(0, -5, 0), Vector3.UnitY, 10, out var hit));
            Assert.Same(block, hit.Object);
        }
    }
}
