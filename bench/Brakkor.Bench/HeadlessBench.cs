using System.Diagnostics;

namespace Brakkor.Bench;

/// <summary>What the headless stress run measured: the game's frame, the scenario's own spawning, and
/// the live counts that show the scenario is what it says.</summary>
/// <remarks><see cref="Bare"/> is the loop the game is judged against: it reuses its coin and shot bodies, as the
/// game reuses its copies. <see cref="BareRenewing"/>, made new bodies instead, runs only when asked for.</remarks>
public sealed record HeadlessResult(FrameSummary Game, FrameSummary Scenario, FrameSummary Settling, CountTally BeforeFrame, CountTally AfterFrame,
    Interventions Interventions, int SceneLoads, BareResult Bare, BareResult? BareRenewing, int Scale, Warmup Warmup);

/// <summary>How long the warm-up ran: game seconds, wall seconds, and the methods the runtime compiled in
/// it (and in the measured window, which should be none or nearly none).</summary>
public readonly record struct Warmup(double GameSeconds, double WallSeconds, long MethodsCompiled, long MethodsCompiledInWindow);

/// <summary>What the bare physics loop measured over the same window.</summary>
public sealed record BareResult(FrameSummary Summary, int Bodies, double MeanWeaponSpeed, int Strays);

/// <summary>
/// The crowded battle without a window, stepped with 1/60 s frames: a warm-up, then a measured window in
/// which each <see cref="Platform.Game.Frame"/> is timed and weighed on its own, apart from the
/// scenario's spawning between frames. The bare physics loop (on a copy of the physics library,
/// <see cref="SeparateBareLoop"/>) runs beside it in the same window (five seconds of game frames, five of the
/// bare loop, and so on; with the renewing loop asked for, five of that too), so that a machine that slows down
/// or speeds up for a while weighs on all alike and their ratios stay meaningful. Each turn begins with
/// <see cref="SettleFrames"/> frames that are run but kept out of the figures (the game's are shown on a row of their
/// own): the loop before had the processor's caches for five seconds. The renewing loop makes a
/// new library body for every coin and shot (2.4 KB a frame), so a window with it sees collections that are
/// its own, not the game's.
/// </summary>
public static class HeadlessBench
{
    public const float Dt = 1f / 60f;

    /// <summary>Frames per turn: long enough that the first, cold frame of each turn stays out of the
    /// slowest 1 %, short enough that a minute holds a dozen turns.</summary>
    const int BlockFrames = 300;

    /// <summary>Frames each loop runs at the start of its turn before its frames are measured again. After five
    /// seconds of the other loop the caches hold that loop's bodies: at twice the load the game's first frames of a
    /// turn took 2.5, 2.1, 1.9, 1.6 and 1.3 ms against a median of 1.1, and about 10 frames passed before its frames
    /// were as fast as the rest (a player's game never shares its processor so), so twelve turns a minute put some
    /// 30 such frames into the slowest 1 % of 3,600. Twelve frames are two cycles of the fixed step (one frame in
    /// six has no step).</summary>
    public const int SettleFrames = 12;

    /// <summary>The warm-up goes on until the runtime has compiled at most <see cref="QuietTrickle"/> methods
    /// in this long (wall time).</summary>
    const double QuietSeconds = 2;
    const int QuietTrickle = 2;
    /// <summary>... but never past this much game time.</summary>
    const double MostWarmupSeconds = 120;

