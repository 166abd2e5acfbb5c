/*
 * Checks where the game window opens: Fit computes a fresh rectangle for a monitor, Choose decides
 * between that and a saved place, and Save and Load carry the place between runs through a file in
 * the given folder. Fit is tested with fixed numbers first, because the expected fallbacks for
 * Choose are themselves computed with it.
 */
using Brakkor.Desktop;
using Brakkor.Platform.Logging;
using Brakkor.Tests.Platform;

namespace Brakkor.Tests.Desktop;

public class WindowPlacementTests
{
    /// <summary>The largest 9:16 window within nine tenths of the monitor, never above 1080 x 1920 nor below
    /// 270 x 480, centred on the monitor.</summary>
    [Theory]
    [InlineData(0, 0, 1366, 768, 489, 40, 387, 688)]      // a laptop: the height decides
    [InlineData(0, 0, 1920, 1080, 690, 60, 540, 960)]
    [InlineData(1920, 0, 2560, 1440, 2835, 72, 729, 1296)] // a second monitor to the right
    [InlineData(0, 0, 3840, 2160, 1380, 120, 1080, 1920)] // capped at the layout's own size
    [InlineData(0, 0, 4320, 7680, 1620, 2880, 1080, 1920)]
    [InlineData(0, 0, 400, 300, 65, -90, 270, 480)]       // never below the smallest size
    [InlineData(0, 0, 500, 2000, 25, 600, 450, 800)]      // a tall screen: the width decides
    public void The_window_opens_at_the_largest_portrait_size_that_fits(int mx, int my, int mw, int mh, int x, int y, int w, int h)
    {
        // The expected sizes are whole multiples of 9 x 16. For 1366 x 768, nine tenths of the
        // height is 691, which holds 43 steps: 387 x 688. Centring gives x = (1366 - 387) / 2 =
        // 489, rounded down.
        Assert.Equal(new ScreenRect(x, y, w, h), WindowPlacement.Fit(new ScreenRect(mx, my, mw, mh)));
    }

    static readonly ScreenRect Laptop = new(0, 0, 1366, 768);
    /// <summary>
    /// Starts where the laptop's screen ends, so a window from x = 1200 to 1600 lies on both and
    /// wholly on neither.
    /// </summary>
    static readonly ScreenRect Right = new(1366, 0, 1920, 1080);

    /// <summary>
    /// The full-screen flag outlives a rejected rectangle: the place at x = 4000 is replaced, yet
    /// full screen stays true.
    /// </summary>
    public static TheoryData<string, WindowPlace?, ScreenRect, bool> Places => new()
    {
        { "nothing saved", null, WindowPlacement.Fit(Laptop), false },
        { "on the laptop", new WindowPlace(100, 50, 360, 640, false), new ScreenRect(100, 50, 360, 640), false },
        { "on the second monitor, full screen", new WindowPlace(2000, 100, 540, 960, true), new ScreenRect(2000, 100, 540, 960), true },
        { "across the two monitors", new WindowPlace(1200, 0, 400, 700, false), WindowPlacement.Fit(Laptop), false },
        { "on a monitor no longer there", new WindowPlace(4000, 0, 400, 700, true), WindowPlacement.Fit(Laptop), true },
        { "below the smallest size", new WindowPlace(0, 0, 100, 100, false), WindowPlacement.Fit(Laptop), false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_saved_place_is_used_again_only_while_it_lies_wholly_on_a_monitor(string what, WindowPlace? saved, ScreenRect rect, bool fullScreen)
    {
        var chosen = WindowPlacement.Choose(saved, [Laptop, Right], Laptop);

        Assert.True((rect, fullScreen) == chosen, $"{what}: {chosen}");
    }

    [Fact]
    public void The_place_survives_a_save_and_a_damaged_file_gives_none()
    {
        using var folder = new TempFolder();
        using var log = new GameLog(null, writeToConsole: false, capture: true);
        var place = new WindowPlace(12, 34, 450, 800, true);

        WindowPlacement.Save(folder.Path, place, log);
        Assert.Equal(place, WindowPlacement.Load(folder.Path, log));

        // Overwriting the saved file makes the null below come from unreadable content, not from a
        // missing file.
        File.WriteAllText(Path.Combine(folder.Path, WindowPlacement.FileName), "{ not json");
        Assert.Null(WindowPlacement.Load(folder.Path, log));
        Assert.Contains(log.Lines, l => l.Contains("window.json could not be read", StringComparison.Ordinal));
    }
}
