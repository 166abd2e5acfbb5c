/*
 * Runs the art watcher over a temporary folder and checks that its files reach sprites loaded from
 * the installed art folder. The constructor writes the same red square to both places, and each
 * test then changes the watched copy and reads the sprite's centre pixel or placeholder. Changes
 * made while the watcher runs arrive later, so those are polled for; the start-up copy is checked
 * at once.
 */
using System.Diagnostics;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Logging;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Graphics;

/// <summary>Live art without a window: a saved SVG in the watched folder reaches the sprite loaded from
/// the file of the same name, and a broken save shows the placeholder with one line naming the file.</summary>
[Collection(GameCollection.Name)] // points the art library's log at its own
public sealed class ArtWatcherTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so each test gets a fresh name. A shared name would let
    /// the art library hand back the sprite already loaded by the other test.
    /// </summary>
    readonly string _name = $"watch-test-{Guid.NewGuid():N}.svg";
    readonly TempFolder _watched = new();
    readonly GameLog _log = new(null, writeToConsole: false, capture: true);

    /// <summary>
    /// This copy lies in the real art folder, because the sprite is loaded from there; Dispose has
    /// to delete it.
    /// </summary>
    string Installed => Path.Combine(ArtLibrary.Root, "test-only", _name);
    string Watched => Path.Combine(_watched.Path, "test-only", _name);

    public ArtWatcherTests()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Installed)!);
        Directory.CreateDirectory(Path.GetDirectoryName(Watched)!);
        File.WriteAllText(Installed, Dot("#ff0000"));
        File.WriteAllText(Watched, Dot("#ff0000"));
        ArtLibrary.UseLog(_log);
    }

    public void Dispose()
    {
        // Detached before it is disposed, so the library is not left holding a closed log.
        ArtLibrary.UseLog(null);
        _log.Dispose();
        _watched.Dispose();
        File.Delete(Installed);
    }

    static string Dot(string colour) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\" viewBox=\"0 0 10 10\"><rect width=\"10\" height=\"10\" fill=\"{colour}\"/></svg>";

    static byte[] Centre(Sprite sprite) => sprite.Rasterize(10, 10).AsSpan((5 * 10 + 5) * 4, 4).ToArray();

    /// <summary>
    /// Polls every 10 ms and tests the condition before the clock, so a condition that already
    /// holds passes at once.
    /// </summary>
    static void WaitFor(Func<bool> condition, TimeSpan within, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < within, $"{what} did not happen within {within.TotalSeconds} s");
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void A_saved_svg_is_in_the_sprite_within_a_second_and_a_broken_one_shows_the_placeholder()
    {
        var sprite = ArtLibrary.Load($"test-only/{_name}");
        using var watcher = new ArtWatcher(_watched.Path, _log);
        // Read after the watcher has started, since starting can itself replace the art and raise
        // the version.
        int version = sprite.Version;

        File.WriteAllText(Watched, Dot("#0000ff"));
        // Greater than, rather than exactly one more, because a single save can raise several file
        // events.
        WaitFor(() => sprite.Version > version, TimeSpan.FromSeconds(1), "the redraw");
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Centre(sprite));

        version = sprite.Version;
        File.WriteAllText(Watched, "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><rect");
        WaitFor(() => sprite.Version > version, TimeSpan.FromSeconds(1), "the broken save");
        Assert.Equal(SvgRasterizer.Placeholder(10, 10), sprite.Rasterize(10, 10));
        // Filtered by level, so the watcher may log other lines without failing the test.
        var line = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(Watched, line.Message);
    }

    [Fact]
    public void On_start_a_sprite_takes_the_watched_folder_s_version_of_its_file()
    {
        var sprite = ArtLibrary.Load($"test-only/{_name}");
        // Written before the watcher exists, so no change event can deliver it and the green must
        // come from the start-up pass.
        File.WriteAllText(Watched, Dot("#00ff00"));

        using var watcher = new ArtWatcher(_watched.Path, _log);

        Assert.Equal(new byte[] { 0, 255, 0, 255 }, Centre(sprite));
    }
}
