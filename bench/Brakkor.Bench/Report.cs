/*
 * Turns finished benchmark results into console text; it measures nothing and keeps no state, so
 * the output simply follows the order in which Program calls it. A plain run prints Headless, then
 * Rendered when a display is usable, then Targets. A curve run prints Headless once per scale
 * before Curve and Targets, while a game-only run prints GameOnly and stops. Timing tables pair
 * Header with Row, and live object counts go through Counts and Triple.
 */
using System.Globalization;

namespace Brakkor.Bench;

/// <summary>Prints the figures as plain tables, invariant culture throughout.</summary>
public sealed class Report
{
    public void Line(FormattableString text) => Console.WriteLine(text.ToString(CultureInfo.InvariantCulture));

    public void Line(string text) => Console.WriteLine(text);

    /// <summary>
    /// The widths here must match those in Row, column by column, or headings and figures drift
    /// apart. The empty first cell reserves the 34 characters of the row's name.
    /// </summary>
    void Header() =>
        Line($"  {"",-34} {"frames",7} {"median ms",10} {"p99 ms",9} {"max ms",9} {"mean B/frame",13} {"max B/frame",12} {"total B",12} {"GC 0/1/2",10} {"GC pause ms",12} {">16.7ms",8} {">25ms",6}");

    /// <summary>
    /// Alignment pads but does not cut: a name over 34 characters pushes its figures to the right.
    /// The three collection counts are joined first, so that they fill one 10-wide column.
    /// </summary>
    void Row(string name, FrameSummary s) =>
        Line($"  {name,-34} {s.Frames,7} {s.MedianMs,10:0.000} {s.P99Ms,9:0.000} {s.MaxMs,9:0.000} {s.MeanBytes,13:0} {s.MaxBytes,12} {s.TotalBytes,12} {$"{s.Gen0}/{s.Gen1}/{s.Gen2}",10} {s.GcPauseMs,12:0.0} {s.Over16_7,8} {s.Over25,6}");

    /// <summary>
    /// Reads the bare loop's summary at once, so the run must include that loop; Program sends runs
    /// made without it to GameOnly instead.
    /// </summary>
    public void Headless(HeadlessResult h, double seconds)
    {
        var bare = h.Bare.Summary;
        Line("");
        Line($"1. Headless battle stress at {h.Scale}x the base load, {seconds:0.#} s of game time in 1/60 s frames ({h.Game.WindowSeconds:0.00} s of wall time, the bare loops' turns included)");
        Line($"  warm-up: {h.Warmup.GameSeconds:0.0} s of game time, {h.Warmup.WallSeconds:0.0} s of wall time, until at most 2 methods were compiled in 2 s " +
            $"({h.Warmup.MethodsCompiled} methods compiled in it, {h.Warmup.MethodsCompiledInWindow} in the measured window)");
        Header();
        Row("game frame (Game.Frame)", h.Game);
        Row("scenario's spawning between frames", h.Scenario);
        if (h.Settling.Frames > 0) Row($"  turns' first {HeadlessBench.SettleFrames} frames (apart)", h.Settling);
        Periods(h.Game);
        Line("");
        Line("2. Bare physics loop, same load, no engine layer, in alternate five-second turns of the same window (GC columns: the whole window)");
        Header();
        Row($"bare Jitter2 loop ({h.Bare.Bodies} bodies), reusing", bare);
        // The renewing loop is optional: when it is null, this row and the bracketed ratios below
        // are both left out.
        if (h.BareRenewing is { } renewing) Row("  making new coin and shot bodies", renewing.Summary);
        // Above 1 the game is slower: a game p99 of 1.2 ms against a bare 1.0 ms prints 1.20x,
        // which misses the 1.10x target. Program judges only the p99 against the reusing loop.
        Line($"  ratio game/bare: median {h.Game.MedianMs / bare.MedianMs:0.00}x, p99 {h.Game.P99Ms / bare.P99Ms:0.00}x" +
            (h.BareRenewing is { } r ? $" (against the renewing loop: median {h.Game.MedianMs / r.Summary.MedianMs:0.00}x, p99 {h.Game.P99Ms / r.Summary.P99Ms:0.00}x)" : ""));
        Line("");
        // This heading is spaced by hand, so a change to the widths in Counts has to be carried
        // over here and into the rendered one.
        Line("  Live in the headless window       enemies     coins  projectiles  effects  objects (min / mean / max)");
        Counts("  at each frame's start (topped up)", h.BeforeFrame);
        Counts("  at each frame's end", h.AfterFrame);
        Line($"  weapon speed: mean {h.AfterFrame.MeanWeaponSpeed:0.0} u/s, top {h.AfterFrame.TopWeaponSpeed:0.0} u/s (bare loop mean {h.Bare.MeanWeaponSpeed:0.0} u/s, {h.Bare.Strays} enemies flung away at its end); " +
            $"scene loads {h.SceneLoads}");
        Line($"  scenario's interventions in the window: {h.Interventions}");
    }

