using System.Diagnostics;

namespace Brakkor.Bench;

/// <summary>What the headless stress run measured: the game's frame, the scenario's own spawning, and
/// the live counts that show the scenario is what it says.</summary>
public sealed record HeadlessResult(FrameSummary Game, FrameSummary Scenario, CountTally BeforeFrame, CountTally AfterFrame,
    Interventions Interventions, int SceneLoads, BareResult Bare);

/// <summary>What the bare physics loop measured over the same window.</summary>
public sealed record BareResult(FrameSummary Summary, int Bodies, double MeanWeaponSpeed, int Strays);

/// <summary>
/// The crowded battle without a window, stepped with 1/60 s frames: a warm-up, then a measured window in
/// which each <see cref="Platform.Game.Frame"/> is timed and weighed on its own, apart from the
/// scenario's spawning between frames. The bare physics loop runs beside it in the same window, five
/// seconds of game frames, then five seconds of bare frames, and so on, so that a machine that slows
/// down or speeds up for a while weighs on both alike and their ratio stays meaningful.
/// </summary>
public static class HeadlessBench
{
    public const float Dt = 1f / 60f;

    /// <summary>Frames per turn: long enough that the first, cold frame of each turn stays out of the
    /// slowest 1 %, short enough that a minute holds a dozen turns.</summary>
    const int BlockFrames = 300;

    public static HeadlessResult Run(double warmupSeconds, double seconds, bool withBare = true)
    {
        using var bench = new BenchGame(seed: 7);
        using var bare = withBare ? new BarePhysicsLoop() : null;
        var game = bench.Game;
        bench.LoadBattle(Dt);
        var scenario = new StressScenario(game);
        scenario.Setup();

        int warmupFrames = (int)Math.Ceiling(warmupSeconds / Dt);
        for (int i = 0; i < warmupFrames; i++)
        {
            scenario.BeforeFrame(Dt);
            game.Frame(Dt);
            bare?.Frame(Dt);
        }

        int frames = (int)Math.Ceiling(seconds / Dt);
        var gameFrames = new FrameRecorder(frames);
        var spawning = new FrameRecorder(frames);
        var bareFrames = new FrameRecorder(frames);
        double bareWeaponSpeed = 0;
        var before = new CountTally();
        var after = new CountTally();
        int loadsAtStart = game.Scenes.LoadCount;
        var doneAtStart = scenario.Done;

        gameFrames.Begin();
        spawning.Begin();
        bareFrames.Begin();
        for (int i = 0; i < frames; i++)
        {
            if (bare != null && i > 0 && i % BlockFrames == 0)
                for (int k = 0; k < BlockFrames; k++) bareWeaponSpeed += BareFrame(bare, bareFrames);

            long spawnBytes = GC.GetAllocatedBytesForCurrentThread();
            long spawnStart = Stopwatch.GetTimestamp();
            scenario.BeforeFrame(Dt);
            long spawnEnd = Stopwatch.GetTimestamp();
            spawning.Add(spawnEnd - spawnStart, GC.GetAllocatedBytesForCurrentThread() - spawnBytes);
            before.Add(scenario.Count(), scenario.WeaponSpeed);

            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            game.Frame(Dt);
            long end = Stopwatch.GetTimestamp();
            gameFrames.Add(end - start, GC.GetAllocatedBytesForCurrentThread() - bytes);

            after.Add(scenario.Count(), scenario.WeaponSpeed);
        }
        while (bare != null && !bareFrames.Full) bareWeaponSpeed += BareFrame(bare, bareFrames);
        gameFrames.End();
        spawning.End();
        bareFrames.End();

        var bareResult = bare == null
            ? new BareResult(bareFrames.Summary(), 0, 0, 0)
            : new BareResult(bareFrames.Summary(), bare.BodyCount, bareWeaponSpeed / frames, bare.Strays);
        return new HeadlessResult(gameFrames.Summary(), spawning.Summary(), before, after,
            scenario.Done - doneAtStart, game.Scenes.LoadCount - loadsAtStart, bareResult);
    }

    static double BareFrame(BarePhysicsLoop bare, FrameRecorder recorder)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        bare.Frame(Dt);
        long end = Stopwatch.GetTimestamp();
        recorder.Add(end - start, GC.GetAllocatedBytesForCurrentThread() - bytes);
        return bare.WeaponSpeed;
    }
}
