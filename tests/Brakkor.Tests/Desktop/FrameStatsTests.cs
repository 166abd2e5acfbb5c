using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Brakkor.Desktop;
using Brakkor.Platform.Logging;

namespace Brakkor.Tests.Desktop;

/// <summary>The frame stats line of the run's first frame, which the start's benchmark reads against a bare
/// window's: it tells when that frame was presented, not when the host got round to logging it.</summary>
public sealed partial class FrameStatsTests
{
    [Fact]
    public void The_first_frame_is_told_as_presented_when_it_was_not_when_the_line_is_written()
    {
        using var log = new GameLog(null, writeToConsole: false, capture: true);
        var stats = new FrameStats(log, new SpriteTextures());
        using var self = Process.GetCurrentProcess();
        long presented = Stopwatch.GetTimestamp();
        double presentedAfterStart = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Thread.Sleep(300); // the work after the present (the rest of the first scene asked for, the icon)

        stats.Add(presented, presented, presented, presented, 0, sceneFirstFrame: true);

        var told = PresentedLine().Match(string.Join('\n', log.Lines));
        Assert.True(told.Success, string.Join('\n', log.Lines));
        double toldMs = double.Parse(told.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(toldMs, presentedAfterStart - 100, presentedAfterStart + 100);
    }

    [GeneratedRegex(@"presented (\d+) ms after the process started")]
    private static partial Regex PresentedLine();
}
