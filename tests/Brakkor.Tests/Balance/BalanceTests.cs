using System.Globalization;
using Brakkor.Content;
using Brakkor.Pilot;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Balance;

/// <summary>
/// Every enemy kind, with the ship held still at the centre, at each wall and in each corner, comes to rest
/// where a swing can reach it from somewhere inside the walls (with the shortest weapon of the catalogue).
/// A kind that holds off farther than that strands the player: the level never ends.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class EnemySettlingTests
{
    public static TheoryData<string> Kinds()
    {
        var data = new TheoryData<string>();
        foreach (var k in EnemyKinds.All) data.Add(k.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Comes_to_rest_within_reach_wherever_the_ship_is_held(string kind)
    {
        int index = Array.FindIndex(EnemyKinds.All, k => k.Name == kind);
        var settled = Arena.HoldPoints.SelectMany(h => Settling.Measure(index, h.Name, h.At)).ToList();

        var stranded = settled.Where(s => !s.InReach).Select(s => string.Create(CultureInfo.InvariantCulture,
            $"ship at {s.HeldAt}: from ({s.From.X:F0}, {s.From.Y:F0}) it rests at ({s.At.X:F1}, {s.At.Y:F1}), {s.OutsideBy:F1} outside the ship's area (reach {s.Reach:F1}){(s.CameToRest ? "" : ", still on the move and out of reach most of its last 3 s")}"))
            .ToList();
        Assert.True(stranded.Count == 0, kind + ":\n" + string.Join("\n", stranded));
    }
}

/// <summary>
/// The scripted pilot (pointer drags only) wins a few levels on one seed: the first levels with the starter
/// gear, and with the best gear the level whose new kind stood off out of reach and a level with the
/// stronger marks. A tuning change that strands an enemy (a time-out) or makes an early level lost fails here.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class PilotWinTests
{
    static readonly int BestHull = Catalogue.Hulls.Length - 1, BestWeapon = Catalogue.Weapons.Length - 1;

    public static TheoryData<int, int, int> Levels() => new()
    {
        { 1, 0, 0 },
        { 2, 0, 0 },
        { 3, 0, 0 },
        { 6, BestHull, BestWeapon },
        { 13, BestHull, BestWeapon },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_pilot_wins(int level, int hull, int weapon)
    {
        var run = LevelRunner.PlayOnce(level, hull, weapon, seed: 1, new ScriptedPilot { TimeLimit = 180f });

        Assert.True(run.End == LevelEnd.Won, string.Create(CultureInfo.InvariantCulture,
            $"level {level} with {Catalogue.Hulls[hull].Name} + {Catalogue.Weapons[weapon].Name}: {run.End} after {run.Seconds:F0} s, {run.Kills} of {run.Enemies} killed, health {run.HealthLeft:F0}; alive: {run.Stranded}"));
    }
}