    /// <summary>
    /// The name brings its own indent, and each triple is built before padding so that it lines up
    /// as one cell.
    /// </summary>
    void Counts(string name, CountTally t) =>
        Line($"{name,-36} {Triple(t.Min.Enemies, t.MeanEnemies, t.Max.Enemies),10} {Triple(t.Min.Coins, t.MeanCoins, t.Max.Coins),10} " +
            $"{Triple(t.Min.Projectiles, t.MeanProjectiles, t.Max.Projectiles),12} {Triple(t.Min.Effects, t.MeanEffects, t.Max.Effects),8} " +
            $"{Triple(t.Min.Objects, t.MeanObjects, t.Max.Objects),8}");

    /// <summary>
    /// The largest figure is the slowest frame of the whole run, whether or not it counts as a
    /// spike. The limit moves with each period: medians of 2 to 3 ms put it between 4 and 6 ms.
    /// </summary>
    static string Spikes(FrameSummary s) => string.Create(CultureInfo.InvariantCulture,
        $"{s.Spikes.Over} of {s.Spikes.Frames} (period medians {s.Spikes.LowestMedianMs:0.000}-{s.Spikes.HighestMedianMs:0.000} ms, largest {s.MaxMs:0.000})");

    /// <summary>
    /// The mean is rounded to a whole number, so 3, 4.6 and 7 give 3/5/7.
    /// </summary>
    static string Triple(int min, double mean, int max) => string.Create(CultureInfo.InvariantCulture, $"{min}/{mean:0}/{max}");

    public void Rendered(RenderedResult r)
    {
        Line("");
        Line($"3. Rendered, window {r.WindowWidth} x {r.WindowHeight}, GL {r.GlVersion}, sound {(r.Audio ? "on" : "off (no device)")}");
        Line($"  one frame draws {r.DrawnQuads} textured quads ({r.WorldSprites} world sprites, {r.InterfacePictures} interface pictures) " +
            $"plus {r.InterfaceOther} interface texts, bars and boxes; the bare loop draws the {r.DrawnQuads} quads only");
        Line($"  sprites baked before the first frame and since, as the host bakes them: {r.SpritesBaked}, of them inside a draw call: {r.LateBakes}");
        Header();
        foreach (var run in new[] { r.GameCapped, r.GameUncapped })
        {
            Row($"{run.Name}, whole frame", run.Whole);
            // Parts are recorded with 0 bytes, so allocation shows in the whole-frame row only.
            // Each row's median and p99 are taken separately, perhaps from different frames, so
            // the parts need not add up to the work.
            Row("    work (update + draw + present)", run.Work);
            Row("    Game.Frame + sound", run.Update);
            Row("    Renderer.Draw", run.Draw);
            Row("    present (no wait)", run.Present);
        }
        // These loops have no update to time, so whole frame and work are enough.
        foreach (var run in new[] { r.BareCapped, r.BareUncapped, r.ClearedCapped, r.ClearedUncapped })
        {
            Row($"{run.Name}, whole frame", run.Whole);
            Row("    work (draw + present)", run.Work);
        }
        Line($"  60 fps cap, frames over twice their {FrameRecorder.SpikePeriodFrames}-frame period's median, as the game's frame stats count a real battle:");
        foreach (var run in new[] { r.GameCapped, r.BareCapped, r.ClearedCapped })
            Line($"    {run.Name,-28} work {Spikes(run.Work)}; update + draw {Spikes(run.UpdateDraw)}");
        foreach (var line in r.Pixels) Line(line);
        Line($"  large sprites drawn by their pieces against whole: {r.PiecesDifference.Pixels} of {r.WindowWidth * r.WindowHeight} pixels differ, by at most {r.PiecesDifference.Largest} of 255");
        Line($"  fps: game capped {r.GameCapped.Whole.Fps:0.0}, game uncapped {r.GameUncapped.Whole.Fps:0.0}, " +
            $"bare capped {r.BareCapped.Whole.Fps:0.0}, bare uncapped {r.BareUncapped.Whole.Fps:0.0}");
        // Whole frames include the pacer's wait, so while both loops hold 60 fps (about 16.7 ms a
        // frame) the capped median ratio stays near 1 whatever the work costs. The uncapped ratio
        // shows the difference in cost.
        Line($"  ratio game/bare: capped median {r.GameCapped.Whole.MedianMs / r.BareCapped.Whole.MedianMs:0.00}x, p99 {r.GameCapped.Whole.P99Ms / r.BareCapped.Whole.P99Ms:0.00}x; " +
            $"uncapped median {r.GameUncapped.Whole.MedianMs / r.BareUncapped.Whole.MedianMs:0.00}x, p99 {r.GameUncapped.Whole.P99Ms / r.BareUncapped.Whole.P99Ms:0.00}x");
        // Counts is null for bare runs; MeasureGame supplies a tally, sampled every 30th frame.
        if (r.GameCapped.Counts is { } c)
        {
            Line("  Live in the rendered window (sampled) enemies     coins  projectiles  effects  objects (min / mean / max)");
            Counts("  60 fps cap", c);
        }
        if (r.GameUncapped.Counts is { } u) Counts("  uncapped", u);
        Line($"  scenario's interventions: capped {r.GameCapped.Interventions}; uncapped {r.GameUncapped.Interventions}");
    }

