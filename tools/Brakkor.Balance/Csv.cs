/*
 * Writes runs as CSV rows, reads those rows back, and condenses them into summary lines. The rows
 * are also how worker processes hand results to their parent, so the header, the Row method and
 * the parser of each kind must keep the same column order. Summary works on the parsed rows and
 * returns finished lines, header included, for the caller to save and print.
 */
using System.Globalization;
using Brakkor.Pilot;

namespace Brakkor.Balance;

/// <summary>The CSV rows of the runs (invariant culture, comma-separated, no quoting needed: no field holds a comma).</summary>
static class Csv
{
    public const string TryHeader = "seed,level,hull,weapon,end,seconds,health_left,full_health,kills,enemies,coins_earned,alive_at_timeout";
    public const string CampaignHeader = "seed,level,tries,won,seconds,win_seconds,health_left,full_health,coins_after,hull,weapon,bought";

    /// <summary>
    /// Keeps at most two decimals and drops trailing zeros: 12.346 becomes "12.35" and 12 stays
    /// "12". Values read back are therefore the rounded ones.
    /// </summary>
    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Row(int seed, LevelTry t) => string.Join(",", I(seed), I(t.Level), I(t.Hull), I(t.Weapon), t.End.ToString(),
        F(t.Seconds), F(t.HealthLeft), F(t.FullHealth), I(t.Kills), I(t.Enemies), I(t.CoinsEarned), t.Stranded);

    public static string Row(CampaignLevel l) => string.Join(",", I(l.Seed), I(l.Level), I(l.Tries), l.Won ? "1" : "0", F(l.Seconds),
        F(l.WinSeconds), F(l.HealthLeft), F(l.FullHealth), I(l.CoinsAfter), I(l.Hull), I(l.Weapon), l.Bought);

    static int PI(string s) => int.Parse(s, CultureInfo.InvariantCulture);
    static float PF(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Expects a tier in front of the TryHeader columns, so seed is field 1, level field 2 and the
    /// last text field 12. A malformed number or an unknown end name throws.
    /// </summary>
    public static (int Tier, int Seed, LevelTry Try) ParseTableRow(string line)
    {
        var f = line.Split(',');
        var t = new LevelTry(PI(f[2]), PI(f[3]), PI(f[4]), Enum.Parse<LevelEnd>(f[5]), PF(f[6]), PF(f[7]), PF(f[8]), PI(f[9]), PI(f[10]), PI(f[11]), f[12]);
        return (PI(f[0]), PI(f[1]), t);
    }

    public static CampaignLevel ParseCampaignRow(string line)
    {
        var f = line.Split(',');
        // Won is written as "1" or "0", so it is compared as text; bool.Parse would reject both.
        return new CampaignLevel(PI(f[0]), PI(f[1]), PI(f[2]), f[3] == "1", PF(f[4]), PF(f[5]), PF(f[6]), PF(f[7]), PI(f[8]), PI(f[9]), PI(f[10]), f[11]);
    }
}

static class Summary
{
    static string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Sorts a copy and takes the middle value, or the mean of the middle two: 3, 9, 4 gives 4, and
    /// 10, 20, 40, 50 gives 30. An empty input gives NaN, which F writes as "NaN"; that happens to
    /// the win-only medians of a group without wins.
    /// </summary>
    public static double Median(IEnumerable<float> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2.0;
    }

    /// <summary>Per level and gear tier: wins of runs, win rate, median time, time-outs and deaths.</summary>
    public static List<string> Table(List<(int Tier, int Seed, LevelTry Try)> runs)
    {
        var lines = new List<string> { "level,tier,hull,weapon,runs,wins,win_rate,median_seconds,median_win_seconds,timeouts,deaths" };
        foreach (var g in runs.GroupBy(r => (r.Try.Level, r.Tier)).OrderBy(g => g.Key.Level).ThenBy(g => g.Key.Tier))
        {
            var all = g.ToList();
            int wins = all.Count(r => r.Try.End == LevelEnd.Won);
            // Hull and weapon come from the first row, because all rows of a group share a tier.
            // The cast to double stops the win rate from being cut to 0 or 1.
            lines.Add(string.Join(",", g.Key.Level, g.Key.Tier, all[0].Try.Hull, all[0].Try.Weapon, all.Count, wins,
                F((double)wins / all.Count), F(Median(all.Select(r => r.Try.Seconds))),
                F(Median(all.Where(r => r.Try.End == LevelEnd.Won).Select(r => r.Try.Seconds))),
                all.Count(r => r.Try.End == LevelEnd.TimedOut), all.Count(r => r.Try.End == LevelEnd.Lost)));
        }
        return lines;
    }

    /// <summary>Per level over the seeds, then the campaign's totals per seed.</summary>
    public static List<string> Campaign(List<CampaignLevel> levels, int lastLevel)
    {
        var lines = new List<string> { "level,seeds_reached,won,first_try_wins,max_tries,median_tries,median_seconds,median_health_left_share,median_coins_after" };
        foreach (var g in levels.GroupBy(l => l.Level).OrderBy(g => g.Key))
        {
            var all = g.ToList();
            lines.Add(string.Join(",", g.Key, all.Count, all.Count(l => l.Won), all.Count(l => l.Won && l.Tries == 1), all.Max(l => l.Tries),
                F(Median(all.Select(l => (float)l.Tries))), F(Median(all.Select(l => l.Seconds))),
                F(Median(all.Where(l => l.Won).Select(l => l.HealthLeft / l.FullHealth))), F(Median(all.Select(l => (float)l.CoinsAfter)))));
        }
        // An empty line separates the per-level table from the per-seed one, which has different
        // columns.
        lines.Add("");
        lines.Add("seed,levels_won,finished,total_minutes,max_tries,final_hull,final_weapon");
        foreach (var g in levels.GroupBy(l => l.Seed).OrderBy(g => g.Key))
        {
            // Sorting by level makes the last element the highest level the seed reached, and its
            // hull and weapon the final ones.
            var all = g.OrderBy(l => l.Level).ToList();
            int won = all.Count(l => l.Won);
            // A seed counts as finished when its won rows equal lastLevel, so the caller must pass
            // the same level limit the campaign ran with.
            lines.Add(string.Join(",", g.Key, won, won == lastLevel ? "yes" : "no", F(all.Sum(l => l.Seconds) / 60.0), all.Max(l => l.Tries),
                all[^1].Hull, all[^1].Weapon));
        }
        return lines;
    }
}
