using Brakkor.Common;
using Brakkor.Content;
using Brakkor.Platform;
using Brakkor.Platform.Ads;
using Brakkor.Platform.Logging;
using Brakkor.Platform.Services;
using Brakkor.Platform.Store;

namespace Brakkor.Pilot;

/// <summary>
/// The real game without a window, for the scripted pilot: a temporary data folder with the real SQLite
/// store, the log kept off the console, a manual clock and network, and the simulated ad network answering
/// only on request (so a next-level or restart reloads the battle at once). Frames are 1/60 s.
/// </summary>
public sealed class SimGame : IDisposable
{
    public const float Dt = 1f / 60f;

    readonly string _dataDir;

    public SimGame(int seed)
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "brakkor-pilot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        var log = new GameLog(_dataDir, writeToConsole: false);
        Store = new SqliteStore(_dataDir, log);
        Game = new Game(new GameServices
        {
            Store = Store, Log = log, Files = new DataFiles(_dataDir), Clock = new ManualClock(),
            Network = new ManualNetwork(), UrlOpener = new RecordingUrlOpener(), ScreenCapture = new NoCapture(),
            Seed = seed, Settings = new Dictionary<string, string>(),
            CreateAds = g => new SimulatedAdNetwork(g, new AdNetworkSettings { Manual = true }),
        });
        BrakkorContent.Install(Game);
        // the splash creates the ad manager, which the battle's buttons route through
        Game.Scenes.Load(SceneIndex.Splash);
        Frame();
    }

    public Game Game { get; }
    public IPersistentStore Store { get; }

    public void Frame() => Game.Frame(Dt);

    public void Load(int buildIndex)
    {
        Game.Scenes.Load(buildIndex);
        Frame();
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