    /// <summary>The game alone in the process (no bare loops): its collections are its own.</summary>
    public void GameOnly(HeadlessResult h, double seconds)
    {
        Line($"Headless battle stress at {h.Scale}x, the game alone, {seconds:0.#} s of game time ({h.Game.WindowSeconds:0.00} s of wall time); " +
            $"warm-up {h.Warmup.GameSeconds:0.0} s of game time, {h.Warmup.WallSeconds:0.0} s of wall time");
        Header();
        Row("game frame (Game.Frame)", h.Game);
        Row("scenario's spawning between frames", h.Scenario);
        Periods(h.Game);
        Line($"  scenario's interventions in the window: {h.Interventions}");
    }

    /// <summary>The game frame's bytes in each 30 s of the window.</summary>
    void Periods(FrameSummary s) =>
        Line($"  game frame's bytes in each 30 s of the window: {string.Join(" ", s.PeriodBytes)}");

    /// <summary>How the game's frame and the bare loop's grow with the load.</summary>
    public void Curve(IReadOnlyList<HeadlessResult> runs)
    {
        Line("");
        Line("Curve: headless game frame and bare loop against the load");
        Line($"  {"load",5} {"game median",12} {"game p99",9} {"game max",9} {"bare median",12} {"bare p99",9} {"ratio median",13} {"ratio p99",10} {"game B/frame",13} {"GC 0/1/2",9}");
        foreach (var r in runs)
        {
            var g = r.Game;
            var b = r.Bare.Summary;
            // The ratio cells are one narrower than their headings because the x follows the
            // padding: 12 + 1 makes 13, and 9 + 1 makes 10. The load's x is joined before padding,
            // so it needs no such allowance.
            Line($"  {r.Scale + "x",5} {g.MedianMs,12:0.000} {g.P99Ms,9:0.000} {g.MaxMs,9:0.000} {b.MedianMs,12:0.000} {b.P99Ms,9:0.000} " +
                $"{g.MedianMs / b.MedianMs,12:0.00}x {g.P99Ms / b.P99Ms,9:0.00}x {g.MeanBytes,13:0} {$"{g.Gen0}/{g.Gen1}/{g.Gen2}",9}");
        }
    }

    /// <summary>
    /// Only prints verdicts reached by the caller; a FAIL does not change the exit code. Tuples
    /// match by position, so swapping name and figure would still compile. An empty list leaves
    /// just the heading, as when a rendered-only run finds no usable display.
    /// </summary>
    public void Targets(IEnumerable<(string Name, bool Met, string Figure)> checks)
    {
        Line("");
        Line("Targets");
        foreach (var (name, met, figure) in checks) Line($"  {(met ? "PASS" : "FAIL")}  {name}: {figure}");
    }
}
