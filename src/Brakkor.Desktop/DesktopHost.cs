using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Brakkor.Content;
using Brakkor.Platform;
using Brakkor.Platform.Ads;
using Brakkor.Platform.Android;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Input;
using Brakkor.Platform.Logging;
using Brakkor.Platform.Services;
using Brakkor.Platform.Store;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Brakkor.Desktop;

/// <summary>
/// The desktop application: the real services on the data folder, a resizable window, and the loop
/// of input, the game's frame, sound, drawing and screenshots until the game or the player quits.
/// </summary>
public static class DesktopHost
{
    public const string Title = "Brakkor";
    public const int WindowWidth = 540;
    public const int WindowHeight = 960;

    /// <summary>Set to 1 to log frame timings every few seconds.</summary>
    const string FrameStatsVariable = "BRAKKOR_FRAME_STATS";
    /// <summary>Frame-rate cap (default 60; 0 runs uncapped, for measuring).</summary>
    const string TargetFpsVariable = "BRAKKOR_TARGET_FPS";

    static volatile bool s_terminate;

    /// <summary>"adsMode" off makes every load fail (the game then routes at once); "adFillRate" is the
    /// share of loads that fill for identifiers that are not the network's test identifiers.</summary>
    static AdNetworkSettings AdNetworkFrom(IReadOnlyDictionary<string, string> settings)
    {
        settings.TryGetValue(HostSettings.AdsMode, out var mode);
        double fill = 1.0;
        if (settings.TryGetValue(HostSettings.AdFillRate, out var rate))
            double.TryParse(rate, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out fill);
        return new AdNetworkSettings { Enabled = mode != "off", FillRate = Math.Clamp(fill, 0, 1) };
    }

    public static int Run(HostOptions options)
    {
        var dataDir = DataFolderLocator.Resolve(options.DataDir);
        var log = new GameLog(dataDir);
        ArtLibrary.UseLog(log);
        ArtLibrary.LoadAllInBackground();
        SqliteStore? store = null;
        Game? game = null;
        try
        {
            var settings = HostSettings.Load(dataDir, log, options.SettingOverrides());
            store = new SqliteStore(dataDir, log);
            var capture = new DesktopScreenCapture(dataDir, log);
            var services = new GameServices
            {
                Store = store,
                Log = log,
                Files = new DataFiles(dataDir),
                Clock = new SystemClock(),
                Network = new SystemNetwork(options.Offline),
                UrlOpener = new XdgUrlOpener(log),
                ScreenCapture = capture,
                Clipboard = new WindowClipboard(),
                Seed = options.Seed ?? Environment.TickCount,
                Settings = settings,
                CollectorHoldBytes = HostSettings.CollectorHoldBytes(settings),
                CreateAds = g => new SimulatedAdNetwork(g, AdNetworkFrom(settings)),
            };
            game = BrakkorContent.CreateGame(services);
            if (!game.Scenes.Registered.Any(s => s.BuildIndex == options.Scene))
            {
                var known = string.Join(", ", game.Scenes.Registered.Select(s => $"{s.BuildIndex} {s.Name}"));
                Console.Error.WriteLine($"There is no scene {options.Scene}; the scenes are: {known}.");
                return 1;
            }
            log.Info($"Data folder: {dataDir}");
            return RunWindow(game, options, capture, log);
        }
        catch (Exception e)
        {
            log.Error($"The game stopped on an error: {e}");
            return 1;
        }
        finally
        {
            ArtLibrary.UseLog(null);
            if (game != null) game.Dispose();
            else
            {
                store?.Dispose();
                log.Dispose();
            }
        }
    }

