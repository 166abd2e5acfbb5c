using System.Numerics;
using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Content;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Pilot;

public enum LevelEnd { Won, Lost, TimedOut }

/// <summary>How one try of a level went. <see cref="Stranded"/> names the enemies left alive at a time-out
/// and where they were.</summary>
public sealed record LevelTry(
    int Level, int Hull, int Weapon, LevelEnd End, float Seconds, float HealthLeft, float FullHealth,
    int Kills, int Enemies, int CoinsEarned, string Stranded);

/// <summary>
/// A scripted player. It sees what a player sees (where the ship and the enemies are and how they move) and
/// steers only by dragging the pointer over the battle: it picks the nearest enemy its weapon can reach from
/// inside the walls and spins the ship on a small circle beside it, so the hanging weapon sweeps round
/// through it. With nothing in reach it circles where it stands nearest the closest enemy, and waits.
/// Deterministic: the same seed and gear play the same battle.
/// </summary>
public sealed class ScriptedPilot
{
    /// <summary>Game time after which a level counts as timed out.</summary>
    public float TimeLimit { get; init; } = 240f;

    /// <summary>Radius of the ship's spin, in world units.</summary>
    public float SpinRadius { get; init; } = 2.5f;

    /// <summary>Angular speed of the spin, radians per second.</summary>
    public float SpinSpeed { get; init; } = 4f;

    /// <summary>How far the spin's centre keeps from the enemy, in weapon reaches beyond the spin radius,
    /// and how much that breathes in and out.</summary>
    public float StandOff { get; init; } = 0.55f;
    public float StandOffSwing { get; init; } = 0.25f;

    static readonly Vector2 GripPoint = new(Canvas.ReferenceWidth / 2f, Canvas.ReferenceHeight / 2f);
    const float EdgeMargin = 8f;

    /// <summary>Plays the battle now loaded (one frame run) to its end or the time limit.</summary>
    public LevelTry Play(SimGame sim)
    {
        var game = sim.Game;
        var gm = gameManage.inst!;
        var ship = game.Scene.FindWithTag(Tags.Player)!;
        var control = ship.Get<playerControl>()!;
        var camera = game.Scene.FindWithTag(Tags.Camera)!.Get<Camera>()!;
        int level = game.Store.GetInt(Prefs.Level);
        int hull = game.Store.GetInt(Prefs.BodyUse), weapon = game.Store.GetInt(Prefs.WqUse);
        float reach = Arena.WeaponReach(Catalogue.Weapons[weapon]);
        float gain = control.mouseMove;
        float full = control.HP;
        int coinsAtStart = gm.coinCount;
        double started = game.Time.NowPrecise;

        // A press and release sets where drags are measured from; then the finger goes down and stays.
        Vector2 pointer = GripPoint;
        Vector3 dragOrigin = default;
        Vector2 gripWorld = default;
        void Grip()
        {
            game.Input.FeedPointer(pointer, false); sim.Frame();
            game.Input.FeedPointer(GripPoint, true); sim.Frame();
            game.Input.FeedPointer(GripPoint, false); sim.Frame();
            dragOrigin = ship.Position;
            pointer = GripPoint;
            game.Input.FeedPointer(GripPoint, true); sim.Frame();
            gripWorld = CanvasToWorld(camera, GripPoint);
        }
        Grip();

        float phase = 0;
        var unstick = new Unstick();
        while (true)
        {
            float elapsed = (float)(game.Time.NowPrecise - started);
            if (gm.myGameState == gameState.Complete)
                return Result(LevelEnd.Won);
            if (gm.myGameState == gameState.Gameover)
                return Result(LevelEnd.Lost);
            if (elapsed >= TimeLimit)
                return Result(LevelEnd.TimedOut);

            var at = new Vector2(ship.Position.X, ship.Position.Y);
            phase += unstick.Direction * SpinSpeed * SimGame.Dt;
            Vector2 goal = Goal(game.Scene, at, reach, elapsed, phase, unstick);

            var offset = (goal - new Vector2(dragOrigin.X, dragOrigin.Y)) / gain;
            var next = WorldToCanvas(camera, gripWorld + offset);
            if (next.X < EdgeMargin || next.X > Canvas.ReferenceWidth - EdgeMargin ||
                next.Y < EdgeMargin || next.Y > Canvas.ReferenceHeight - EdgeMargin)
            {
                Grip(); // the finger ran out of screen: lift it and put it down again in the middle
                continue;
            }
            pointer = next;
            game.Input.FeedPointer(pointer, true);
            sim.Frame();

            LevelTry Result(LevelEnd end) => new(level, hull, weapon, end, elapsed, Math.Max(0, control.HP), full,
                gm.enemyDieCount, gm.enemyCount, gm.coinCount - coinsAtStart,
                end == LevelEnd.TimedOut ? DescribeAlive(game.Scene) : "");
        }
    }

