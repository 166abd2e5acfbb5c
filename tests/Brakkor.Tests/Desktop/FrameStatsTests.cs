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

    /// <summary>The loop's frame-rate cap waits between handing the picture to the rasteriser and presenting it;
    /// the period's line tells the work and the present without that wait, so a frame is judged against the
    /// median by its own work and not by how long the cap held it.</summary>
    [Fact]
    public void The_caps_wait_before_the_present_is_not_counted_as_the_frames_work()
    {
        using var log = new GameLog(null, writeToConsole: false, capture: true);
        var stats = new FrameStats(log, new SpriteTextures());
        long ms = Stopwatch.Frequency / 1000;
        long start = Stopwatch.GetTimestamp();
        // 3.3 s of frames at 60 a second: update 1 ms, drawing 2 ms, then 12 ms of the cap's wait and 1 ms of present.
        for (int i = 0; i < 200; i++, start += Stopwatch.Frequency / 60)
            stats.Add(start, start + 1 * ms, start + 3 * ms, start + 16 * ms, 0, sceneFirstFrame: false, waited: 12 * ms);

        var line = PeriodLine().Match(string.Join('\n', log.Lines));
        Assert.True(line.Success, string.Join('\n', log.Lines));
        Assert.Equal(1.0, double.Parse(line.Groups["present"].Value, CultureInfo.InvariantCulture), 2);
        Assert.Equal(4.0, double.Parse(line.Groups["work"].Value, CultureInfo.InvariantCulture), 2);
    }

    [GeneratedRegex(@"present (?<present>[\d.]+)\);.* with present median (?<work>[\d.]+) ms")]
    private static partial Regex PeriodLine();

    [GeneratedRegex(@"presented (\d+) ms after the process started")]
    private static partial Regex PresentedLine();
}
