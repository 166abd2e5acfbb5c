using System.Diagnostics;

namespace Brakkor.Bench;

/// <summary>What the headless stress run measured: the game's frame, the scenario's own spawning, and
/// the live counts that show the scenario is what it says.</summary>
public sealed record HeadlessResult(FrameSummary Game, FrameSummary Scenario, CountTally BeforeFrame, CountTally AfterFrame,
    Interventions Interventions, int SceneLoads);

/// <summary>
/// The crowded battle without a window, stepped with 1/60 s frames: a warm-up, then a measured window in
/// which each <see cref="Platform.Game.Frame"/> is timed and weighed on its own, apart from the
/// scenario's spawning between frames.
/// </summary>
public static class HeadlessBench
{
    public const float Dt = 1f / 60f;

    public static HeadlessResult Run(double warmupSeconds, double seconds)
    {
        using var bench = new BenchGame(seed: 7);
        var game = bench.Game;
        bench.LoadBattle(Dt);
        var scenario = new StressScenario(game);
        scenario.Setup();

        int warmupFrames = (int)Math.Ceiling(warmupSeconds / Dt);
        for (int i = 0; i < warmupFrames; i++)
        {
            scenario.BeforeFrame(Dt);
            game.Frame(Dt);
        }

        int frames = (int)Math.Ceiling(seconds / Dt);
        var gameFrames = new FrameRecorder(frames);
        var spawning = new FrameRecorder(frames);
        var before = new CountTally();
        var after = new CountTally();
        int loadsAtStart = game.Scenes.LoadCount;
        var doneAtStart = scenario.Done;

        gameFrames.Begin();
        spawning.Begin();
        for (int i = 0; i < frames; i++)
        {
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
        gameFrames.End();
        spawning.End();

        return new HeadlessResult(gameFrames.Summary(), spawning.Summary(), before, after,
            scenario.Done - doneAtStart, game.Scenes.LoadCount - loadsAtStart);
    }
}
