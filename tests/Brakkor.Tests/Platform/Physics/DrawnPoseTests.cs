using System.Numerics;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Physics;

/// <summary>Bodies are drawn between their last two fixed steps, by the share of a step the frame has run
/// past the last one; the game itself keeps reading the real poses.</summary>
[Collection(GameCollection.Name)]
public class DrawnPoseTests
{
    static readonly Vector3 Velocity = new(5, 0, 0);
    const float Spin = 2f; // radians a second about z

    static (TestGame game, SceneObject mover, SceneObject passenger) Moving()
    {
        var game = PhysicsKit.NewGame();
        var mover = new SceneObject("mover") { Position = Vector3.Zero };
        mover.AddPart(new Body { Drag = 0, AngularDrag = 0, Velocity = Velocity, AngularVelocity = new Vector3(0, 0, Spin) });
        mover.AddPart(new SphereCollider { Radius = 0.5f });
        var passenger = mover.Add(new SceneObject("passenger") { LocalPosition = new Vector3(0, 1, 0) });
        game.Game.Spawn(mover);
        PhysicsKit.Steps(game, 3);
        return (game, mover, passenger);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    public void Between_two_steps_a_body_and_what_rides_on_it_are_drawn_that_share_of_the_way(float share)
    {
        var (game, mover, passenger) = Moving();
        using var owned = game;
        var stepped = mover.Position;
        var turned = mover.Rotation;

        game.Frame(share * PhysicsKit.Step); // no step: the time runs part of the way to the next one

        Assert.Equal(share, game.Game.StepFraction, 4);
        Assert.Equal(stepped, mover.Position); // the game reads the real pose
        DrawnPose.Of(mover, game.Game.StepFraction, out var drawn, out var drawnTurn);
        var previous = stepped - Velocity * PhysicsKit.Step;
        Assert.Equal(previous.X + share * (stepped.X - previous.X), drawn.X, 3);
        float angle = 2 * MathF.Atan2(drawnTurn.Z, drawnTurn.W), real = 2 * MathF.Atan2(turned.Z, turned.W);
        Assert.Equal(real - (1 - share) * Spin * PhysicsKit.Step, angle, 3);

        DrawnPose.Of(passenger, game.Game.StepFraction, out var seat, out var seatTurn);
        Assert.True(Vector3.Distance(drawn + Vector3.Transform(new Vector3(0, 1, 0), drawnTurn), seat) < 1e-5f, $"seat {seat}");
        Assert.True(MathF.Abs(Quaternion.Dot(drawnTurn, seatTurn)) > 1 - 1e-6f, $"seat turned {seatTurn}");
    }

    [Fact]
    public void A_body_put_somewhere_by_code_is_drawn_there_at_once_and_moves_on_from_there()
    {
        var (game, mover, _) = Moving();
        using var owned = game;
        var far = new Vector3(40, 3, 0);

        mover.Position = far;
        DrawnPose.Of(mover, 0.5f, out var drawn, out _);
        Assert.Equal(far, drawn);

        // The next step starts from the new place: no frame shows the body on the way there.
        game.Frame(PhysicsKit.Step);
        for (int i = 0; i < 4; i++)
        {
            game.Frame(0.25f * PhysicsKit.Step);
            DrawnPose.Of(mover, game.Game.StepFraction, out drawn, out _);
            Assert.InRange(drawn.X, far.X, mover.Position.X + 1e-4f);
            Assert.Equal(far.Y, drawn.Y, 4);
        }
    }

    [Fact]
    public void An_object_without_a_body_and_a_body_not_yet_stepped_are_drawn_where_they_are()
    {
        using var game = PhysicsKit.NewGame();
        var still = game.Game.Spawn(new SceneObject("still") { Position = new Vector3(1, 2, 3) });
        var fresh = PhysicsKit.Sphere(game, "fresh", new Vector3(-4, 0, 0), 0.5f, new Body { Velocity = Velocity });

        DrawnPose.Of(still, 0.5f, out var a, out _);
        DrawnPose.Of(fresh, 0.5f, out var b, out _);

        Assert.Equal(new Vector3(1, 2, 3), a);
        Assert.Equal(new Vector3(-4, 0, 0), b);
    }
}
