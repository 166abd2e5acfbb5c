/*
 * Checks the tuning from both ends. One test starts a battle and compares the values on its live
 * objects with the tables; the other two overwrite those fields on a running battle and check that
 * the behaviour follows the new numbers, which a constant inside the class would not do.
 */
using Brakkor.Battle;
using Brakkor.Content;
using Brakkor.Platform.Physics;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Battle;

/// <summary>The battle's tuning lives in the tables; the classes only read what the scene gives them.</summary>
[Collection(GameCollection.Name)]
public class TuningTests
{
    [Fact]
    public void The_battle_takes_the_ship_the_count_up_and_the_spawn_columns_from_the_tables()
    {
        using var game = BattleKit.Battle();
        var ship = game.Ship();
        Assert.Equal(ShipTuning.Mass, ship.Owner.Get<Body>()!.Mass);
        Assert.Equal(ShipTuning.Box, ship.Owner.Get<BoxCollider>()!.Size);
        Assert.Equal(ShipTuning.SmoothTime, ship.smoothTime);
        Assert.Equal(ShipTuning.DragGain, ship.mouseMove);

        var gm = game.Manager();
        Assert.Equal((CountUpTuning.Threshold, CountUpTuning.SmallStep, CountUpTuning.LargeStep),
            (gm.countUpThreshold, gm.countUpSmallStep, gm.countUpLargeStep));

        var spawner = game.Get<create>();
        Assert.Equal((Levels.SpawnColumnX, Levels.SpawnHeightMin, Levels.SpawnHeightMax),
            (spawner.spawnX, spawner.spawnHeightMin, spawner.spawnHeightMax));
    }

    /// <summary>
    /// The last step is cut to the amount earned: 10 goes 3, 6, 9, then 10 and not 12; 20 goes 7,
    /// 14, then 20 and not 21.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { 3, 6, 9, 10 })] // below the threshold: small steps
    [InlineData(20, new[] { 7, 14, 20 })]   // at the threshold: large steps
    public void The_count_up_climbs_by_the_steps_it_is_given(int earned, int[] frames)
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var gm = game.Manager();
        (gm.countUpThreshold, gm.countUpSmallStep, gm.countUpLargeStep) = (20, 3, 7);
        // With a count of one, the single enemyDie below completes the level; the coins are added
        // first so that they are in the sum shown.
        gm.enemyCount = 1;
        gm.coinAdd(earned);
        gm.enemyDie();
        game.RunUntil(() => gm.levelCompleteUI!.ActiveSelf);
        // The text already holds the first step in the frame the panel appears, so it is read
        // before another frame runs.
        var seen = new List<int> { int.Parse(gm.coinEarnedText!.Value) };
        while (seen.Count < frames.Length)
        {
            game.Frame();
            seen.Add(int.Parse(gm.coinEarnedText.Value));
        }
        Assert.Equal(frames, seen);
    }

    [Fact]
    public void The_spawner_releases_enemies_at_the_columns_and_heights_it_is_given()
    {
        using var game = BattleKit.Battle(level: 2);
        // Set before the first frame is stepped here, since an enemy released earlier would stand
        // at the table's column.
        var spawner = game.Get<create>();
        (spawner.spawnX, spawner.spawnHeightMin, spawner.spawnHeightMax) = (12f, 2, 3);
        var seen = new List<(float x, float y)>();
        for (int frame = 0; frame < 60 * 30 && seen.Count < Levels.EnemyCountForLevel[2]; frame++)
        {
            game.Frame();
            foreach (var e in game.Enemies())
            {
                seen.Add((e.Position.X, e.Position.Y));
                game.Game.Destroy(e);
            }
        }
        // Assert.All passes on an empty list, so the count is checked first.
        Assert.Equal(Levels.EnemyCountForLevel[2], seen.Count);
        Assert.All(seen, s => Assert.Contains(s.x, new[] { -12f, 12f }));
        Assert.All(seen, s => Assert.Contains(s.y, new[] { 2f, 3f }));
    }
}
