/*
 * Runs the balance commands: Main parses the options and hands them to one method per command,
 * whose result is the exit code. For table and campaign, the parent starts copies of this program
 * through RunWorkers, each playing its own slice of the jobs and printing CSV rows. The parent
 * parses and sorts those rows, then writes the CSVs, the summary and the chart. Worker output is
 * read as data, so a worker command must print nothing but rows. Options carries the settings and
 * passes them on unchanged, apart from the slice numbers.
 */
using System.Diagnostics;
using System.Globalization;
using Brakkor.Content;
using Brakkor.Pilot;

namespace Brakkor.Balance;

/// <summary>
/// Balance runs of the scripted pilot on the real game without a window.
///   table    [--levels 1-24] [--seeds 5] [--tiers all|ends] [--workers 4] [--out docs/balance]
///   campaign [--levels 24] [--seeds 10] [--workers 4] [--out docs/balance]
///   level    --level N [--hull H] [--weapon W] [--seed S]
///   settle   [--out docs/balance]       every kind against the ship held at the centre, the walls, the corners
///   charts   [--out docs/balance]       draws the PNGs again from the CSVs there
/// The game's single instances are class-wide, so a run spreads over worker processes, not threads.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Covers text formatted without a named culture, such as the plain numbers joined in
        // Summary, on threads that set no culture of their own.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("Brakkor.Balance table|campaign|level [options]; see Program.cs or docs/balance/README.md");
            return 0;
        }
        var opt = Options.Parse(args.Skip(1).ToArray());
        // Exit codes are 0 for success, 1 when settle finds a point out of reach, and 2 for an
        // unknown command. The two worker commands are meant to be started by RunWorkers, which
        // treats any code but 0 as a failure.
        return args[0] switch
        {
            "table" => Table(opt),
            "campaign" => CampaignRun(opt),
            "level" => OneLevel(opt),
            "settle" => Settle(opt),
            "charts" => Redraw(opt),
            "table-worker" => TableWorker(opt),
            "campaign-worker" => CampaignWorker(opt),
            _ => Fail("unknown command " + args[0]),
        };
    }

    /// <summary>The pilot, with its spin set by --spin-radius and --spin-speed when given.</summary>
    static ScriptedPilot Pilot(Options o) => new()
    {
        SpinRadius = o.Float("spin-radius", 2.5f), SpinSpeed = o.Float("spin-speed", 4f), TimeLimit = o.Float("time-limit", 240f),
        StandOff = o.Float("stand-off", 0.55f), StandOffSwing = o.Float("stand-off-swing", 0.25f),
    };

    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    static int OneLevel(Options o)
    {
        var t = LevelRunner.PlayOnce(o.Int("level", 1), o.Int("hull", 0), o.Int("weapon", 0), o.Int("seed", 1), Pilot(o));
        Console.WriteLine(Csv.TryHeader);
        Console.WriteLine(Csv.Row(o.Int("seed", 1), t));
        return 0;
    }

    /// <summary>Every kind with the ship held at the centre, each wall and each corner: where it comes to rest.</summary>
    static int Settle(Options o)
    {
        // The default folder is relative, so it depends on the directory the program is started
        // from.
        string outDir = o.Text("out", "docs/balance");
        Directory.CreateDirectory(outDir);
        var lines = new List<string> { "kind,ship_held_at,ship_x,ship_y,from_x,from_y,settled_x,settled_y,came_to_rest,outside_ship_area_by,reach,in_reach" };
        for (int k = 0; k < EnemyKinds.All.Length; k++)
            foreach (var (name, at) in Arena.HoldPoints)
                foreach (var s in Settling.Measure(k, name, at))
                    lines.Add(FormattableString.Invariant(
                        $"{s.Kind},{s.HeldAt},{s.Ship.X:F1},{s.Ship.Y:F1},{s.From.X:F0},{s.From.Y:F0},{s.At.X:F2},{s.At.Y:F2},{(s.CameToRest ? 1 : 0)},{s.OutsideBy:F2},{s.Reach:F1},{(s.InReach ? 1 : 0)}"));
        File.WriteAllLines(Path.Combine(outDir, "settle.csv"), lines);
        // Finds the misses by the text of the last column, so in_reach has to stay last. The
        // leading comma makes the match cover the whole field: a row ending in ",10" would not
        // count.
        int outOfReach = lines.Skip(1).Count(l => l.EndsWith(",0", StringComparison.Ordinal));
        Console.WriteLine($"{lines.Count - 1} settle points, {outOfReach} out of reach");
        foreach (var l in lines.Skip(1).Where(l => l.EndsWith(",0", StringComparison.Ordinal))) Console.WriteLine(l);
        // A non-zero code lets a script notice that some kind settled where it can't reach the
        // ship.
        return outOfReach == 0 ? 0 : 1;
    }

    // ---- the table: levels x gear tiers x seeds ----

    static IEnumerable<(int Level, int Tier, int Seed)> TableJobs(Options o)
    {
        var (first, last) = o.Range("levels", 1, 24);
        int seeds = o.Int("seeds", 5);
        var tiers = TierIndices(o);
        // Both ends are included: levels 1-2 with two tiers and 5 seeds make 2 x 2 x 5 = 20 jobs.
        for (int level = first; level <= last; level++)
            foreach (int tier in tiers)
                for (int seed = 1; seed <= seeds; seed++)
                    yield return (level, tier, seed);
    }

    static int[] TierIndices(Options o)
    {
        int count = Campaign.GearTiers().Count;
        // "ends" picks just the first and last tier; any other text selects them all.
        return o.Text("tiers", "all") == "ends" ? new[] { 0, count - 1 } : Enumerable.Range(0, count).ToArray();
    }

    static int TableWorker(Options o)
    {
        int slice = o.Int("slice", 0), of = o.Int("of", 1);
        var tiers = Campaign.GearTiers();
        int i = 0;
        foreach (var (level, tier, seed) in TableJobs(o))
        {
            // Deals the jobs out in turn: with 4 workers, slice 1 plays jobs 1, 5, 9 and so on.
            // This spreads the levels evenly, and the defaults 0 of 1 play everything. The counter
            // must advance for skipped jobs too.
            if (i++ % of != slice) continue;
            var (hull, weapon) = tiers[tier];
            var t = LevelRunner.PlayOnce(level, hull, weapon, seed, Pilot(o));
            // Puts the tier in front of the row, where ParseTableRow expects it.
            Console.WriteLine(tier.ToString(CultureInfo.InvariantCulture) + "," + Csv.Row(seed, t));
        }
        return 0;
    }

    static int Table(Options o)
    {
        string outDir = o.Text("out", "docs/balance");
        Directory.CreateDirectory(outDir);
        var rows = RunWorkers("table-worker", o);
        // Rows arrive grouped by worker, so sorting makes their order in the file independent of
        // the number of workers.
        var tries = rows.Select(Csv.ParseTableRow).OrderBy(r => r.Try.Level).ThenBy(r => r.Tier).ThenBy(r => r.Seed).ToList();
        File.WriteAllLines(Path.Combine(outDir, "table-runs.csv"),
            new[] { "tier," + Csv.TryHeader }.Concat(tries.Select(r => r.Tier.ToString(CultureInfo.InvariantCulture) + "," + Csv.Row(r.Seed, r.Try))));
        var summary = Summary.Table(tries);
        File.WriteAllLines(Path.Combine(outDir, "table.csv"), summary);
        Charts.Table(tries, Path.Combine(outDir, "table.png"));
        foreach (var line in summary) Console.WriteLine(line);
        return 0;
    }

    /// <summary>Draws the charts again from the CSVs a table and a campaign run left in --out.</summary>
    static int Redraw(Options o)
    {
        string outDir = o.Text("out", "docs/balance");
        // Skip(1) drops the header, which the parser could not read as numbers. Both CSVs must
        // exist, or ReadLines throws; the table chart is already saved by the time campaign.csv is
        // opened.
        var runs = File.ReadLines(Path.Combine(outDir, "table-runs.csv")).Skip(1).Select(Csv.ParseTableRow).ToList();
        Charts.Table(runs, Path.Combine(outDir, "table.png"));
        var levels = File.ReadLines(Path.Combine(outDir, "campaign.csv")).Skip(1).Select(Csv.ParseCampaignRow).ToList();
        Charts.Campaign(levels, Path.Combine(outDir, "campaign.png"));
        return 0;
    }

    // ---- the campaign ----

    static int CampaignWorker(Options o)
    {
        int slice = o.Int("slice", 0), of = o.Int("of", 1);
        int seeds = o.Int("seeds", 10), last = o.Int("levels", 24);
        for (int seed = 1; seed <= seeds; seed++)
        {
            // Slices by whole seed, as one Campaign.Run call yields all of a seed's levels. Seeds
            // start at 1, hence the minus one: with 4 workers and 10 seeds, slice 0 plays 1, 5 and
            // 9, and slice 3 plays 4 and 8.
            if ((seed - 1) % of != slice) continue;
            foreach (var l in Campaign.Run(seed, Pilot(o), last))
                Console.WriteLine(Csv.Row(l));
        }
        return 0;
    }

    static int CampaignRun(Options o)
    {
        string outDir = o.Text("out", "docs/balance");
        Directory.CreateDirectory(outDir);
        var levels = RunWorkers("campaign-worker", o).Select(Csv.ParseCampaignRow)
            .OrderBy(l => l.Seed).ThenBy(l => l.Level).ToList();
        File.WriteAllLines(Path.Combine(outDir, "campaign.csv"), new[] { Csv.CampaignHeader }.Concat(levels.Select(Csv.Row)));
        // Uses the same option and default as the worker's level limit, so the "finished" column
        // is judged against what was really played.
        var summary = Summary.Campaign(levels, o.Int("levels", 24));
        File.WriteAllLines(Path.Combine(outDir, "campaign-summary.csv"), summary);
        Charts.Campaign(levels, Path.Combine(outDir, "campaign.png"));
        foreach (var line in summary) Console.WriteLine(line);
        return 0;
    }

    /// <summary>Runs this program's worker command in <c>--workers</c> processes and gathers their lines.</summary>
    static List<string> RunWorkers(string command, Options o)
    {
        // Requests outside 1 to 4 are pulled to the nearest limit, so 0 gives one process and 16
        // gives four.
        int workers = Math.Clamp(o.Int("workers", 4), 1, 4);
        string self = Environment.ProcessPath!;
        string dll = typeof(Program).Assembly.Location;
        var processes = new List<(Process P, Task<string> Out)>();
        for (int w = 0; w < workers; w++)
        {
            var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            // When started through the dotnet host, the process path is the host itself, so the
            // program's dll must be its first argument. A native executable needs only the
            // command.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(dll);
            info.ArgumentList.Add(command);
            foreach (var a in o.Raw) info.ArgumentList.Add(a);
            info.ArgumentList.Add("--slice"); info.ArgumentList.Add(w.ToString(CultureInfo.InvariantCulture));
            info.ArgumentList.Add("--of"); info.ArgumentList.Add(workers.ToString(CultureInfo.InvariantCulture));
            var p = Process.Start(info)!;
            // Reading begins at once for each process. Without it, a worker that filled its output
            // pipe would block, and WaitForExit would never return.
            processes.Add((p, p.StandardOutput.ReadToEndAsync()));
        }
        var lines = new List<string>();
        // Output is gathered in start order, not in order of finishing. One failed worker aborts
        // the whole command, so no results are written from an incomplete set of rows.
        foreach (var (p, output) in processes)
        {
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"a worker failed with code {p.ExitCode}");
            // Trimming removes the carriage return that Windows line ends leave after splitting on
            // '\n'.
            lines.AddRange(output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        return lines;
    }
}

