/*
 * Sets which collider layers meet through `SetLayersCollide` and watches the effect from two
 * sides: whether a moving ball gets past a wall and raises contacts, and how many pairs the broad
 * phase reports for a heap of overlapping spheres.
 */
using System.Numerics;
using Brakkor.Platform.Physics;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Physics;

[Collection(GameCollection.Name)]
public class LayerTests
{
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    // the layers are changed on colliders that are already in the physics world
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void Layers_that_do_not_meet_pass_through_each_other_and_raise_nothing(bool meet, bool passes, bool setAfterAStep)
    {
        using var game = PhysicsKit.NewGame();
        game.Game.Physics.SetLayersCollide(1, 2, meet);
        var log = new ContactLog();
        var wall = PhysicsKit.Box(game, "wall", Vector3.Zero, new Vector3(0.5f, 6, 1), extra: log);
        var ball = PhysicsKit.Sphere(game, "ball", new Vector3(-3, 0, 0), 0.4f, new Body { Mass = 1 });
        if (setAfterAStep) PhysicsKit.Steps(game, 1);
        wall.Get<BoxCollider>()!.Layer = 1;
        ball.Get<SphereCollider>()!.Layer = 2;
        // At 5 units a second, 80 steps of 0.02 seconds are enough for about 8 units, from x = -3
        // to well past the wall. A ball that is stopped touches it with its centre near x = -0.65.
        ball.Get<Body>()!.Velocity = new Vector3(5, 0, 0);

        PhysicsKit.Steps(game, 80);

        Assert.Equal(passes, ball.Position.X > 1);
        Assert.Equal(passes, log.Begins.Count == 0);
        Assert.True(game.Game.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 10, out var hit)); // rays see every layer
        Assert.Same(wall, hit.Object);
    }

    [Fact]
    public void Colliders_of_layers_that_never_meet_cost_the_broad_phase_no_pair_until_their_layers_meet()
    {
        using var game = PhysicsKit.NewGame();
        var physics = game.Game.Physics;
        // A layer can be kept from meeting itself, so the coins ignore one another.
        physics.SetLayersCollide(3, 3, false);
        // A heap of coins lying on one another, the way a death scatters them.
        for (int i = 0; i < 12; i++)
        {
            // The outermost centres are 0.55 apart, less than the two radii of 0.3 together, so
            // all twelve coins overlap one another.
            var coin = PhysicsKit.Sphere(game, "coin", new Vector3(i * 0.05f, 0, 0), 0.3f, new Body { Mass = 1 });
            coin.Get<SphereCollider>()!.Layer = 3;
        }
        PhysicsKit.Steps(game, 2);
        Assert.Equal(0, physics.PotentialPairCount);

        physics.SetLayersCollide(3, 3, true);
        PhysicsKit.Steps(game, 1);
        // Without contacts the coins were not pushed apart, so every one of the 66 pairs still
        // overlaps.
        Assert.Equal(12 * 11 / 2, physics.PotentialPairCount);
    }
}
