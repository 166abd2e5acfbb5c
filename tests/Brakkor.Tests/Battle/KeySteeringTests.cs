using System.Numerics;
using Brakkor.Content;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Battle;

/// <summary>Keys and a gamepad's stick steer the ship by moving the target the drag moves: the ship glides
/// after it with the same smoothing, the walls still put it back, and a paused battle stays still.</summary>
[Collection(GameCollection.Name)]
public class KeySteeringTests
{
    static void Hold(TestGame game, Vector2 steer, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            game.Game.Input.FeedSteer(steer);
            game.Frame();
        }
        game.Game.Input.FeedSteer(Vector2.Zero);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0.7f, -0.7f)]
    public void Holding_a_direction_moves_the_ship_that_way_and_letting_go_stops_it(float x, float y)
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var ship = game.Ship();
        var start = ship.Owner.Position;

        Hold(game, new Vector2(x, y), 0.5f);
        var moved = ship.Owner.Position - start;
        var along = Vector2.Dot(new Vector2(moved.X, moved.Y), Vector2.Normalize(new Vector2(x, y)));
        Assert.True(along > 1.5f, $"moved {moved}");
        Assert.True(MathF.Abs(new Vector2(moved.X, moved.Y).Length() - along) < 0.1f * along, $"moved {moved} off the line");

        // Let go: the ship stops, as at the end of a drag (only the swinging weapon still tugs it a little);
        // a drag then starts from where it stands.
        var rest = ship.Owner.Position;
        game.Seconds(0.5f);
        Assert.True(Vector3.Distance(rest, ship.Owner.Position) < 0.1f, $"still moving: {rest} then {ship.Owner.Position}");
        Assert.True(Vector3.Distance(rest, ship.playerPosTemp) < 0.2f, $"the drag would start from {ship.playerPosTemp}");
    }

    [Fact]
    public void A_half_push_of_the_stick_steers_slower_than_a_full_one()
    {
        float Distance(float push)
        {
            using var game = BattleKit.Battle();
            game.StopSpawner();
            var ship = game.Ship();
            var start = ship.Owner.Position.X;
            Hold(game, new Vector2(push, 0), 0.5f);
            return ship.Owner.Position.X - start;
        }

        float half = Distance(0.5f), full = Distance(1f);
        Assert.True(half > 0.3f * full && half < 0.7f * full, $"half {half}, full {full}");
    }

    [Fact]
    public void The_wall_holds_the_ship_and_turning_back_answers_at_once()
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var ship = game.Ship().Owner;

        Hold(game, new Vector2(1, 0), 4);
        // Against the wall, its inner face at WallX, the ship (1.8 wide) is put back every step it touches.
        Assert.InRange(ship.Position.X, BattleScene.WallX - 2f, BattleScene.WallX - 0.5f);

        // The target never ran far past the wall, so steering back moves the ship back straight away.
        var atWall = ship.Position.X;
        Hold(game, new Vector2(-1, 0), 0.5f);
        Assert.True(ship.Position.X < atWall - 1.5f, $"from {atWall} to {ship.Position.X}");
    }

    [Fact]
    public void While_paused_the_keys_do_not_move_the_ship_and_nothing_jumps_on_resume()
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var ship = game.Ship().Owner;
        game.Manager().btnPause();
        var before = ship.Position;

        Hold(game, new Vector2(1, 1), 1);
        Assert.Equal(before, ship.Position);

        game.Manager().btnResume();
        game.Seconds(1);
        Assert.True(Vector3.Distance(before, ship.Position) < 1e-3f, $"moved to {ship.Position}");
    }
}
