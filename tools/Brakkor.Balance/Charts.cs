/*
 * Turns the parsed rows of table and campaign runs into PNG files of 1400 x 800. Both methods
 * group the rows by level, reduce each group to one number per curve or bar, fix the axis limits
 * and save to the given path. They only read their lists, which must not be empty, because Max
 * throws when there is nothing to compare.
 */
using Brakkor.Content;
using Brakkor.Pilot;
using ScottPlot;

namespace Brakkor.Balance;

/// <summary>The PNG charts of the runs, drawn with ScottPlot.</summary>
static class Charts
{
    /// <summary>Win rate per level, one line per gear tier.</summary>
    public static void Table(List<(int Tier, int Seed, LevelTry Try)> runs, string path)
    {
        var plot = new Plot();
        var palette = new ScottPlot.Palettes.Category20();
        foreach (var g in runs.GroupBy(r => r.Tier).OrderBy(g => g.Key))
        {
            // Levels are sorted because the scatter line joins its points in the order given.
            var byLevel = g.GroupBy(r => r.Try.Level).OrderBy(l => l.Key).ToList();
            double[] xs = byLevel.Select(l => (double)l.Key).ToArray();
            // The 100.0 keeps the division in floating point: 3 wins in 5 runs give 60, where
            // integer division of the counts would give 0.
            double[] ys = byLevel.Select(l => 100.0 * l.Count(r => r.Try.End == LevelEnd.Won) / l.Count()).ToArray();
            // One row can name the gear for the whole line, since a tier index stands for a single
            // hull and weapon pair.
            var first = g.First().Try;
            var line = plot.Add.Scatter(xs, ys, palette.GetColor(g.Key % 20));
            line.LegendText = $"{Catalogue.Hulls[first.Hull].Name} + {Catalogue.Weapons[first.Weapon].Name}";
            line.LineWidth = 2;
            line.MarkerSize = 6;
        }
        plot.Title("Scripted pilot: levels won (%) per gear");
        plot.XLabel("level");
        plot.YLabel("won (% of seeds)");
        // Half a level of room at the sides and 5 points above and below keep markers at 0% and
        // 100% off the frame.
        plot.Axes.SetLimits(0.5, runs.Max(r => r.Try.Level) + 0.5, -5, 105);
        plot.ShowLegend(Alignment.LowerLeft);
        plot.SavePng(path, 1400, 800);
    }

    /// <summary>Game time per level (median and range over the seeds) and tries, with the gear bought.</summary>
    public static void Campaign(List<CampaignLevel> levels, string path)
    {
        var plot = new Plot();
        var byLevel = levels.GroupBy(l => l.Level).OrderBy(g => g.Key).ToList();
        double[] xs = byLevel.Select(g => (double)g.Key).ToArray();
        var median = plot.Add.Scatter(xs, byLevel.Select(g => Summary.Median(g.Select(l => l.Seconds))).ToArray());
        median.LegendText = "game time at the level, all tries (s, median over seeds)";
        median.LineWidth = 2;
        var max = plot.Add.Scatter(xs, byLevel.Select(g => (double)g.Max(l => l.Seconds)).ToArray());
        max.LegendText = "slowest seed (s)";
        max.LinePattern = LinePattern.Dashed;
        var bars = plot.Add.Bars(xs, byLevel.Select(g => g.Average(l => (double)l.Tries)).ToArray());
        bars.LegendText = "tries (mean over seeds, right axis)";
        // Tries are tiny beside seconds, so the bars get the right axis, whose limits are set
        // separately from the left one's.
        bars.Axes.YAxis = plot.Axes.Right;
        foreach (var b in bars.Bars) b.FillColor = Colors.Orange.WithAlpha(0.45);
        plot.Axes.Right.Label.Text = "tries";
        plot.Axes.SetLimitsY(0, 4, plot.Axes.Right);
        plot.Title($"Campaign of the scripted pilot over {levels.Select(l => l.Seed).Distinct().Count()} seeds");
        plot.XLabel("level");
        plot.YLabel("seconds of game time");
        // The left axis reaches at least 60 s, otherwise 10% past the slowest row: a maximum of 40
        // gives 60, and 100 gives 110.
        plot.Axes.SetLimitsY(0, Math.Max(60, levels.Max(l => l.Seconds) * 1.1), plot.Axes.Left);
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, 1400, 800);
    }
}
