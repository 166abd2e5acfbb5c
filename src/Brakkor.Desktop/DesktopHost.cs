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
using Brakkor.Platform.Physics;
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
    /// <summary>Baked sprite pixels kept between runs, under the data folder.</summary>
    const string BakeCacheFolder = "art-cache";
    /// <summary>Time a frame may spend putting sprites baked in the background on the graphics card.</summary>
    const double UploadBudgetMilliseconds = 3;

    static volatile bool s_terminate;

    /// <summary>"adsMode" off makes every load fail (the game then routes at once); "adFillRate" is the
    /// share of loads that fill for identifiers that are not the network's test identifiers.</summary>
    static AdNetworkSettings AdNetworkFrom(IReadOnlyDictionary<string, string> settings)
    {
        settings.TryGetValue(HostSettings.AdsMode, out var mode);
        return new AdNetworkSettings { Enabled = mode != "off", FillRate = HostSettings.FillRate(settings) };
    }

    /// <summary>What the window's thread needs of the game built beside it.</summary>
    sealed record Started(Game Game, DesktopScreenCapture Capture, bool VSync);

    public static int Run(HostOptions options)
    {
        string dataDir;
        try
        {
            dataDir = DataFolderLocator.Resolve(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // --data-dir was checked already; this is BRAKKOR_DATA_DIR or the default place.
            Console.Error.WriteLine($"The data folder cannot be made or used: {e.Message}");
            return 1;
        }
        var log = new GameLog(dataDir);
        ArtLibrary.UseLog(log);
        var artLoaded = ArtLibrary.LoadAllInBackground();
        PhysicsWorld.WarmUp(); // compiles the physics library's contact code off the main thread
        BakeCache.WarmUpInBackground(); // the bake cache's names are hashes
        // Opening the window is most of the start and needs none of the game, so the settings, the store and
        // the game are made on a worker meanwhile (and the sound device, the font and the icon on others).
        var starting = Task.Run(() => StartGame(options, dataDir, log));
        Task? firstScene = null;
        try
        {
            var beside = new Beside(log, dataDir);
            var early = new EarlyBakes(NewBakery(dataDir), beside.Saved, beside.Monitors);
            // The first scene loads as soon as the game is made, often before the window is open, and what its first
            // frame shows is read from the cache at the size the window is foreseen to get.
            firstScene = starting.ContinueWith(_ => LoadFirstScene(starting, early, options), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return OnWindowThread(() => RunWindow(starting, firstScene, early, beside, options, log, dataDir, artLoaded));
        }
        catch (Exception e)
        {
            log.Error($"The game stopped on an error: {e}");
            return 1;
        }
        finally
        {
            ArtLibrary.UseLog(null);
            if (firstScene != null) Task.WaitAny(firstScene); // the game is not disposed under the load
            // The game was made even when the window's side stopped first; it goes with its store and the log.
            if (Finished(starting) is { } started) started.Game.Dispose();
            else log.Dispose();
        }
    }

    /// <summary>The window opened by <see cref="OpenWindowWhile"/>, waiting for the game's side to hand it the
    /// loop (null when the window opens in <see cref="RunWindow"/> itself).</summary>
    static TaskCompletionSource<Action>? s_windowWork;

    /// <summary>
    /// Opens the hidden window on this thread (the process's main thread) while <paramref name="readFlagsAndRun"/>
    /// reads the flags and starts the game on a worker; when the game is ready for its window, the loop runs
    /// here. When the flags end the run without a window (a fault in them, help), the window is closed unseen.
    /// Returns what <paramref name="readFlagsAndRun"/> returns. <paramref name="displayProbe"/>, the display check's
    /// connection, is closed once the window is connected (<see cref="DisplayCheck.Probe"/>).
    /// </summary>
    public static int OpenWindowWhile(Func<int> readFlagsAndRun, IDisposable? displayProbe = null)
    {
        var work = new TaskCompletionSource<Action>(TaskCreationOptions.RunContinuationsAsynchronously);
        s_windowWork = work;
        var run = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A thread of its own rather than the pool's: starting the pool here cost the window 5-9 ms.
        new Thread(() =>
        {
            try
            {
                run.SetResult(readFlagsAndRun());
            }
            catch (Exception e)
            {
                run.SetException(e);
            }
        }) { Name = "Start" }.Start();
        try
        {
            OpenHiddenWindow();
        }
        finally
        {
            displayProbe?.Dispose(); // the window's own connection keeps the X server from starting afresh now
        }
        Task.WaitAny(work.Task, run.Task);
        if (work.Task.IsCompleted) work.Task.Result(); // the loop; it closes the window at its end
        else CloseWindow();
        return run.Task.GetAwaiter().GetResult();
    }

    /// <summary>Whether the window is opening (or open) on the process's main thread, the display checked before it.</summary>
    public static bool WindowOpening => s_windowWork != null;

    /// <summary>Runs <paramref name="window"/> on the thread that opened the window early, when one did, and
    /// waits for it; otherwise here.</summary>
    static int OnWindowThread(Func<int> window)
    {
        if (s_windowWork is not { } work) return window();
        var done = new TaskCompletionSource<int>();
        work.SetResult(() =>
        {
            try
            {
                done.SetResult(window());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>What a task made, once it is done, or null when it failed (its fault is reported where it was waited for).</summary>
    static T? Finished<T>(Task<T> task) where T : class
    {
        try
        {
            return task.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return null;
        }
    }

    static SpriteBakery NewBakery(string dataDir)
    {
        var bakery = new SpriteBakery(new BakeCache(Path.Combine(dataDir, BakeCacheFolder)));
        SpriteTextures.PrepareForUpload(bakery);
        return bakery;
    }

    /// <summary>On the worker that made the game: the first scene loaded and the sprites its first frame shows
    /// asked for at the window's foreseen size. Nothing is loaded when the game was not made or has no such scene
    /// (the window's side reports either).</summary>
    static void LoadFirstScene(Task<Started> starting, EarlyBakes early, HostOptions options)
    {
        if (!starting.IsCompletedSuccessfully) return;
        var game = starting.Result.Game;
        if (!HasScene(game, options.Scene)) return;
        game.Scenes.Load(options.Scene);
        early.Ask(SceneSprites.Shown(game));
    }

    static bool HasScene(Game game, int buildIndex) => game.Scenes.Registered.Any(s => s.BuildIndex == buildIndex);

    /// <summary>The settings, the store and the game, made on a worker while the window opens.</summary>
    static Started StartGame(HostOptions options, string dataDir, GameLog log)
    {
        // The store and the settings are each mostly the runtime's first use of a library (SQLite, JSON), so
        // they are made side by side.
        var storeOpening = Task.Run(() => new SqliteStore(dataDir, log));
        Dictionary<string, string> settings;
        try
        {
            settings = HostSettings.Load(dataDir, log, options.SettingOverrides());
        }
        catch
        {
            Finished(storeOpening)?.Dispose();
            throw;
        }
        var store = storeOpening.GetAwaiter().GetResult();
        try
        {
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
                CreateAds = g => new SimulatedAdNetwork(g, AdNetworkFrom(settings)),
            };
            return new Started(BrakkorContent.CreateGame(services), capture, HostSettings.VSyncOn(settings));
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>Opens a window at the fixed 540 x 960 size (the benchmark's, so its figures compare across
    /// machines): resizable, no exit key, and no frame cap of raylib's own (the loop keeps its own pace with
    /// <see cref="FramePacer"/>; raylib's wait would add its own unevenness).</summary>
    public static void OpenWindow(string title)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(WindowWidth, WindowHeight, title);
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(0);
    }

    /// <summary>Opens the game's window hidden (its size and place come once the monitors are known, so it
    /// never flashes at a wrong size).</summary>
    static void OpenHiddenWindow()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        InitWindow(WindowPlacement.MinWidth, WindowPlacement.MinHeight, Title);
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(0);
        SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
    }

    /// <summary>Sizes and places the hidden window for the monitor (or where it was last time, when that still
    /// fits) and only then shows it. Full screen comes back if the game closed in it.
    /// Vsync is asked for here rather than as the window opens: the setting is read while it opens.</summary>
    static ScreenRect ShowGameWindow(WindowPlace? saved, bool vsync)
    {
        if (vsync) SetWindowState(ConfigFlags.VSyncHint);

        var monitors = new List<ScreenRect>();
        for (int i = 0; i < GetMonitorCount(); i++) monitors.Add(MonitorRect(i));
        var current = monitors.Count > 0 ? MonitorRect(Math.Clamp(GetCurrentMonitor(), 0, monitors.Count - 1)) : new ScreenRect(0, 0, 1280, 1024);
        var (rect, fullScreen) = WindowPlacement.Choose(saved, monitors, current);
        SetWindowSize(rect.Width, rect.Height);
        SetWindowPosition(rect.X, rect.Y);
        ClearWindowState(ConfigFlags.HiddenWindow);
        if (fullScreen) ToggleBorderlessWindowed();
        return rect;
    }

    /// <summary>Gives the window its icon if its pixels are drawn (true then); never waits for them.</summary>
    static bool TryApplyIcon(Task<byte[]> icon)
    {
        if (!icon.IsCompleted) return false;
        WindowIcon.Apply(icon.GetAwaiter().GetResult());
        return true;
    }

    static ScreenRect MonitorRect(int monitor)
    {
        var at = GetMonitorPosition(monitor);
        return new ScreenRect((int)at.X, (int)at.Y, GetMonitorWidth(monitor), GetMonitorHeight(monitor));
    }

    /// <summary>The window's windowed place, looked at as full screen is switched on and at the close, so that the
    /// place it had before full screen is the one remembered. Asking the X server is a round trip that waits for it
    /// to take the frames sent so far: looked at twice a second, it cost up to 2.6 ms of a frame.</summary>
    sealed class PlaceTracker
    {
        /// <param name="opened">Where the window was put when it opened (its windowed place, even when it
        /// opened in full screen).</param>
        public PlaceTracker(ScreenRect opened) => Last = new WindowPlace(opened.X, opened.Y, opened.Width, opened.Height, false);

        public WindowPlace Last;

        /// <summary>Before full screen is switched on or off: the windowed place it leaves (nothing to look at when
        /// it leaves full screen).</summary>
        public void BeforeFullScreenToggle() => Look();

        void Look()
        {
            if (IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowMinimized()) return;
            var at = GetWindowPosition();
            int x = (int)at.X, y = (int)at.Y, w = GetScreenWidth(), h = GetScreenHeight();
            if (x != Last.X || y != Last.Y || w != Last.Width || h != Last.Height) Last = new WindowPlace(x, y, w, h, false);
        }

        public WindowPlace AtClose()
        {
            Look();
            return Last with { FullScreen = IsWindowState(ConfigFlags.BorderlessWindowMode) };
        }
    }

    /// <summary>What the window's side needs that none of it needs the window's thread for: the sound device,
    /// the font's lookup, the icon's pixels, the saved place, the monitors and the disc sprite, made on workers while
    /// the window opens.</summary>
    sealed class Beside(IGameLog log, string dataDir)
    {
        public readonly Task<AudioPlayer> Audio = Task.Run(() => new AudioPlayer(log));
        public readonly Task<FontSet> Fonts = Task.Run(() => new FontSet(log));
        public readonly Task<byte[]> Icon = Task.Run(() => WindowIcon.Pixels(WindowIcon.Size));
        public readonly Task<WindowPlace?> Saved = Task.Run(() => WindowPlacement.Load(dataDir, log));
        public readonly Task<IReadOnlyList<ScreenRect>?> Monitors = Task.Run(X11Monitors.Read);
        public readonly Task<byte[]> Disc = Task.Run(Renderer.DiscPixels);
    }

    static int RunWindow(Task<Started> starting, Task firstScene, EarlyBakes early, Beside beside, HostOptions options, IGameLog log, string dataDir, Task artLoaded)
    {
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Terminate);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Terminate);

        var (audioStarting, fontsStarting, icon, saved, disc) = (beside.Audio, beside.Fonts, beside.Icon, beside.Saved, beside.Disc);
        AudioPlayer? audio = null;
        FontSet? fonts = null;
        SpriteTextures? sprites = null;
        Renderer? renderer = null;
        PlaceTracker? place = null;
        if (!IsWindowReady()) OpenHiddenWindow(); // unless it opened while the flags were read
        try
        {
            var (game, capture, vsync) = starting.GetAwaiter().GetResult();
            if (!HasScene(game, options.Scene))
            {
                var known = string.Join(", ", game.Scenes.Registered.Select(s => $"{s.BuildIndex} {s.Name}"));
                Console.Error.WriteLine($"There is no scene {options.Scene}; the scenes are: {known}.");
                return 1;
            }
            log.Info($"Data folder: {dataDir}");
            // The icon is the run's first SVG drawing and often still being drawn when the window is ready:
            // the window shows without waiting for it and takes it as soon as it is drawn (10-30 ms of the start).
            var iconPending = TryApplyIcon(icon) ? null : icon;
            var opened = ShowGameWindow(saved.GetAwaiter().GetResult(), vsync);
            place = new PlaceTracker(opened);
            log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Window {opened.Width} x {opened.Height} at {opened.X}, {opened.Y}{(IsWindowState(ConfigFlags.BorderlessWindowMode) ? ", in full screen" : "")}; vsync {(vsync ? "on" : "off")}."));

            // The first scene loads on the worker that made the game (firstScene) while this thread, the only one that
            // may use the graphics, opens the first atlas page and makes the renderer; nothing here touches the game
            // until the load is done (the loop gives the game the window's scale before its first frame). The sprites
            // that frame shows were asked for at the saved place's size; a window of another size asks afresh at its own.
            float scale = Letterbox.For(GetScreenWidth(), GetScreenHeight()).Scale;
            var bakery = early.For(scale, () => NewBakery(dataDir));
            sprites = new SpriteTextures(bakery) { WindowScale = scale };
            var ownSizes = sprites;
            var loading = bakery == early.Bakery ? firstScene : firstScene.ContinueWith(loaded =>
            {
                loaded.GetAwaiter().GetResult();
                ownSizes.BakeInBackground(SceneSprites.Shown(game));
            }, TaskScheduler.Default);
            try
            {
                sprites.OpenFirstPage();
                audio = audioStarting.GetAwaiter().GetResult();
                fonts = fontsStarting.GetAwaiter().GetResult();
                renderer = new Renderer(sprites, fonts, disc);
            }
            catch
            {
                Task.WaitAny(loading); // the game is not disposed under the load
                throw;
            }
            loading.GetAwaiter().GetResult();
            using var artWatcher = WatchArt(options, log);
            var stats = Environment.GetEnvironmentVariable(FrameStatsVariable) == "1" ? new FrameStats(log, sprites) : null;
            Loop(game, options, capture, audio, renderer, sprites, artLoaded, stats, log, place, vsync, iconPending);
            game.Shutdown();
        }
        finally
        {
            if (place != null) WindowPlacement.Save(dataDir, place.AtClose(), log);
            renderer?.Dispose();
            sprites?.Dispose();
            (fonts ?? Finished(fontsStarting))?.Dispose();
            (audio ?? Finished(audioStarting))?.Dispose();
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
        Renderer renderer, SpriteTextures sprites, Task artLoaded, FrameStats? stats, IGameLog log, PlaceTracker place, bool vsync,
        Task<byte[]>? iconPending)
    {
        int bakedForLoad = 0;
        bool restOfFirstScene = false;
        var clock = Stopwatch.StartNew();
        var pacer = new FramePacer(TargetFps(vsync));
        var frame = new WindowFrame();
        bool focused = true;
        var keys = new HostInput(place.BeforeFullScreenToggle);
        bool screenshotTaken = options.Screenshot == null;
        string? screenshotPath = options.Screenshot == null ? null : Path.GetFullPath(options.Screenshot);

        while (!s_terminate && !WindowShouldClose())
        {
            frame.Start();
            long frameStart = frame.Started;
            bool nowFocused = IsWindowFocused() && !IsWindowMinimized();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                game.Audio.Paused = !focused;
                log.Info(focused ? "Window focused: sound resumes." : "Window lost focus: sound paused.");
            }
            game.Input.FeedWindowFocus(focused);

            var letterbox = FitToWindow(game, GetScreenWidth(), GetScreenHeight());
            keys.Read(game.Input);
            game.Input.FeedPointer(letterbox.ToCanvas(GetMousePosition()), IsMouseButtonDown(MouseButton.Left));
            game.Frame(frame.Seconds);
            if (game.QuitRequested) break;
            audio.Update(game.Audio);
            frame.UpdateDone();
            long allocatedBeforeDraw = stats != null ? GC.GetAllocatedBytesForCurrentThread() : 0;

            sprites.WindowScale = letterbox.Scale;
            bool sceneLoaded = game.Scenes.LoadCount != bakedForLoad;
            if (sceneLoaded)
            {
                restOfFirstScene = bakedForLoad == 0;
                bakedForLoad = game.Scenes.LoadCount;
                BakeScene(game, sprites, artLoaded, restOfFirstScene, stats, frameStart);
            }
            sprites.UploadFinished(UploadBudgetMilliseconds);

            // Drawn and handed to the rasteriser, which fills it during the frame-rate cap's wait; then presented,
            // and the input for the next frame read (WindowFrame).
            frame.Draw(renderer, game, letterbox);
            long drawAllocated = stats != null ? GC.GetAllocatedBytesForCurrentThread() - allocatedBeforeDraw : 0;
            frame.Present(pacer);

            capture.AfterPresent();
            if (iconPending != null && TryApplyIcon(iconPending)) iconPending = null;
            if (restOfFirstScene)
            {
                restOfFirstScene = false;
                sprites.FirstFrameShown();
                AskRestOfFirstScene(game, sprites, artLoaded);
            }
            double seconds = clock.Elapsed.TotalSeconds;
            if (!screenshotTaken && seconds >= options.ScreenshotAfter)
            {
                screenshotTaken = true;
                Screenshot.TakeNow(screenshotPath!, log);
            }
            stats?.Add(frameStart, frame.Updated, frame.Drawn, frame.Presented, drawAllocated, sceneLoaded, frame.Waited - frame.Submitted);
            if (options.QuitAfter is { } quitAfter && seconds >= quitAfter) break;
        }
    }

    /// <summary>
    /// Before the first frame of a scene: every sprite it can show is baked (on all cores) and uploaded.
    /// The first scene of a run (the splash in a normal start, or the scene asked for) waits only for the sprites
    /// it shows in that frame: a cold start is mostly waiting, and the rest of what it can show (hidden panels,
    /// templates) and the whole library bake on the workers right after it; later scenes take the finished bakes
    /// and wait only for what is left.
    /// </summary>
    static void BakeScene(Game game, SpriteTextures sprites, Task artLoaded, bool firstScene, FrameStats? stats, long frameStart)
    {
        long start = Stopwatch.GetTimestamp();
        if (firstScene)
        {
            // The run's first frame waits only for what it shows; the rest bakes right after it (AskRestOfFirstScene).
            sprites.BakeScene(SceneSprites.Shown(game), frameStart);
        }
        else
        {
            artLoaded.Wait();
            sprites.BakeScene(SceneSprites.Collect(game), frameStart);
        }
        stats?.SceneBaked(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    /// <summary>After the first scene's first frame: the warm-ups start, the rest of what it can show
    /// (hidden panels, templates) is baked in the background, and then the whole library, each at the size it has here if any; the pixels
    /// are put on the graphics card in the frames that follow, as they come.</summary>
    static void AskRestOfFirstScene(Game game, SpriteTextures sprites, Task artLoaded)
    {
        // The runtime's collections of the engine's value types, and the game's and the physics library's methods
        // with the ones they call, made off the main thread before play needs them; after the first frame, so that
        // the start does not share the compiler with them.
        CollectionsWarmUp.Start();
        MethodsWarmUp.Start(typeof(Game).Assembly, typeof(BrakkorContent).Assembly, typeof(DesktopHost).Assembly,
            PhysicsWorld.LibraryAssembly);
        var scale = sprites.WindowScale;
        var bakery = sprites.Bakery;
        var canShow = SceneSprites.Collect(game, withLibrary: false);
        sprites.BakeInBackground(canShow);
        artLoaded.ContinueWith(_ =>
        {
            var sized = new HashSet<Sprite>(canShow.Select(u => u.Sprite));
            foreach (var sprite in ArtLibrary.Loaded.Values)
            {
                if (sized.Contains(sprite)) continue;
                var use = SceneSprites.NaturalSize(sprite);
                var (w, h) = SpriteBakery.PixelSize(sprite, use.Width * scale, use.Height * scale);
                bakery.Request(sprite, w, h);
            }
        }, TaskScheduler.Default);
    }

    /// <summary>The layout's place in the window as it is now (after a resize or F11), told to the game
    /// too, so that sizes it gives in pixels (the banner's height) follow the window.</summary>
    public static Letterbox FitToWindow(Game game, int windowWidth, int windowHeight)
    {
        var letterbox = Letterbox.For(windowWidth, windowHeight);
        game.Ui.PixelsPerCanvasUnit = letterbox.Scale;
        return letterbox;
    }

    /// <summary>The loop's own frame cap. With vsync the display paces the frames, and the cap sits a little
    /// above its refresh rate, only to hold back a driver that does not wait; where the refresh rate is
    /// unknown (a virtual display) the loop keeps 60 frames a second itself.</summary>
    static int TargetFps(bool vsync)
    {
        if (int.TryParse(Environment.GetEnvironmentVariable(TargetFpsVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int fps))
            return fps;
        int refresh = vsync ? GetMonitorRefreshRate(GetCurrentMonitor()) : 0;
        return refresh > 0 ? refresh + refresh / 20 + 1 : 60;
    }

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

/// <summary>
/// Frame timings over a few seconds, for tuning (BRAKKOR_FRAME_STATS=1): averages of each step, and the median
/// and largest work time of a frame: update, sprite uploads and drawing, and that with handing the picture over
/// and presenting it; never the pacer's wait (during which a software rasteriser fills the pixels).
/// The first frame of a scene is logged on its own line, with the time spent baking before it.
/// </summary>
sealed class FrameStats(IGameLog log, SpriteTextures sprites)
{
    const double Period = 3;
    long _periodStart = Stopwatch.GetTimestamp();
    long _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    int _frames;
    double _update, _draw, _present;
    long _drawAllocated;
    double _sceneBakeMs;
    readonly double[] _work = new double[4096];
    readonly double[] _cpu = new double[4096];
    int _workCount;

    bool _startTold;

    /// <summary>For the run's first frame: how long after the process started it was presented (at
    /// <paramref name="presented"/>, before the work that follows the present in the same frame).</summary>
    string SinceStart(long presented)
    {
        if (_startTold) return "";
        _startTold = true;
        using var self = Process.GetCurrentProcess();
        var presentedAt = DateTime.Now - Stopwatch.GetElapsedTime(presented);
        return string.Create(CultureInfo.InvariantCulture, $"; presented {(presentedAt - self.StartTime).TotalMilliseconds:0} ms after the process started");
    }

    /// <summary>Time spent before the coming frame baking the scene just loaded.</summary>
    public void SceneBaked(double milliseconds) => _sceneBakeMs = milliseconds;

    /// <param name="waited">The frame-rate cap's wait between the drawing and the present (ticks), left out of the
    /// work and the present.</param>
    public void Add(long start, long updated, long drawn, long presented, long drawAllocated, bool sceneFirstFrame, long waited = 0)
    {
        double wait = Stopwatch.GetElapsedTime(0, waited).TotalMilliseconds;
        double work = Stopwatch.GetElapsedTime(start, presented).TotalMilliseconds - wait;
        if (sceneFirstFrame)
        {
            log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Scene first frame: {work:0.0} ms (baking before it {_sceneBakeMs:0.0} ms); sprites baked {sprites.Bakery.BakeCount} ({sprites.Bakery.CacheHits} from the cache), late {sprites.LateBakes}{SinceStart(presented)}"));
        }
        else if (_workCount < _work.Length)
        {
            _cpu[_workCount] = Stopwatch.GetElapsedTime(start, drawn).TotalMilliseconds;
            _work[_workCount++] = work;
        }
        _frames++;
        _drawAllocated += drawAllocated;
        _update += Stopwatch.GetElapsedTime(start, updated).TotalMilliseconds;
        _draw += Stopwatch.GetElapsedTime(updated, drawn).TotalMilliseconds;
        _present += Stopwatch.GetElapsedTime(drawn, presented).TotalMilliseconds - wait;
        double elapsed = Stopwatch.GetElapsedTime(_periodStart, presented).TotalSeconds;
        if (elapsed < Period) return;
        Array.Sort(_work, 0, _workCount);
        Array.Sort(_cpu, 0, _workCount);
        double median = _workCount == 0 ? 0 : _work[_workCount / 2], max = _workCount == 0 ? 0 : _work[_workCount - 1];
        double cpuMedian = _workCount == 0 ? 0 : _cpu[_workCount / 2], cpuMax = _workCount == 0 ? 0 : _cpu[_workCount - 1];
        int cpuOver = CountOver(_cpu, _workCount, 2 * cpuMedian), over = CountOver(_work, _workCount, 2 * median);
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Frames: {_frames / elapsed:0.0} fps, {elapsed * 1000 / _frames:0.00} ms a frame (update {_update / _frames:0.00}, draw {_draw / _frames:0.00}, present {_present / _frames:0.00}); update+draw median {cpuMedian:0.00} ms, max {cpuMax:0.00} ms ({cpuMax / Math.Max(cpuMedian, 1e-6):0.00}x, {cpuOver} of {_workCount} over twice the median); with present median {median:0.00} ms, max {max:0.00} ms ({max / Math.Max(median, 1e-6):0.00}x, {over} over twice the median); {(GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart) / _frames} bytes allocated a frame ({_drawAllocated / _frames} drawing); sprites baked {sprites.Bakery.BakeCount} ({sprites.Bakery.CacheHits} from the cache) in {sprites.Bakery.BakeMilliseconds:0} ms of worker time, late {sprites.LateBakes}"));
        _periodStart = presented;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _frames = 0;
        _workCount = 0;
        _update = _draw = _present = 0;
        _drawAllocated = 0;
    }

    /// <summary>How many of the first <paramref name="count"/> sorted times lie above <paramref name="limit"/>.</summary>
    static int CountOver(double[] sorted, int count, double limit)
    {
        int over = 0;
        for (int i = count - 1; i >= 0 && sorted[i] > limit; i--) over++;
        return over;
    }
}
