using System.Numerics;
using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Content;

namespace Brakkor.Pilot;

/// <summary>Where an enemy came to rest with the ship held still, and whether a weapon can reach it there
/// from somewhere inside the walls.</summary>
public sealed record Settled(string Kind, string HeldAt, Vector2 Ship, Vector2 From, Vector2 At, bool CameToRest, float Reach, bool InReach)
{
    public float OutsideBy => Arena.DistanceFromShipArea(At);
}

/// <summary>
/// Holds the ship still at a point of the arena, releases one enemy of a kind from each spawn column at the
/// spawn height nearest the ship's, and waits until both have come to rest or are pressing on the ship. A kind
/// still on the move after the time limit is judged by where it spent the last three seconds.
/// </summary>
public static class Settling
{
    const float RestSpeed = 0.25f;
    const int RestFrames = 30;
    const float Limit = 30f;
    /// <summary>A kind still on the move at the time limit counts as in reach when it was so for at least half
    /// of these last frames (a fast rammer that keeps swinging round the ship).</summary>
    const int RecentFrames = 180;

    public static IReadOnlyList<Settled> Measure(int kindIndex, string heldAt, Vector2 shipAt, int seed = 1)
    {
        var kind = EnemyKinds.All[kindIndex];
        using var sim = new SimGame(seed);
        sim.Load(SceneIndex.Battle);
        var game = sim.Game;
        game.Destroy(game.Scene.Find("spawner")!); // only the enemies released here
        var ship = game.Scene.FindWithTag(Tags.Player)!;
        var control = ship.Get<playerControl>()!;
        var hold = new Vector3(shipAt, 0);
        ship.Position = hold;
        sim.Frame();

        float y = Math.Clamp(MathF.Round(shipAt.Y), Levels.SpawnHeightMin, Levels.SpawnHeightMax);
        var template = BattleTemplates.Enemy(kind);
        var starts = new[] { new Vector2(-Levels.SpawnColumnX, y), new Vector2(Levels.SpawnColumnX, y) };
        var enemies = starts.Select(s => game.Instantiate(template, new Vector3(s, 0), Quaternion.Identity).Get<enemy>()!).ToArray();

        float reach = Arena.ShortestReach;
        float halfWidth = Arena.HalfWidth(kind);
        // for a kind that never rests, whether it was within reach in each of the last frames watched
        var recent = new Queue<bool>[] { new(), new() };
        int still = 0;
        for (float t = 0; t < Limit && still < RestFrames; t += SimGame.Dt)
        {
            control.HP = 1e6f; // held, and never destroyed while we watch
            ship.Position = hold;
            sim.Frame();
            bool resting = enemies.All(e => AtShip(e, shipAt) || (e.rig != null && e.rig.Velocity.Length() < RestSpeed
                && Vector2.Distance(Flat(e.Owner.Position), Flat(e.targetPoint!.Position)) < e.atkDist));
            still = resting ? still + 1 : 0;
            for (int i = 0; i < enemies.Length; i++)
            {
                recent[i].Enqueue(Arena.InReach(Flat(enemies[i].Owner.Position), reach, halfWidth));
                if (recent[i].Count > RecentFrames) recent[i].Dequeue();
            }
        }

        bool settled = still >= RestFrames;
        return enemies.Select((e, i) =>
        {
            var at = Flat(e.Owner.Position);
            bool inReach = settled ? Arena.InReach(at, reach, halfWidth) : recent[i].Count(r => r) * 2 >= recent[i].Count;
            return new Settled(kind.Name, heldAt, shipAt, starts[i], at, settled, reach, inReach);
        }).ToList();
    }

    /// <summary>A close-range kind never rests: it keeps pressing on the ship (its range is inside the two
    /// bodies), so being at the ship counts as having arrived.</summary>
    static bool AtShip(enemy e, Vector2 ship) => Vector2.Distance(Flat(e.Owner.Position), ship) < PressingDistance;

    /// <summary>Centre to centre, an enemy this close is against the ship or its weapon.</summary>
    const float PressingDistance = 3.5f;

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
