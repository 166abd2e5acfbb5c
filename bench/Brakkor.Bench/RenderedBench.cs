using System.Diagnostics;
using Brakkor.Desktop;
using Brakkor.Platform.Graphics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Brakkor.Bench;

/// <summary>One rendered run: whole frames (scenario, game frame, sound, drawing and presenting, the
/// frame-rate cap's wait included) and the parts of each frame.</summary>
/// <remarks>Work is what the frame itself costs: the game's frame and sound, drawing and presenting,
/// without the pacer's wait (on a paced loop the whole frame measures the pacer).
/// The bare loops' update is nothing and their drawing is the draw calls alone; <see cref="UpdateDraw"/> is the frame's
/// update and drawing calls, without the hand-over and present, as the game's frame stats count it.</remarks>
public sealed record RenderedRun(string Name, int TargetFps, FrameSummary Whole, FrameSummary Work, FrameSummary Update, FrameSummary Draw,
    FrameSummary Present, FrameSummary UpdateDraw, CountTally? Counts, Interventions Interventions);

public sealed record RenderedResult(int WindowWidth, int WindowHeight, string GlVersion, bool Audio,
    RenderedRun GameCapped, RenderedRun GameUncapped, RenderedRun BareCapped, RenderedRun BareUncapped,
    RenderedRun ClearedCapped, RenderedRun ClearedUncapped,
    int DrawnQuads, int WorldSprites, int InterfacePictures, int InterfaceOther, IReadOnlyList<string> Pixels, int SpritesBaked, int LateBakes, (int Pixels, int Largest) PiecesDifference);

/// <summary>
/// The crowded battle in the real desktop window at its default size, drawn by the host's own renderer
/// with its sprite textures, fonts and sound, the way the host's loop runs a frame; then a bare loop that
/// draws the same textured quads with nothing else.
/// </summary>
public static class RenderedBench
{
    /// <summary>Room for an uncapped run at a few thousand frames a second.</summary>
    const int FramesPerSecondRoom = 5000;
    const int CountEvery = 30;

    /// <summary>The game's paced run lasts <paramref name="seconds"/>; the bare loops' paced runs
    /// <paramref name="peerSeconds"/> (at most as long), and the unpaced runs <paramref name="unpacedSeconds"/> (at most
    /// as long as the peers').</summary>
    public static RenderedResult Run(double warmupSeconds, double seconds, double peerSeconds, double unpacedSeconds)
    {
        peerSeconds = Math.Min(peerSeconds, seconds);
        unpacedSeconds = Math.Min(unpacedSeconds, peerSeconds);
        DesktopHost.OpenWindow("Brakkor bench");
        string glVersion = Rlgl.GetVersion().ToString();
        try
        {
            using var bench = new BenchGame(seed: 7);
            var game = bench.Game;
            var audio = new AudioPlayer(bench.Log);
            var fonts = new FontSet(bench.Log);
            var sprites = new SpriteTextures();
            var renderer = new Renderer(sprites, fonts);
            try
            {
                bench.LoadBattle(HeadlessBench.Dt);
                var scenario = new StressScenario(game);
                scenario.Setup();
                // As the host does before a scene's first frame: every sprite it can show baked and uploaded.
                sprites.WindowScale = Letterbox.For(GetScreenWidth(), GetScreenHeight()).Scale;
                sprites.BakeScene(SceneSprites.Collect(game), Stopwatch.GetTimestamp());

                // The host's own frame: the window's end of it (drawing handed to the rasteriser, the cap's
                // wait, the present, the input) is the host's WindowFrame; the scenario's own work comes first
                // and is not counted.
                var window = new WindowFrame();
                void GameFrame(FrameParts? parts, FramePacer pacer)
                {
                    var letterbox = Letterbox.For(GetScreenWidth(), GetScreenHeight());
                    float dt = window.Seconds;
                    scenario.BeforeFrame(dt);
                    window.Start();
                    game.Frame(dt);
                    audio.Update(game.Audio);
                    window.UpdateDone();
                    sprites.WindowScale = letterbox.Scale;
                    sprites.UploadFinished();
                    window.Draw(renderer, game, letterbox);
                    window.Present(pacer);
                    parts?.Add(window);
                }

                var gameCapped = MeasureGame("game, 60 fps cap", 60, warmupSeconds, seconds, GameFrame, scenario);
                var gameUncapped = MeasureGame("game, uncapped", 0, Math.Min(warmupSeconds, 2), unpacedSeconds, GameFrame, scenario);

                var list = DrawList.Capture(game, renderer, Letterbox.For(GetScreenWidth(), GetScreenHeight()));
                var piecesDifference = list.DifferenceFromWholeQuads();
                // A bare window's frame: cleared, then the captured quads (none for the floor, a window that is only
                // cleared and presented), handed over and presented as the game's frame is, its parts timed alike.
                void BareWindowFrame(DrawList? quads, FrameParts? parts, FramePacer pacer)
                {
                    window.Start();
                    window.UpdateDone();
                    BeginDrawing();
                    ClearBackground(Color.Black);
                    quads?.Draw();
                    window.DrawingDone();
                    window.Submit();
                    window.Present(pacer);
                    parts?.Add(window);
                }
                void BareFrame(FrameParts? parts, FramePacer pacer) => BareWindowFrame(list, parts, pacer);
                void ClearedFrame(FrameParts? parts, FramePacer pacer) => BareWindowFrame(null, parts, pacer);
                var bareCapped = MeasureBare("bare sprites, 60 fps cap", 60, warmupSeconds, peerSeconds, BareFrame);
                var bareUncapped = MeasureBare("bare sprites, uncapped", 0, Math.Min(warmupSeconds, 2), unpacedSeconds, BareFrame);
                var clearedCapped = MeasureBare("cleared window, 60 fps cap", 60, Math.Min(warmupSeconds, 2), peerSeconds, ClearedFrame);
                var clearedUncapped = MeasureBare("cleared window, uncapped", 0, Math.Min(warmupSeconds, 2), unpacedSeconds, ClearedFrame);

                return new RenderedResult(GetScreenWidth(), GetScreenHeight(), glVersion, audio.Ready,
                    gameCapped, gameUncapped, bareCapped, bareUncapped, clearedCapped, clearedUncapped,
                    list.Count, list.WorldSprites, list.InterfacePictures, list.InterfaceOther,
                    list.Describe(GetScreenWidth(), GetScreenHeight()).ToList(), sprites.Bakery.BakeCount, sprites.LateBakes, piecesDifference);
            }
            finally
            {
                renderer.Dispose();
                sprites.Dispose();
                fonts.Dispose();
                audio.Dispose();
            }
        }
        finally
        {
            CloseWindow();
        }
    }