    /// <summary>Where the ship should be now: on a spin beside the nearest enemy in reach.</summary>
    Vector2 Goal(Scene scene, Vector2 at, float reach, float elapsed, float phase, Unstick unstick)
    {
        enemy? best = null;
        float bestDistance = float.MaxValue;
        enemy? nearestAny = null;
        float nearestAnyDistance = float.MaxValue;
        foreach (var e in scene.FindParts<enemy>())
        {
            if (e.gameOverDO || e.Owner.IsDestroyed) continue;
            var p = new Vector2(e.Owner.Position.X, e.Owner.Position.Y);
            float d = Vector2.Distance(p, at);
            if (d < nearestAnyDistance) { nearestAnyDistance = d; nearestAny = e; }
            if (Arena.DistanceFromShipArea(p) > reach * 0.9f) continue;
            if (d < bestDistance) { bestDistance = d; best = e; }
        }

        var spin = SpinRadius * new Vector2(MathF.Cos(phase), MathF.Sin(phase));
        if (best == null)
        {
            // nothing in reach: keep the weapon moving where the ship stands nearest the closest enemy
            var wait = nearestAny == null ? Arena.Centre : Arena.Clamp(Flat(nearestAny.Owner.Position));
            return Arena.Clamp(Arena.Clamp(wait) + spin);
        }

        unstick.Watch(best, elapsed);
        var target = Flat(best.Owner.Position) + (best.rig == null ? Vector2.Zero : Flat(best.rig.Velocity) * 0.15f);
        var away = at - target;
        away = away.LengthSquared() < 1e-4f ? Vector2.UnitY : Vector2.Normalize(away);
        // the weapon sweeps a band round the spin's centre: breathe in and out so its head crosses the enemy
        float standOff = SpinRadius + reach * (StandOff - unstick.Closer + StandOffSwing * MathF.Sin(elapsed * 1.3f));
        var centre = Arena.Clamp(target + away * standOff);
        return Arena.Clamp(centre + spin);
    }

    /// <summary>
    /// A player who keeps missing tries something else: when the enemy chased has lost no health for a while,
    /// the spin turns the other way and, every other time, closes in a little.
    /// </summary>
    sealed class Unstick
    {
        const float Patience = 5f;
        enemy? _target;
        float _health, _since;
        int _changes;

        public float Direction { get; private set; } = 1;
        public float Closer => (_changes / 2 % 2) * 0.25f;

        public void Watch(enemy target, float now)
        {
            if (target != _target || target.HP < _health)
            {
                _target = target;
                _health = target.HP;
                _since = now;
                return;
            }
            if (now - _since < Patience) return;
            _since = now;
            _changes++;
            Direction = -Direction;
        }
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    static string DescribeAlive(Scene scene)
    {
        var parts = new List<string>();
        foreach (var e in scene.FindParts<enemy>())
        {
            if (e.gameOverDO || e.Owner.IsDestroyed) continue;
            var p = e.Owner.Position;
            parts.Add(FormattableString.Invariant($"{e.Owner.Name.Replace("enemy ", "")}@{p.X:F1}/{p.Y:F1}"));
        }
        return string.Join(" ", parts);
    }

    /// <summary>The world point under a canvas point on the play plane (the camera looks straight down z).</summary>
    static Vector2 CanvasToWorld(Camera camera, Vector2 canvas)
    {
        var (origin, _) = camera.ScreenPointToRay(canvas);
        return new Vector2(origin.X, origin.Y);
    }

    static Vector2 WorldToCanvas(Camera camera, Vector2 world)
    {
        float k = camera.WorldPerCanvasUnit(1f);
        var c = camera.Owner.Position;
        return new Vector2(Canvas.ReferenceWidth / 2f + (world.X - c.X) / k, Canvas.ReferenceHeight / 2f - (world.Y - c.Y) / k);
    }
}
