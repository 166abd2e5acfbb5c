/*
 * Checks bodies whose `Driven` flag is set by writing a new `Position` before each frame and
 * reading back where the physics left them. One test runs exact single steps along a curved path
 * and then stops giving targets; the other pushes a ship through a wall's place, once driven from
 * the start, once switched later and once plain.
 */
using System.Numerics;
using Brakkor.Platform.Physics;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Physics;

[Collection(GameCollection.Name)]
public class DrivenTests
{
    static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    [Fact]
    public void A_driven_body_arrives_at_each_target_in_the_next_step_and_rests_when_they_stop()
    {
        using var game = PhysicsKit.NewGame();
        var ship = PhysicsKit.Box(game, "ship", Vector3.Zero, new Vector3(2, 1, 1), new Body { Mass = 50, Driven = true });
        var body = ship.Get<Body>()!;

        Vector3 target = default;
        for (int i = 1; i <= 30; i++)
        {
            // The path curves and speeds up: x is 0.1 * i and y is 0.005 * i * i, so step 30 aims
            // at (3, 4.5).
            target = new Vector3(0.1f * i, 0.05f * i * i / 10f, 0);
            ship.Position = target;
            ship.Rotation = Yaw(3f * i);
            PhysicsKit.Steps(game, 1);
            Assert.True(Vector3.Distance(target, ship.Position) < 1e-3f, $"step {i}: {ship.Position} for {target}");
            // The absolute dot product counts q and -q as equal, since both are the same rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(Yaw(3f * i), ship.Rotation)) > 1 - 1e-6f, $"step {i}: {ship.Rotation}");
        }
        // The last step covers (0.1, 0.295) in 0.02 seconds, a speed of about 15.6.
        Assert.True(body.Velocity.Length() > 1f);

        PhysicsKit.Steps(game, 10);
        Assert.True(Vector3.Distance(target, ship.Position) < 1e-3f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)] // made driven once its body is in the world
    public void A_still_wall_stops_a_driven_body_but_not_a_teleported_one(bool driven, bool drivenLater)
    {
        using var game = PhysicsKit.NewGame();
        var wallLog = new ContactLog();
        var wall = PhysicsKit.Box(game, "wall", new Vector3(3, 0, 0), new Vector3(1, 4, 1), extra: wallLog);
        var ship = PhysicsKit.Box(game, "ship", Vector3.Zero, Vector3.One, new Body { Mass = 50, Driven = driven && !drivenLater });
        if (drivenLater)
        {
            game.Frame();
            ship.Get<Body>()!.Driven = true;
        }

        for (int i = 1; i <= 40; i++)
        {
            ship.Position = new Vector3(0.2f * i, 0, 0);
            game.Frame();
        }

        // The wall has no body, so even a 50 mass ship pressing on it must leave it in place.
        Assert.Equal(new Vector3(3, 0, 0), wall.Position);
        if (driven)
        {
            Assert.InRange(ship.Position.X, 1.9f, 2.05f); // its face against the wall's at x = 2.5
            // The targets reach the wall at i = 10 and go on to x = 8, so the contact must be
            // held, not begun again.
            Assert.Single(wallLog.Begins);
            Assert.True(wallLog.Stays.Count > 10);
        }
        else
        {
            Assert.True(ship.Position.X > 7.5f, $"ship at {ship.Position.X}");
        }
    }
}