    /// <summary>Whole frames (present to present, so nothing between frames is missed) with the bytes
    /// allocated in them, and the update, drawing and presenting of each.</summary>
    sealed class FrameParts(int capacity)
    {
        public readonly FrameRecorder Whole = new(capacity);
        public readonly FrameRecorder Work = new(capacity);
        public readonly FrameRecorder Update = new(capacity);
        public readonly FrameRecorder Draw = new(capacity);
        public readonly FrameRecorder Present = new(capacity);
        public readonly FrameRecorder UpdateDraw = new(capacity);
        long _lastPresented;
        long _bytesAtLast;

        public void Begin()
        {
            Whole.Begin(); Work.Begin(); Update.Begin(); Draw.Begin(); Present.Begin(); UpdateDraw.Begin();
            _lastPresented = Stopwatch.GetTimestamp();
            _bytesAtLast = GC.GetAllocatedBytesForCurrentThread();
        }

        /// <summary>The frame <paramref name="window"/> has just presented; the cap's wait is left out of its
        /// work and its present.</summary>
        public void Add(WindowFrame window)
        {
            long end = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            Whole.Add(end - _lastPresented, bytes - _bytesAtLast);
            _lastPresented = end;
            _bytesAtLast = bytes;
            Work.Add(window.WorkTicks, 0);
            Update.Add(window.Updated - window.Started, 0);
            Draw.Add(window.Drawn - window.Updated, 0);
            Present.Add(window.Presented - window.Drawn - (window.Waited - window.Submitted), 0);
            UpdateDraw.Add(window.Drawn - window.Started, 0);
        }

        public RenderedRun Run(string name, int fps, CountTally? counts, Interventions interventions) =>
            new(name, fps, Whole.Summary(), Work.Summary(), Update.Summary(), Draw.Summary(), Present.Summary(), UpdateDraw.Summary(), counts, interventions);

        /// <summary>Leaves the time since the last present out of the next frame (the bench's own counting).</summary>
        public void Skip()
        {
            _lastPresented = Stopwatch.GetTimestamp();
            _bytesAtLast = GC.GetAllocatedBytesForCurrentThread();
        }

        public void End()
        {
            Whole.End(); Work.End(); Update.End(); Draw.End(); Present.End(); UpdateDraw.End();
        }
    }

    static RenderedRun MeasureGame(string name, int fps, double warmupSeconds, double seconds, Action<FrameParts?, FramePacer> frame, StressScenario scenario)
    {
        var pacer = new FramePacer(fps);
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < warmupSeconds && !WindowShouldClose()) frame(null, pacer);

        var parts = new FrameParts((int)(seconds * FramesPerSecondRoom));
        var counts = new CountTally();
        var doneAtStart = scenario.Done;
        var clock = Stopwatch.StartNew();
        parts.Begin();
        for (int n = 0; clock.Elapsed.TotalSeconds < seconds && !parts.Whole.Full && !WindowShouldClose(); n++)
        {
            frame(parts, pacer);
            // A sample now and then: counting walks the whole scene, which would weigh on uncapped frames.
            if (n % CountEvery != 0) continue;
            counts.Add(scenario.Count(), scenario.WeaponSpeed);
            parts.Skip();
        }
        parts.End();
        return parts.Run(name, fps, counts, scenario.Done - doneAtStart);
    }

    static RenderedRun MeasureBare(string name, int fps, double warmupSeconds, double seconds, Action<FrameParts?, FramePacer> frame)
    {
        var pacer = new FramePacer(fps);
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < warmupSeconds && !WindowShouldClose()) frame(null, pacer);

        var parts = new FrameParts((int)(seconds * FramesPerSecondRoom));
        var clock = Stopwatch.StartNew();
        parts.Begin();
        while (clock.Elapsed.TotalSeconds < seconds && !parts.Whole.Full && !WindowShouldClose()) frame(parts, pacer);
        parts.End();
        return parts.Run(name, fps, null, default);
    }
}
