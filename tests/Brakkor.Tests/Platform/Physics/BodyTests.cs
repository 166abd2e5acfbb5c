/*
 * Checks how a Body turns forces, gravity, drag and spin into motion, and how it recovers from a
 * broken velocity. Each test builds its own game through PhysicsKit, places an object, advances by
 * steps or frames and compares the result with a value worked out by hand. Many of those values
 * rest on 50 steps making one second, that is, a step of 0.02 s. They also need a Body left at its
 * defaults to feel no gravity.
 */
using System.Numerics;
using Brakkor.Platform.Logging;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Physics;

[Collection(GameCollection.Name)]
public class BodyTests
{
    /// <summary>
    /// As the mass is not 1, a result that leaves out the division by mass fails.
    /// </summary>
    const float Mass = 2f;

    [Theory]
    [InlineData(false, 0f, 1f, 0f)]
    [InlineData(true, 0f, 1f, 0f)]
    [InlineData(true, 90f, 0f, 1f)]
    [InlineData(true, 180f, -1f, 0f)]
    public void A_force_added_each_step_adds_F_dt_over_m_in_that_same_step(bool relative, float yawDegrees, float x, float y)
    {
        using var game = PhysicsKit.NewGame();
        var thruster = new Thruster { Force = new Vector3(10, 0, 0), Relative = relative };
        var o = PhysicsKit.Box(game, "pushed", Vector3.Zero, Vector3.One, new Body { Mass = Mass }, extra: thruster);
        // Set before the first frame, so that the first step already pushes along the turned axis.
        // At 90 degrees a relative push along x becomes a push along world y.
        o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, yawDegrees * MathF.PI / 180f);

