using System.Numerics;
using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Platform.Scenes;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Battle;

/// <summary>Helpers for tests that play the real battle scene.</summary>
static class BattleKit
{
    /// <summary>The game from its splash (so the ad manager exists), then the battle at a stored level.</summary>
    public static TestGame Battle(int? level = null, int seed = 7, Action<TestGame>? beforeBattle = null,
        IReadOnlyDictionary<string, string>? settings = null)
    {
        var game = new TestGame(seed: seed, settings: settings);
        game.Load(SceneIndex.Splash);
        if (level is int l) game.Store.SetInt(Prefs.Level, l);
        beforeBattle?.Invoke(game);
        game.Load(SceneIndex.Battle);
        return game;
    }

    public static gameManage Manager(this TestGame game) => game.Get<gameManage>();

    public static playerControl Ship(this TestGame game) => game.FindWithTag(Tags.Player)!.Get<playerControl>()!;

    public static List<SceneObject> Enemies(this TestGame game) =>
        game.Game.Scene.All.Where(o => !o.IsDestroyed && o.Get<enemy>() != null).ToList();

    /// <summary>The canvas point over a world point, for the battle camera (60 canvas units per world unit).</summary>
    public static Vector2 ScreenAt(float x, float y) => new(540 + x * 60, 960 - y * 60);

    /// <summary>Stops the spawner, so a test can lay out its own enemies.</summary>
    public static void StopSpawner(this TestGame game)
    {
        var spawner = game.Get<create>();
        game.Game.Destroy(spawner.Owner);
    }
}
