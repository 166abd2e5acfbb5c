using Brakkor.Platform.Ads;
using Brakkor.Platform.Android;
using Brakkor.Platform.Logging;
using Brakkor.Platform.Net;
using Brakkor.Platform.Services;
using Brakkor.Platform.Store;

namespace Brakkor.Platform;

/// <summary>
/// The outside world as the game reaches it. The desktop host fills it with the real services;
/// tests fill it with the same store and log on a temporary folder and controllable clocks.
/// </summary>
public sealed class GameServices
{
    public required IPersistentStore Store { get; init; }
    public required IGameLog Log { get; init; }
    public required IFiles Files { get; init; }
    public required IClock Clock { get; init; }
    public required INetwork Network { get; init; }
    public required IUrlOpener UrlOpener { get; init; }
    public required IScreenCapture ScreenCapture { get; init; }
    public MainLoopQueue MainLoop { get; init; } = new();

    /// <summary>Where the share sheet copies text to; without a window it only remembers the text.</summary>
    public IClipboard Clipboard { get; init; } = new RecordingClipboard();

    /// <summary>Form posts and downloads over http and https.</summary>
    public IWebClient Web { get; init; } = new HttpWebClient();

    /// <summary>Makes the advertising SDK for the game; the simulated network with its defaults when null.</summary>
    public Func<Game, IAdSdk>? CreateAds { get; init; }
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Settings the product leaves to the build (addresses, identifiers), by name.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    public string Setting(string name, string fallback = "") =>
        Settings.TryGetValue(name, out var v) ? v : fallback;
}

/// <summary>Screen capture into a file in the data folder; the file appears some time after the call.</summary>
public interface IScreenCapture
{
    /// <summary>Asks for the next drawn frame to be written as a PNG named <paramref name="fileName"/>
    /// in the data folder.</summary>
    void Capture(string fileName);
}
