/*
 * Runs seeded battles frame by frame and checks when, where and as which kind the enemies appear.
 * Where positions matter, each enemy is recorded in the frame it appears and destroyed at once, so
 * it still stands at its spawn point and is not read twice. Those loops are bounded by a frame
 * count and followed by a check on the number seen, so a stalled spawner fails the test instead of
 * hanging it.
 */
using Brakkor.Battle;
using Brakkor.Content;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Battle;

[Collection(GameCollection.Name)]
public class SpawnerTests
{
    /// <summary>
    /// Cuts the prefix off by length without checking it, so the object's name must begin with
    /// "enemy ".
    /// </summary>
    static string KindOf(Brakkor.Platform.Scenes.SceneObject e) => e.Name["enemy ".Length..];

    [Fact]
    public void Level_1_releases_its_enemies_one_every_create_cd_and_the_total_is_known_from_the_start()
    {
        using var game = BattleKit.Battle(level: 1);
        int total = Levels.EnemyCountForLevel[1];
        Assert.Equal(total, game.Manager().enemyCount);
        Assert.Empty(game.Enemies());

        var seen = new List<int>();
        for (int i = 1; i <= total + 1; i++)
        {
            game.Seconds(Levels.CreateCD);
            // The living and the dead are added, so an enemy killed meanwhile still counts as
            // released.
            seen.Add(game.Enemies().Count + game.Manager().enemyDieCount);
        }
        // The extra period must add nothing: a total of 3 would give 1, 2, 3, 3.
        Assert.Equal(Enumerable.Range(1, total).Append(total), seen);
        Assert.All(game.Enemies(), e => Assert.Equal(EnemyKinds.All[0].Name, KindOf(e)));
    }

    [Theory]
    [InlineData(4, 11)]
    [InlineData(7, 3)]
    [InlineData(99, 5)]
    public void The_last_enemy_is_the_levels_new_kind_and_the_others_come_from_the_kinds_before(int level, int seed)
    {
        using var game = BattleKit.Battle(level: level, seed: seed);
        // A level past the table's end plays its last row, which gives level 99 a count to expect.
        int row = Math.Min(level, Levels.EnemyCountForLevel.Length - 1);
        int total = Levels.EnemyCountForLevel[row];
        // With four kinds or more, level 4 gives 4 here: the last enemy is kind index 3 and the
        // others come from indexes 0 to 2.
        int kinds = Math.Min(row, EnemyKinds.All.Length);
        // Read each enemy in the frame it appears, before it has moved, then clear it away.
        var spawned = new List<(string kind, float x, float y)>();
        int frames = (int)((total + 1) * Levels.CreateCD * 60);
        for (int frame = 0; frame < frames && spawned.Count < total; frame++)
        {
            game.Frame();
            foreach (var e in game.Enemies())
            {
                spawned.Add((KindOf(e), e.Position.X, e.Position.Y));
                game.Game.Destroy(e);
            }
        }

        Assert.Equal(total, spawned.Count);
        Assert.Equal(EnemyKinds.All[kinds - 1].Name, spawned[^1].kind);
        var earlier = EnemyKinds.All.Take(kinds - 1).Select(k => k.Name).ToHashSet();
        Assert.All(spawned.Take(total - 1), s => Assert.Contains(s.kind, earlier));
        Assert.All(spawned, s => Assert.Contains(s.x, new[] { -25f, 25f }));
        Assert.All(spawned, s => Assert.Equal(MathF.Round(s.y), s.y));
    }

    [Fact]
    public void Enemies_come_in_on_both_sides_at_whole_heights_inside_the_range()
    {
        using var game = BattleKit.Battle(level: 99, seed: 21);
        game.StopSpawner();
        // Level 99 falls on this short table's last row: 60 enemies, one about every 3 frames, so
        // some 3 of the 5 seconds run below.
        var spawner = new create { enemyCountForLevel = new[] { 0, 60 }, createCD = 0.05f, enemyForLevel = EnemyKinds.All.Take(1).Select(BattleTemplates.Enemy).ToArray() };
        var spawns = new List<(float x, float y)>();
        game.Spawn("spawner", spawner);
        game.Frame();
        for (int i = 0; i < 60 * 5; i++)
        {
            game.Frame();
            foreach (var e in game.Enemies())
            {
                spawns.Add((e.Position.X, e.Position.Y));
                game.Game.Destroy(e);
            }
        }
        Assert.True(spawns.Count >= 55);
        Assert.Contains(spawns, s => s.x > 0);
        Assert.Contains(spawns, s => s.x < 0);
        Assert.All(spawns, s => Assert.InRange(s.y, -20f, 19f));
        Assert.All(spawns, s => Assert.Equal(MathF.Round(s.y), s.y));
    }
    /// <summary>A seeded battle at level 4 with a hit on the ship every half second and a hit effect beside
    /// it, its enemies read (and cleared away) in the frame each appears.</summary>
    static List<(string kind, float x, float y)> Spawns(bool shakes, bool effects)
    {
        using var game = BattleKit.Battle(level: 4, seed: 21);
        int total = Levels.EnemyCountForLevel[4];
        if (!shakes) game.Get<shakeOnActivate>().seconds = 0;
        var fx = game.Game.Resources.LoadTemplate(Brakkor.Common.ResourcePaths.FxHit)!;
        var spawned = new List<(string, float, float)>();
        int frames = (int)((total + 1) * Levels.CreateCD * 60);
        for (int frame = 0; frame < frames && spawned.Count < total; frame++)
        {
            // The hits fall in every run and only the effect is optional, so the runs compared
            // take the same damage.
            if (frame % 30 == 0)
            {
                game.Ship().HPdown(0.5f);
                if (effects) game.Game.Instantiate(fx, new System.Numerics.Vector3(0, 3, 0), System.Numerics.Quaternion.Identity);
            }
            game.Frame();
            foreach (var e in game.Enemies())
            {
                spawned.Add((KindOf(e), e.Position.X, e.Position.Y));
                game.Game.Destroy(e);
            }
        }
        // Without this check, two runs that both released too few enemies could still compare
        // equal.
        Assert.Equal(total, spawned.Count);
        return spawned;
    }

    [Theory]
    [InlineData(false, true)]  // no camera shakes
    [InlineData(true, false)]  // no hit effects
    public void What_is_only_drawn_leaves_a_seeded_battles_spawns_alone(bool shakes, bool effects)
    {
        // If shakes or effects drew from the random numbers the spawner uses, kinds, sides or
        // heights would shift between the two runs.
        var withAll = Spawns(shakes: true, effects: true);
        var without = Spawns(shakes, effects);
        Assert.Equal(withAll, without);
    }
}