/// <summary>--name value pairs; ranges as "1-24".</summary>
sealed class Options
{
    readonly Dictionary<string, string> _values = new();
    /// <summary>
    /// The arguments as given, minus --slice and --of with their values, ready to be passed to a
    /// worker.
    /// </summary>
    public string[] Raw { get; private init; } = Array.Empty<string>();

    public static Options Parse(string[] args)
    {
        // RunWorkers appends its own slice pair to Raw, so any given here is left out: "--seeds 5
        // --slice 1 --of 4" gives Raw "--seeds 5", while all three stay readable through the
        // getters.
        var o = new Options { Raw = args.Where((_, i) => !IsSlice(args, i)).ToArray() };
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("expected --name value at " + args[i]);
            // Stores the name without its two dashes. If a name is repeated, the last value wins.
            o._values[args[i][2..]] = args[i + 1];
        }
        return o;
    }

    /// <summary>
    /// True for the option name and also for the argument right after it, so name and value are
    /// dropped together.
    /// </summary>
    static bool IsSlice(string[] args, int i) =>
        (args[i] is "--slice" or "--of") || (i > 0 && args[i - 1] is "--slice" or "--of");

    /// <summary>
    /// The fallback applies only when the option is absent; a value that is not a whole number
    /// throws.
    /// </summary>
    public int Int(string name, int fallback) =>
        _values.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public float Float(string name, float fallback) =>
        _values.TryGetValue(name, out var v) ? float.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public string Text(string name, string fallback) => _values.TryGetValue(name, out var v) ? v : fallback;

    /// <summary>
    /// Reads "3-7" as (3, 7) and a single "5" as (5, 5). Without the option, the two defaults are
    /// returned.
    /// </summary>
    public (int, int) Range(string name, int first, int last)
    {
        if (!_values.TryGetValue(name, out var v)) return (first, last);
        var parts = v.Split('-');
        int a = int.Parse(parts[0], CultureInfo.InvariantCulture);
        return (a, parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : a);
    }
}