    public static HeadlessResult Run(double warmupSeconds, double seconds, bool withBare = true, int scale = 1, bool withRenewing = false)
    {
        using var bench = new BenchGame(seed: 7);
        using var bare = withBare ? new SeparateBareLoop(renew: false, scale) : null;
        using var renewing = withBare && withRenewing ? new SeparateBareLoop(renew: true, scale) : null;
        var game = bench.Game;
        bench.LoadBattle(Dt);
        var scenario = new StressScenario(game, scale: scale);
        scenario.Setup();

        // The warm-up lasts at least its game time (the enemies take about 8 s to arrive), and then until
        // the runtime stops compiling: it compiles hot methods again, optimised, after watching them run,
        // and frames measured before that has settled are slower for it.
        var wall = Stopwatch.StartNew();
        long compiledAtStart = System.Runtime.JitInfo.GetCompiledMethodCount();
        var compiled = new Queue<(double At, long Count)>();
        int warmupFrames = 0;
        long lastCount = compiledAtStart;
        while (true)
        {
            scenario.BeforeFrame(Dt);
            game.Frame(Dt);
            game.Audio.ClearRequests();
            bare?.Frame(Dt);
            renewing?.Frame(Dt);
            warmupFrames++;
            double now = wall.Elapsed.TotalSeconds;
            lastCount = System.Runtime.JitInfo.GetCompiledMethodCount();
            compiled.Enqueue((now, lastCount));
            while (compiled.Peek().At < now - QuietSeconds) compiled.Dequeue();
            double gameSeconds = warmupFrames * Dt;
            if (gameSeconds >= MostWarmupSeconds) break;
            // Rarely used paths (a death's store write) go on moving up a tier for minutes: a trickle is settled.
            if (gameSeconds >= warmupSeconds && now >= QuietSeconds && lastCount - compiled.Peek().Count <= QuietTrickle) break;
        }
        var warm = new Warmup(warmupFrames * Dt, wall.Elapsed.TotalSeconds, lastCount - compiledAtStart, 0);

        int frames = (int)Math.Ceiling(seconds / Dt);
        var gameFrames = new FrameRecorder(frames);
        var spawning = new FrameRecorder(frames);
        var bareFrames = new FrameRecorder(frames);
        var renewingFrames = new FrameRecorder(frames);
        var settling = new FrameRecorder((frames / BlockFrames + 1) * SettleFrames);
        double bareWeaponSpeed = 0, renewingWeaponSpeed = 0;
        var before = new CountTally();
        var after = new CountTally();
        int loadsAtStart = game.Scenes.LoadCount;
        var doneAtStart = scenario.Done;

        gameFrames.Begin();
        spawning.Begin();
        bareFrames.Begin();
        renewingFrames.Begin();
        settling.Begin();
        for (int i = 0; i < frames; i++)
        {
            if (bare != null && i > 0 && i % BlockFrames == 0)
            {
                Settle(bare);
                for (int k = 0; k < BlockFrames; k++) bareWeaponSpeed += BareFrame(bare, bareFrames);
                if (renewing != null)
                {
                    Settle(renewing);
                    for (int k = 0; k < BlockFrames; k++) renewingWeaponSpeed += BareFrame(renewing, renewingFrames);
                }
                for (int k = 0; k < SettleFrames; k++) SettleGame(game, scenario, settling);
            }

            long spawnBytes = GC.GetAllocatedBytesForCurrentThread();
            long spawnStart = Stopwatch.GetTimestamp();
            scenario.BeforeFrame(Dt);
            long spawnEnd = Stopwatch.GetTimestamp();
            spawning.Add(spawnEnd - spawnStart, GC.GetAllocatedBytesForCurrentThread() - spawnBytes);
            if (i % StressScenario.SceneWalkEvery == 0) before.Add(scenario.Count(), scenario.WeaponSpeed);

            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            game.Frame(Dt);
            long end = Stopwatch.GetTimestamp();
            gameFrames.Add(end - start, GC.GetAllocatedBytesForCurrentThread() - bytes);
            // The host plays the frame's sounds and lets the requests go; headless, they are let go unplayed.
            game.Audio.ClearRequests();

            if (i % StressScenario.SceneWalkEvery == 0) after.Add(scenario.Count(), scenario.WeaponSpeed);
        }
        if (bare != null && !bareFrames.Full) Settle(bare);
        while (bare != null && !bareFrames.Full) bareWeaponSpeed += BareFrame(bare, bareFrames);
        if (renewing != null && !renewingFrames.Full) Settle(renewing);
        while (renewing != null && !renewingFrames.Full) renewingWeaponSpeed += BareFrame(renewing, renewingFrames);
        gameFrames.End();
        settling.End();
        spawning.End();
        bareFrames.End();
        renewingFrames.End();
        warm = warm with { MethodsCompiledInWindow = System.Runtime.JitInfo.GetCompiledMethodCount() - lastCount };

        return new HeadlessResult(gameFrames.Summary(), spawning.Summary(), settling.Summary(), before, after,
            scenario.Done - doneAtStart, game.Scenes.LoadCount - loadsAtStart,
            Result(bare, bareFrames, bareWeaponSpeed / frames),
            renewing == null ? null : Result(renewing, renewingFrames, renewingWeaponSpeed / frames),
            scale, warm);
    }

    static BareResult Result(SeparateBareLoop? loop, FrameRecorder recorder, double meanWeaponSpeed) =>
        loop == null ? new BareResult(recorder.Summary(), 0, 0, 0) : new BareResult(recorder.Summary(), loop.BodyCount, meanWeaponSpeed, loop.Strays);

    /// <summary>A bare loop's first frames of a turn, run and not measured.</summary>
    static void Settle(SeparateBareLoop bare)
    {
        for (int k = 0; k < SettleFrames; k++) bare.Frame(Dt);
    }

    /// <summary>One of the game's first frames of a turn: a frame like the others (the scenario's spawning, the
    /// sounds let go), timed on its own row.</summary>
    static void SettleGame(Platform.Game game, StressScenario scenario, FrameRecorder settling)
    {
        scenario.BeforeFrame(Dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        game.Frame(Dt);
        long end = Stopwatch.GetTimestamp();
        settling.Add(end - start, GC.GetAllocatedBytesForCurrentThread() - bytes);
        game.Audio.ClearRequests();
    }

    static double BareFrame(SeparateBareLoop bare, FrameRecorder recorder)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        bare.Frame(Dt);
        long end = Stopwatch.GetTimestamp();
        recorder.Add(end - start, GC.GetAllocatedBytesForCurrentThread() - bytes);
        return bare.WeaponSpeed;
    }
}
