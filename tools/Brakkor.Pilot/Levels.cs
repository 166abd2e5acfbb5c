using Brakkor.Common;

namespace Brakkor.Pilot;

/// <summary>One level played on a fresh store with given gear: what the table run repeats.</summary>
public static class LevelRunner
{
    public static LevelTry PlayOnce(int level, int hull, int weapon, int seed, ScriptedPilot pilot)
    {
        using var sim = new SimGame(seed);
        sim.Store.SetInt(Prefs.Level, level);
        sim.Store.SetInt(Prefs.BodyOwned(hull), Prefs.Owned);
        sim.Store.SetInt(Prefs.WqOwned(weapon), Prefs.Owned);
        sim.Store.SetInt(Prefs.BodyUse, hull);
        sim.Store.SetInt(Prefs.WqUse, weapon);
        sim.Load(SceneIndex.Battle);
        return pilot.Play(sim);
    }
}
