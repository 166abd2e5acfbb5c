using Brakkor.Desktop;
using Brakkor.Common;
using Brakkor.Content;
using Brakkor.Platform;
using Brakkor.Platform.Ads;
using Brakkor.Platform.Logging;
using Brakkor.Platform.Services;
using Brakkor.Platform.Store;

namespace Brakkor.Bench;

/// <summary>
/// The real game built the way the tests build it: a temporary data folder with the real SQLite store,
/// the log kept off the console, a manual clock and network, recorded links, a screen capture that does
/// nothing and the simulated ad network answering only on request. The battle is loaded from the splash,
/// so the ad manager exists as it does in play.
/// </summary>
public sealed class BenchGame : IDisposable
{
    readonly string _dataDir;

    public BenchGame(int seed)
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "brakkor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        Log = new GameLog(_dataDir, writeToConsole: false);
        var store = new SqliteStore(_dataDir, Log);
        Game = new Game(new GameServices
        {
            Store = store, Log = Log, Files = new DataFiles(_dataDir), Clock = new ManualClock(),
            Network = new ManualNetwork(), UrlOpener = new RecordingUrlOpener(), ScreenCapture = new NoCapture(),
            Seed = seed, Settings = new Dictionary<string, string>(),
            CreateAds = g => new SimulatedAdNetwork(g, new AdNetworkSettings { Manual = true }),
        });
        BrakkorContent.Install(Game);
    }

    public Game Game { get; }
    public GameLog Log { get; }

    /// <summary>The splash for one frame, then the battle (build index 2) for one frame.</summary>
    public void LoadBattle(float dt)
    {
        Game.Scenes.Load(SceneIndex.Splash);
        Game.Frame(dt);
        Game.Scenes.Load(SceneIndex.Battle);
        Game.Frame(dt);
    }

    public void Dispose()
    {
        Game.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    sealed class NoCapture : IScreenCapture
    {
        public void Capture(string fileName) { }
    }
}
