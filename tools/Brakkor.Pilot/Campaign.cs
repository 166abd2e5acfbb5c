using Brakkor.Common;
using Brakkor.Content;
using Brakkor.Hangar;

namespace Brakkor.Pilot;

/// <summary>How the campaign went at one level: tries until it was won (or given up), the game time of all
/// tries, the winning try's health left, coins after it and the gear it was played with.</summary>
public sealed record CampaignLevel(
    int Seed, int Level, int Tries, bool Won, float Seconds, float WinSeconds, float HealthLeft, float FullHealth,
    int CoinsAfter, int Hull, int Weapon, string Bought);

/// <summary>
/// The scripted pilot plays the levels in order from a fresh store. Before every try it opens the hangar and
/// buys what a player would, the next hull or the next weapon it can afford (the cheaper first, as often as
/// the coins allow), through the hangar's own buttons; a lost level is tried again.
/// </summary>
public static class Campaign
{
    public static List<CampaignLevel> Run(int seed, ScriptedPilot pilot, int lastLevel = 24, int maxTries = 10)
    {
        var levels = new List<CampaignLevel>();
        using var sim = new SimGame(seed);
        for (int level = 1; level <= lastLevel; level++)
        {
            int tries = 0;
            float seconds = 0;
            var bought = new List<string>();
            while (true)
            {
                sim.Load(SceneIndex.Main);
                bought.AddRange(Shop(sim));
                gameManageMain.inst!.btnPlay();
                sim.Frame();
                if (sim.Game.Scenes.Active?.BuildIndex != SceneIndex.Battle) sim.Frame();
                var t = pilot.Play(sim);
                tries++;
                seconds += t.Seconds;
                bool won = t.End == LevelEnd.Won;
                if (won || tries >= maxTries)
                {
                    levels.Add(new CampaignLevel(seed, level, tries, won, seconds, won ? t.Seconds : 0, t.HealthLeft, t.FullHealth,
                        sim.Store.GetInt(Prefs.Coin), t.Hull, t.Weapon, string.Join(" ", bought)));
                    if (!won) return levels;
                    break;
                }
            }
        }
        return levels;
    }

    /// <summary>Buys the next hull or weapon while one is affordable, the cheaper first.</summary>
    public static IEnumerable<string> Shop(SimGame sim)
    {
        var hangar = gameManageMain.inst!;
        var bought = new List<string>();
        while (true)
        {
            int coins = sim.Store.GetInt(Prefs.Coin);
            int nextHull = sim.Store.GetInt(Prefs.BodyUse) + 1, nextWeapon = sim.Store.GetInt(Prefs.WqUse) + 1;
            int hullPrice = nextHull < Catalogue.Hulls.Length ? Catalogue.Hulls[nextHull].Price : int.MaxValue;
            int weaponPrice = nextWeapon < Catalogue.Weapons.Length ? Catalogue.Weapons[nextWeapon].Price : int.MaxValue;
            if (Math.Min(hullPrice, weaponPrice) > coins) return bought;
            if (hullPrice <= weaponPrice)
            {
                hangar.ShipSelect();
                hangar.btnBodyNext();
                hangar.btnBuy_body();
                bought.Add(Catalogue.Hulls[nextHull].Name);
            }
            else
            {
                hangar.WeaponSelect();
                hangar.btnWqNext();
                hangar.btnBuy_wq();
                bought.Add(Catalogue.Weapons[nextWeapon].Name);
            }
            sim.Frame();
            if (sim.Store.GetInt(Prefs.BodyUse) + 1 == nextHull && sim.Store.GetInt(Prefs.WqUse) + 1 == nextWeapon)
                throw new InvalidOperationException($"the hangar sold nothing with {coins} coins");
        }
    }

    /// <summary>The gear a player holds along the way: the starter, then each pair of purchases the campaign's
    /// rule makes (the cheaper of the next hull and the next weapon first), up to the best of both.</summary>
    public static IReadOnlyList<(int Hull, int Weapon)> GearTiers()
    {
        var tiers = new List<(int, int)> { (0, 0) };
        int h = 0, w = 0;
        while (h < Catalogue.Hulls.Length - 1 || w < Catalogue.Weapons.Length - 1)
        {
            int hp = h + 1 < Catalogue.Hulls.Length ? Catalogue.Hulls[h + 1].Price : int.MaxValue;
            int wp = w + 1 < Catalogue.Weapons.Length ? Catalogue.Weapons[w + 1].Price : int.MaxValue;
            if (hp <= wp) h++; else w++;
            tiers.Add((h, w));
        }
        return tiers;
    }
}
