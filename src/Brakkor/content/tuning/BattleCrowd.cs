using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Platform;
using Brakkor.Platform.Scenes;

namespace Brakkor.Content;

/// <summary>
/// The most of everything a battle at one level has at once, with a margin: what its load builds ahead
/// (<see cref="sizeAhead"/>). A level releases its enemies one at a time, <see cref="Levels.CreateCD"/> apart,
/// from the kinds introduced so far; each has its target point, fires bursts and drops coins as it dies.
/// </summary>
public static class BattleCrowd
{
    /// <summary>Copies of each kind the level draws from: later levels draw from many kinds, few of each at
    /// once, and building a copy of every kind for each enemy of the level cost the load of level 24 6-15 ms.</summary>
    const int OfOneKind = 1;
    /// <summary>Deaths whose coins are still about at once (a coin lives 1.6 s).</summary>
    const int DeathsAtOnce = 3;
    /// <summary>Bursts of one enemy in flight at once (a shot lives 4 s, longer than most cool-downs).</summary>
    const int BurstsInFlight = 2;

    /// <summary>Developer setting (`--set sizeAhead=0`): the battle builds nothing ahead (for measuring).</summary>
    public const string Setting = "sizeAhead";

    /// <summary>The object that sizes the battle ahead for the level stored now; null when the setting is off.</summary>
    public static SceneObject? Sizing(Game game, Template[] enemyTemplates)
    {
        if (game.Services.Setting(Setting) == "0") return null;
        int level = Math.Min(Prefs.LevelFromOne(game.Store), Levels.EnemyCountForLevel.Length - 1);
        int enemies = Levels.EnemyCountForLevel[level];
        // The kinds introduced up to this level (the level draws from them, its newest last).
        int kinds = Math.Clamp(level, 1, Math.Min(enemyTemplates.Length, EnemyKinds.All.Length));

        var templates = new List<Template>();
        var counts = new List<int>();
        var shots = new Dictionary<ProjectileKind, int>();
        int mostPickups = 0, shotsPerVolley = 0;
        for (int k = 0; k < kinds; k++)
        {
            var kind = EnemyKinds.All[k];
            int alive = Math.Min(enemies, OfOneKind);
            templates.Add(enemyTemplates[k]);
            counts.Add(alive);
            mostPickups = Math.Max(mostPickups, kind.Coins / enemy.CoinsPerPickup);
            if (kind.Projectile is { } p)
            {
                shots[p] = shots.GetValueOrDefault(p) + alive * kind.ShotsPerBurst * BurstsInFlight;
                shotsPerVolley += alive * kind.ShotsPerBurst;
            }
        }
        foreach (var (p, count) in shots)
        {
            templates.Add(BattleTemplates.Projectile(p));
            counts.Add(count);
        }
        int coins = mostPickups * DeathsAtOnce;
        var resources = game.Resources;
        Add(ResourcePaths.Coin, coins);
        Add(ResourcePaths.TargetPoint, enemies + 1);
        Add(ResourcePaths.FxDie, DeathsAtOnce);
        Add(ResourcePaths.FxHit, 8);
        Add(ResourcePaths.FxFire, Math.Max(shotsPerVolley, 1));

        var o = new SceneObject("sizeAhead");
        // The largest group touching at once: every enemy round the ship and its weapon, with coins.
        o.AddPart(new sizeAhead { templates = templates.ToArray(), counts = counts.ToArray(), touchingAtOnce = enemies + 2 + coins });
        return o;

        void Add(string path, int count)
        {
            templates.Add(resources.LoadTemplate(path)!);
            counts.Add(count);
        }
    }
}
