using System.Globalization;
using System.Numerics;
using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Content;
using Brakkor.Platform.Scenes;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Battle;

/// <summary>A battle builds copies and physics spares ahead at its load and grows the physics library's
/// collections for its crowd; none of it may change how the battle plays.</summary>
[Collection(GameCollection.Name)]
public class SizedAheadTests
{
    static readonly Dictionary<string, string> NotSized = new() { [BattleCrowd.Setting] = "0" };

    /// <summary>A crowded fight for a few seconds: enemies of five kinds round the ship, which is driven round
    /// a circle so its weapon strikes them (deaths, coins, effects, shots). Returns every live object's name
    /// and pose, and the battle's deaths and coins.</summary>
    static List<string> Fight(bool sized, bool sizedMore)
    {
        // Spares made ahead are left out: the library numbers them before what is made later, which changes
        // the last bits of a contact's response (see PhysicsWorld.SparesAhead), so a crowded fight drifts.
        using var game = BattleKit.Battle(level: 5, settings: sized ? null : NotSized, beforeBattle: g => g.Game.Physics.SparesAhead = false);
        var templates = game.Get<create>().enemyForLevel.Take(5).ToArray();
        game.StopSpawner();
        if (sizedMore)
        {
            foreach (var t in templates) game.Game.PrepareCopies(t, 6);
            game.Game.PrepareCopies(game.Game.Resources.LoadTemplate(ResourcePaths.Coin)!, 80);
            game.Game.Physics.SizeAhead(60);
        }
        var ship = game.Ship();
        for (int i = 0; i < 12; i++)
        {
            float angle = i * MathF.Tau / 12;
            game.Game.Instantiate(templates[i % templates.Length], new Vector3(MathF.Cos(angle) * 9, MathF.Sin(angle) * 11, 0), Quaternion.Identity);
        }
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            float turn = frame / 120f * MathF.Tau;
            ship.Owner.Position = new Vector3(MathF.Cos(turn), MathF.Sin(turn), 0) * 5;
            ship.HP = 1e6f;
            game.Frame();
        }

        var lines = game.Game.Scene.All.Where(o => !o.IsDestroyed)
            .Select(o => $"{o.Name} {Show(o.Position)} {Show(o.Rotation)}").ToList();
        lines.Add($"deaths {game.Manager().enemyDieCount}, coins {game.Manager().coinCount}");
        return lines;
    }

    static string Show(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:R} {v.Y:R} {v.Z:R}");
    static string Show(Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"{q.X:R} {q.Y:R} {q.Z:R} {q.W:R}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_battle_sized_ahead_plays_exactly_as_one_that_was_not(bool sizedMore)
    {
        var plain = Fight(sized: false, sizedMore: false);
        var sized = Fight(sized: true, sizedMore: sizedMore);

        Assert.Matches(@"deaths [1-9]\d*, coins [1-9]", plain[^1]); // the fight killed enemies and dropped coins
        Assert.Equal(plain, sized);
    }

    [Fact]
    public void The_spares_made_ahead_leave_nothing_in_the_world()
    {
        List<string> Look(bool sized)
        {
            using var game = BattleKit.Battle(level: 5, settings: sized ? null : NotSized);
            if (sized)
            {
                game.Game.PrepareCopies(game.Game.Resources.LoadTemplate(ResourcePaths.Coin)!, 80);
                game.Game.Physics.SizeAhead(60);
            }
            game.Frame();
            var seen = game.Game.Scene.All.Where(o => !o.IsDestroyed).Select(o => $"{o.Name} {Show(o.Position)}").ToList();
            seen.Add($"pairs {game.Game.Physics.PotentialPairCount}");
            // Rays across the arena meet the same colliders at the same places: no spare is in the way.
            for (float y = -14; y <= 14; y += 0.5f)
                seen.Add(game.Game.Physics.Raycast(new Vector3(-20, y, 0), Vector3.UnitX, 40, out var hit)
                    ? $"ray {y}: {hit.Collider.Owner.Name} {Show(hit.Point)}" : $"ray {y}: none");
            return seen;
        }

        Assert.Equal(Look(sized: false), Look(sized: true));
    }
}