    /// <summary>Opens the game's window at its default size: resizable, no exit key, and no frame cap of
    /// raylib's own (the loop keeps its own pace with <see cref="FramePacer"/>; raylib's wait would add
    /// its own unevenness).</summary>
    public static void OpenWindow(string title)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(WindowWidth, WindowHeight, title);
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(0);
    }

    static int RunWindow(Game game, HostOptions options, DesktopScreenCapture capture, IGameLog log)
    {
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Terminate);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Terminate);

        OpenWindow(Title);
        log.Info($"Window {GetScreenWidth()} x {GetScreenHeight()}.");

        var audio = new AudioPlayer(log);
        var fonts = new FontSet(log);
        var sprites = new SpriteTextures();
        var renderer = new Renderer(sprites, fonts);
        using var artWatcher = WatchArt(options, log);
        var stats = Environment.GetEnvironmentVariable(FrameStatsVariable) == "1" ? new FrameStats(log, sprites) : null;
        try
        {
            game.Scenes.Load(options.Scene);
            Loop(game, options, capture, audio, renderer, stats, log);
            game.Shutdown();
        }
        finally
        {
            renderer.Dispose();
            sprites.Dispose();
            fonts.Dispose();
            audio.Dispose();
            CloseWindow();
        }
        return 0;
    }

    /// <summary>Live art for --watch-art: the folder named, else the checkout's own art folder.</summary>
    static ArtWatcher? WatchArt(HostOptions options, IGameLog log)
    {
        if (options.WatchArt == null) return null;
        var folder = options.WatchArt.Length > 0 ? options.WatchArt : ArtWatcher.FindSourceFolder();
        if (folder == null || !Directory.Exists(folder))
        {
            log.Error($"--watch-art: there is no art folder {(folder == null ? "above the program" : folder)} to watch.");
            return null;
        }
        return new ArtWatcher(folder, log);
    }

    static void Loop(Game game, HostOptions options, DesktopScreenCapture capture, AudioPlayer audio,
        Renderer renderer, FrameStats? stats, IGameLog log)
    {
        var clock = Stopwatch.StartNew();
        var pacer = new FramePacer(TargetFps());
        bool focused = true;
        bool screenshotTaken = options.Screenshot == null;
        string? screenshotPath = options.Screenshot == null ? null : Path.GetFullPath(options.Screenshot);

        while (!s_terminate && !WindowShouldClose())
        {
            long frameStart = Stopwatch.GetTimestamp();
            bool nowFocused = IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                game.Audio.Paused = !focused;
                log.Info(focused ? "Window focused: sound resumes." : "Window lost focus: sound paused.");
            }

            var letterbox = Letterbox.For(GetScreenWidth(), GetScreenHeight());
            ReadKeys(game.Input);
            game.Input.FeedPointer(letterbox.ToCanvas(GetMousePosition()), IsMouseButtonDown(MouseButton.Left));
            game.Frame(GetFrameTime());
            if (game.QuitRequested) break;
            audio.Update(game.Audio);
            long updated = Stopwatch.GetTimestamp();
            long allocatedBeforeDraw = stats != null ? GC.GetAllocatedBytesForCurrentThread() : 0;

            BeginDrawing();
            renderer.Draw(game, letterbox);
            long drawn = Stopwatch.GetTimestamp();
            long drawAllocated = stats != null ? GC.GetAllocatedBytesForCurrentThread() - allocatedBeforeDraw : 0;
            EndDrawing();
            long presented = Stopwatch.GetTimestamp();

            capture.AfterPresent();
            double seconds = clock.Elapsed.TotalSeconds;
            if (!screenshotTaken && seconds >= options.ScreenshotAfter)
            {
                screenshotTaken = true;
                Screenshot.TakeNow(screenshotPath!, log);
            }
            stats?.Add(frameStart, updated, drawn, presented, drawAllocated);
            if (options.QuitAfter is { } quitAfter && seconds >= quitAfter) break;
            pacer.Wait();
        }
    }

    /// <summary>Keys come from raylib's queue of presses, so a press that begins and ends between two
    /// frames still counts.</summary>
    static void ReadKeys(InputState input)
    {
        for (int key = GetKeyPressed(); key != 0; key = GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Escape: input.FeedKeyPress(Key.Escape); break;
                case KeyboardKey.Delete: input.FeedKeyPress(Key.Delete); break;
                case KeyboardKey.Insert: input.FeedKeyPress(Key.Insert); break;
                case KeyboardKey.F11: ToggleBorderlessWindowed(); break;
            }
        }
    }

    static int TargetFps() =>
        int.TryParse(Environment.GetEnvironmentVariable(TargetFpsVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int fps) ? fps : 60;

    static void Terminate(PosixSignalContext context)
    {
        context.Cancel = true; // close the window and save like a normal quit
        s_terminate = true;
    }
}

/// <summary>The system clipboard, through the window.</summary>
sealed class WindowClipboard : IClipboard
{
    public void SetText(string text) => SetClipboardText(text);
}

/// <summary>Frame timings averaged over a few seconds, for tuning (BRAKKOR_FRAME_STATS=1).</summary>
sealed class FrameStats(IGameLog log, SpriteTextures sprites)
{
    const double Period = 3;
    long _periodStart = Stopwatch.GetTimestamp();
    long _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    int _frames;
    double _update, _draw, _present;
    long _drawAllocated;

    public void Add(long start, long updated, long drawn, long presented, long drawAllocated)
    {
        _frames++;
        _drawAllocated += drawAllocated;
        _update += Stopwatch.GetElapsedTime(start, updated).TotalMilliseconds;
        _draw += Stopwatch.GetElapsedTime(updated, drawn).TotalMilliseconds;
        _present += Stopwatch.GetElapsedTime(drawn, presented).TotalMilliseconds;
        double elapsed = Stopwatch.GetElapsedTime(_periodStart, presented).TotalSeconds;
        if (elapsed < Period) return;
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Frames: {_frames / elapsed:0.0} fps, {elapsed * 1000 / _frames:0.00} ms a frame (update {_update / _frames:0.00}, draw {_draw / _frames:0.00}, present {_present / _frames:0.00}); {(GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart) / _frames} bytes allocated a frame ({_drawAllocated / _frames} drawing); sprites baked {sprites.BakeCount} in {sprites.BakeMilliseconds:0} ms"));
        _periodStart = presented;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _frames = 0;
        _update = _draw = _present = 0;
        _drawAllocated = 0;
    }
}
