using Brakkor.Common;
using System.Numerics;
using Brakkor.Content;
using Brakkor.Platform;
using Brakkor.Platform.Ads;
using Brakkor.Platform.Android;
using Brakkor.Platform.Input;
using Brakkor.Platform.Logging;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.Services;
using Brakkor.Platform.Store;

namespace Brakkor.Tests.Harness;

/// <summary>Every test that runs a game belongs here: the game's single instances are class-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "game";
}

/// <summary>
/// The real game without a window: a temporary data folder, the real SQLite store and log, a fixed
/// seed, frames of 1/60 s of real time, and scripted pointer and keys.
/// </summary>
public sealed class TestGame : IDisposable
{
    public const float Dt = 1f / 60f;

    readonly GameLog _log;
    readonly SqliteStore _store;
    readonly bool _ownsFolder;

    /// <param name="install">What to put in the game; the whole game's content when null.</param>
    /// <param name="dataDir">An existing data folder to reuse (a second launch); a new temporary one when null.</param>
    /// <param name="ads">How the simulated ad network behaves; by default it answers loads only when a test calls
    /// <see cref="SimulatedAdNetwork.FinishLoads"/>.</param>
    public TestGame(int seed = 7, Action<Game>? install = null, string? dataDir = null,
        IReadOnlyDictionary<string, string>? settings = null, AdNetworkSettings? ads = null)
    {
        _ownsFolder = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "brakkor-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        _log = new GameLog(DataDir, writeToConsole: false, capture: true);
        _store = new SqliteStore(DataDir, _log);
        Clock = new ManualClock();
        Network = new ManualNetwork();
        Urls = new RecordingUrlOpener();
        Capture = new HeadlessScreenCapture(DataDir);
        Clipboard = new RecordingClipboard();
        Game = new Game(new GameServices
        {
            Store = _store, Log = _log, Files = new DataFiles(DataDir), Clock = Clock, Network = Network,
            UrlOpener = Urls, ScreenCapture = Capture, Clipboard = Clipboard, Seed = seed,
            Settings = settings ?? new Dictionary<string, string>(),
            CreateAds = g => new SimulatedAdNetwork(g, ads ?? new AdNetworkSettings { Manual = true }),
        });
        Ads = (SimulatedAdNetwork)Game.Ads;
        (install ?? BrakkorContent.Install)(Game);
        Pointer = new PointerScript(this);
        Keys = new KeyScript(this);
    }

    public Game Game { get; }
    public string DataDir { get; }
    public IPersistentStore Store => _store;
    public ManualClock Clock { get; }
    public ManualNetwork Network { get; }
    public RecordingUrlOpener Urls { get; }
    public HeadlessScreenCapture Capture { get; }
    public RecordingClipboard Clipboard { get; }
    public AndroidBridge Android => Game.Android;
    public SimulatedAdNetwork Ads { get; }
    public PointerScript Pointer { get; }
    public KeyScript Keys { get; }

    public IReadOnlyList<string> LogLines => _log.Lines;
    public IReadOnlyList<(LogLevel Level, string Message)> LogEntries => _log.Entries;
    public SceneDefinition? ActiveScene => Game.Scenes.Active;

    /// <summary>Loads a scene at once and runs one frame (its parts start and update once).</summary>
    public void Load(int buildIndex)
    {
        Game.Scenes.Load(buildIndex);
        Frame();
    }

    public void Load(string name)
    {
        Game.Scenes.Load(name);
        Frame();
    }

    /// <summary>The splash (so the ad manager exists), then the main menu; <paramref name="beforeMenu"/> runs
    /// in between, to store what the menu reads as it starts.</summary>
    public TestGame ToMenu(Action<TestGame>? beforeMenu = null)
    {
        Load(SceneIndex.Splash);
        beforeMenu?.Invoke(this);
        Load(SceneIndex.Main);
        return this;
    }

    /// <summary>On the splash: runs past the second after which it asks for an interstitial, lets the ad
    /// network answer and runs a frame, so the ad is up.</summary>
    public void ShowSplashInterstitial()
    {
        Seconds(1.1f);
        Ads.FinishLoads();
        Frame();
    }

    public void Frame(float realDelta = Dt)
    {
        Game.Frame(realDelta);
        Capture.FrameDrawn();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs as many 1/60 s frames as make up <paramref name="seconds"/> of real time.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Dt - 1e-4f));

    /// <summary>Runs frames until <paramref name="done"/> holds; false if it never did within the limit.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    /// <summary>The first part of that kind in the scene.</summary>
    public T Get<T>() where T : class =>
        Game.Scene.FindPart<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    public SceneObject? FindWithTag(string tag) => Game.Scene.FindWithTag(tag);

    public SceneObject? Find(string name) => Game.Scene.Find(name);

    /// <summary>Spawns a bare object with the given parts into the running scene.</summary>
    public SceneObject Spawn(string name, params Part[] parts)
    {
        var o = new SceneObject(name);
        foreach (var p in parts) o.AddPart(p);
        return Game.Spawn(o);
    }

    public void Dispose()
    {
        Game.Dispose();
        if (_ownsFolder)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>The primary pointer, in canvas points (1080 x 1920, origin top left). Each call runs one frame.</summary>
public sealed class PointerScript(TestGame game)
{
    Vector2 _at;

    public void Press(Vector2 at)
    {
        _at = at;
        game.Game.Input.FeedPointer(at, true);
        game.Frame();
    }

    public void Move(Vector2 to)
    {
        _at = to;
        game.Game.Input.FeedPointer(to, true);
        game.Frame();
    }

    /// <summary>Keeps holding for <paramref name="frames"/> frames.</summary>
    public void Hold(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            game.Game.Input.FeedPointer(_at, true);
            game.Frame();
        }
    }

    public void Release()
    {
        game.Game.Input.FeedPointer(_at, false);
        game.Frame();
    }

    /// <summary>A press and release at one point, as a tap on a button.</summary>
    public void Tap(Vector2 at)
    {
        Press(at);
        Release();
    }
}

public sealed class KeyScript(TestGame game)
{
    /// <summary>Presses a key and runs one frame.</summary>
    public void Press(Key key)
    {
        game.Game.Input.FeedKeyPress(key);
        game.Frame();
    }
}

/// <summary>
/// The screen capture of a game without a window: like the desktop's, the file appears after the
/// next frame is done, as a small PNG of the clear colour.
/// </summary>
public sealed class HeadlessScreenCapture(string dataDir) : IScreenCapture
{
    readonly List<string> _pending = new();

    public List<string> Captured { get; } = new();

    public void Capture(string fileName) => _pending.Add(fileName);

    internal void FrameDrawn()
    {
        foreach (var name in _pending)
        {
            var path = Path.Combine(dataDir, name);
            File.WriteAllBytes(path, TinyPng.Solid(108, 192, 0x1d, 0x23, 0x30));
            Captured.Add(path);
        }
        _pending.Clear();
    }
}
