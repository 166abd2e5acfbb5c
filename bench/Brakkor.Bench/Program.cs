using System.Globalization;
using System.Runtime;
using Brakkor.Desktop;

namespace Brakkor.Bench;

/// <summary>
/// The frame-cost benchmark: the crowded battle without a window, the same physical load on the bare
/// physics library, and (when there is a display) the battle in the real window against a bare drawing
/// loop. Prints the figures and whether each target is met.
/// </summary>
public static class Program
{
    const double HeadlessP99TargetMs = 1.5;
    const double HeadlessMaxTargetMs = 4;
    const double ScaledP99TargetMs = 2;
    const int ScaledTarget = 2;
    const double BareRatioTarget = 1.10;
    const double RenderedWorkP99TargetMs = 8;
    static readonly int[] CurveScales = { 1, 2, 4 };

    public static int Main(string[] args)
    {
        bool headlessOnly = false, renderedOnly = false, gameOnly = false, curve = false, smoothness = false, interpolate = true, renewing = false;
        double seconds = 60, warmup = 10, scale = 1;
        double? peerSeconds = null, unpacedSeconds = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless-only": headlessOnly = true; break;
                // the window part alone (the game drawn, the bare drawing loop and the cleared window)
                case "--rendered-only": renderedOnly = true; break;
                // for a profiler: the headless game part alone, nothing else
                case "--game-only": headlessOnly = gameOnly = true; break;
                // the evenness of motion on screen at common refresh rates, alone
                case "--smoothness": smoothness = true; break;
                // ... with bodies drawn at their last step's pose, as the renderer once did
                case "--no-interpolation": interpolate = false; break;
                case "--seconds" when i + 1 < args.Length && TryNumber(args[i + 1], out seconds): i++; break;
                // rendered: the unpaced run and the bare loops this long (at most --seconds)
                case "--peer-seconds" when i + 1 < args.Length && TryNumber(args[i + 1], out var peer): peerSeconds = peer; i++; break;
                // rendered: the unpaced runs this long (at most the peers'), for long paced runs side by side
                case "--unpaced-seconds" when i + 1 < args.Length && TryNumber(args[i + 1], out var unpaced): unpacedSeconds = unpaced; i++; break;
                case "--warmup" when i + 1 < args.Length && TryNumber(args[i + 1], out warmup): i++; break;
                // N times the enemies, coins and shots
                case "--scale" when i + 1 < args.Length && TryNumber(args[i + 1], out scale) && scale == Math.Floor(scale): i++; break;
                // the headless game and bare loop at 1, 2 and 4 times the load, one after the other
                case "--curve": curve = headlessOnly = true; break;
                // also the bare loop that makes new coin and shot bodies instead of reusing them (its garbage
                // then shows in the window's collections)
                case "--renewing-bare": renewing = true; break;
                default:
                    Console.Error.WriteLine("usage: Brakkor.Bench [--headless-only | --rendered-only | --game-only | --curve | --smoothness [--no-interpolation]] [--seconds N] [--peer-seconds N] [--unpaced-seconds N] [--warmup N] [--scale N] [--renewing-bare]");
                    return 1;
            }
        }

        if (smoothness)
        {
            Console.WriteLine(SmoothnessBench.Line(SmoothnessBench.Run(interpolate)));
            return 0;
        }

        var report = new Report();
        report.Line($"Brakkor frame benchmark: {Environment.ProcessorCount} processors, {Cpu()}, .NET {Environment.Version}, " +
            $"{(GCSettings.IsServerGC ? "server" : "workstation")} GC ({GCSettings.LatencyMode}), warm-up {warmup:0.#} s, measured {seconds:0.#} s.");

        if (curve)
        {
            var runs = new List<HeadlessResult>();
            foreach (int n in CurveScales)
            {
                var run = HeadlessBench.Run(warmup, seconds, withBare: true, scale: n, withRenewing: renewing);
                report.Headless(run, seconds);
                runs.Add(run);
            }
            report.Curve(runs);
            var curveChecks = HeadlessChecks(runs[0]);
            var scaled = runs.First(r => r.Scale == ScaledTarget).Game;
            curveChecks.Add(($"headless p99 under {ScaledP99TargetMs:0.0} ms at {ScaledTarget}x the load", scaled.P99Ms < ScaledP99TargetMs, $"{scaled.P99Ms:0.000} ms"));
            report.Targets(curveChecks);
            return 0;
        }

        var checks = new List<(string, bool, string)>();
        if (!renderedOnly)
        {
            var headless = HeadlessBench.Run(warmup, seconds, withBare: !gameOnly, scale: (int)scale, withRenewing: renewing);
            if (gameOnly)
            {
                report.GameOnly(headless, seconds);
                return 0;
            }
            report.Headless(headless, seconds);
            checks.AddRange(HeadlessChecks(headless));
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (headlessOnly) report.Line("Rendered runs skipped (--headless-only).");
        else if (!DisplayCheck.IsUsable(display, out var problem)) report.Line($"Rendered runs skipped: {problem}");
        else
        {
            var rendered = RenderedBench.Run(warmup, seconds, peerSeconds ?? seconds, unpacedSeconds ?? peerSeconds ?? seconds);
            report.Rendered(rendered);
            checks.Add(("no garbage collection in the rendered 60 fps window", rendered.GameCapped.Whole.Collections == 0,
                $"{rendered.GameCapped.Whole.Gen0}/{rendered.GameCapped.Whole.Gen1}/{rendered.GameCapped.Whole.Gen2} (gen 0/1/2)"));
            checks.Add(($"rendered work time (update + draw + present, no wait) p99 under {RenderedWorkP99TargetMs:0} ms at 60 fps",
                rendered.GameCapped.Work.P99Ms < RenderedWorkP99TargetMs, $"{rendered.GameCapped.Work.P99Ms:0.00} ms"));
            checks.Add(("no rendered 60 fps frame over 25 ms", rendered.GameCapped.Whole.Over25 == 0,
                $"{rendered.GameCapped.Whole.Over25} of {rendered.GameCapped.Whole.Frames}"));
        }

        report.Targets(checks);
        return 0;
    }

    /// <summary>The headless targets of a run beside the bare loop.</summary>
    static List<(string, bool, string)> HeadlessChecks(HeadlessResult h)
    {
        var game = h.Game;
        var bare = h.Bare.Summary;
        return new List<(string, bool, string)>
        {
            ("no bytes allocated by the game's frame in the headless window", game.TotalBytes == 0,
                $"{game.MeanBytes:0.#} B a frame on average, {game.TotalBytes} B in all"),
            ("no garbage collection in the headless window", game.Collections == 0, $"{game.Gen0}/{game.Gen1}/{game.Gen2} (gen 0/1/2)"),
            ("no gen-1 or gen-2 collection in the headless window", game.Gen1 == 0, $"{game.Gen1}/{game.Gen2} (gen 1/2)"),
            ($"headless p99 under {HeadlessP99TargetMs:0.0} ms", game.P99Ms < HeadlessP99TargetMs, $"{game.P99Ms:0.000} ms"),
            ($"headless max frame under {HeadlessMaxTargetMs:0} ms", game.MaxMs < HeadlessMaxTargetMs, $"{game.MaxMs:0.000} ms"),
            ($"headless p99 within {BareRatioTarget:0.00}x the bare loop", game.P99Ms <= bare.P99Ms * BareRatioTarget,
                $"{game.P99Ms / bare.P99Ms:0.00}x"),
        };
    }

    static bool TryNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0;

    static string Cpu()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal))
                    return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return "unknown processor";
    }
}