        for (int i = 0; i < 20; i++)
        {
            game.Frame();
            // Each step adds 10 * 0.02 / 2 = 0.1 to the speed. The thruster's own step count is
            // used because a frame need not run exactly one step.
            float expected = thruster.Steps * 10f * PhysicsKit.Step / Mass;
            var v = o.Get<Body>()!.Velocity;
            Assert.Equal(expected * x, v.X, 4);
            Assert.Equal(expected * y, v.Y, 4);
        }
        // Without any steps the loop above would compare zero with zero and pass, so a minimum is
        // required.
        Assert.True(thruster.Steps >= 15);
    }

    [Fact]
    public void A_force_added_between_steps_acts_over_the_next_step_only()
    {
        using var game = PhysicsKit.NewGame();
        var o = PhysicsKit.Box(game, "coin", Vector3.Zero, Vector3.One, new Body { Mass = Mass });
        var body = o.Get<Body>()!;
        PhysicsKit.Steps(game, 1);

        // Called between two steps, this must count for the next one: 300 * 0.02 / 2 = 3. The
        // speed is still 3 after five more steps, so the force is not applied again.
        body.AddRelativeForce(new Vector3(0, 300, 0));
        PhysicsKit.Steps(game, 1);
        Assert.Equal(300f * PhysicsKit.Step / Mass, body.Velocity.Y, 4);
        PhysicsKit.Steps(game, 5);
        Assert.Equal(300f * PhysicsKit.Step / Mass, body.Velocity.Y, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Gravity_pulls_only_bodies_that_use_it(bool useGravity)
    {
        using var game = PhysicsKit.NewGame();
        var o = PhysicsKit.Sphere(game, "ball", new Vector3(0, 10, 0), 0.5f, new Body { UseGravity = useGravity });
        PhysicsKit.Steps(game, 50);

        var v = o.Get<Body>()!.Velocity;
        Assert.Equal(useGravity ? -9.81f : 0f, v.Y, 3);
        // Velocity is updated before position, so the fall is 9.81 * 0.02² * (1 + 2 + ... + 50) =
        // 9.81 * 0.0004 * 1275, about 5.003. This equals 9.81 * 0.5 * 1.02 and leaves the ball
        // near 4.997.
        Assert.Equal(useGravity ? 10f - 9.81f * 0.5f * 1.02f : 10f, o.Position.Y, 3); // 50 steps of semi-implicit Euler
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.9f, 0.1f)]
    public void Drag_is_the_share_of_velocity_lost_per_second(float drag, float left)
    {
        using var game = PhysicsKit.NewGame();
        var o = PhysicsKit.Sphere(game, "ball", Vector3.Zero, 0.5f, new Body { Drag = drag, AngularDrag = drag });
        var body = o.Get<Body>()!;
        body.Velocity = new Vector3(4, 0, 0);
        body.AngularVelocity = new Vector3(0, 0, 2);
        // One second of steps, so the share left is 1 - drag: with 0.9, the speed falls from 4 to
        // 0.4 and the spin from 2 to 0.2.
        PhysicsKit.Steps(game, 50);

        Assert.Equal(4f * left, body.Velocity.X, 3);
        Assert.Equal(2f * left, body.AngularVelocity.Z, 3);
    }

    [Fact]
    public void Time_scale_zero_runs_no_physics_steps()
    {
        using var game = PhysicsKit.NewGame();
        var thruster = new Thruster { Force = new Vector3(1, 0, 0) };
        var o = PhysicsKit.Box(game, "box", Vector3.Zero, Vector3.One, new Body(), extra: thruster);
        // The body already has speed, so an unchanged position shows that no step moved it while
        // time stood still.
        o.Get<Body>()!.Velocity = new Vector3(3, 0, 0);
        game.Game.Time.Scale = 0;
        game.Frames(30);

        Assert.Equal(0, thruster.Steps);
        Assert.Equal(Vector3.Zero, o.Position);

        game.Game.Time.Scale = 1;
        game.Frames(30);
        Assert.True(thruster.Steps > 20);
        // More than 20 steps at a speed of at least 3 cover over 20 * 0.02 * 3 = 1.2.
        Assert.True(o.Position.X > 1f);
    }

    [Fact]
    public void A_body_turns_about_the_centre_of_mass_of_its_shapes()
    {
        // Two spheres on children: the lighter at x = -1, one of twice the density at x = 2, so the
        // centre of mass is at x = 1 and half a turn carries the object's origin to x = 2.
        using var game = PhysicsKit.NewGame();
        var o = new SceneObject("pair");
        o.AddPart(new Body { Mass = 3, AngularDrag = 0 });
        o.Add(new SceneObject("light") { LocalPosition = new Vector3(-1, 0, 0) }).AddPart(new SphereCollider());
        game.Game.Spawn(o);
        // Makes the body live with only the light sphere, so the heavy one has to shift an
        // existing centre of mass.
        game.Frame();
        // A collider added to the live body later is one of its shapes too.
        var heavy = new SceneObject("heavy") { LocalPosition = new Vector3(2, 0, 0) };
        heavy.AddPart(new SphereCollider { Density = 2 });
        heavy.SetParent(o, keepWorldPose: false);
        game.Game.Spawn(heavy);

        // Pi radians per second over 50 steps is half a turn. About x = 1, the origin goes from 0
        // to 2 and the heavy sphere from 2 to 0.
        o.Get<Body>()!.AngularVelocity = new Vector3(0, 0, MathF.PI);
        PhysicsKit.Steps(game, 50);

        Assert.Equal(2f, o.Position.X, 2);
        Assert.Equal(0f, o.Position.Y, 2);
        Assert.Equal(0f, heavy.Position.X, 2);
    }

    [Fact]
    public void A_body_that_turns_NaN_goes_back_to_its_last_good_pose_and_says_so_once()
    {
        using var game = PhysicsKit.NewGame();
        var o = PhysicsKit.Box(game, "broken", new Vector3(1, 2, 0), Vector3.One, new Body());
        var body = o.Get<Body>()!;
        PhysicsKit.Steps(game, 2);

        // The velocity is broken twice, yet a single error entry is expected below: the report is
        // made once per body, not once per incident.
        for (int i = 0; i < 2; i++)
        {
            body.Velocity = new Vector3(float.NaN, 0, 0);
            PhysicsKit.Steps(game, 2);
        }

        // The body was at rest before the first NaN, so its last good pose is the one it was
        // created with. Its velocity comes back as zero.
        Assert.Equal(new Vector3(1, 2, 0), o.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Single(game.LogEntries, e => e.Level == LogLevel.Error && e.Message.Contains("broken"));
    }
}
