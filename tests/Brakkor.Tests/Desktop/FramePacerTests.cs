using System.Diagnostics;
using Brakkor.Desktop;

namespace Brakkor.Tests.Desktop;

/// <summary>The loop waits for the cap between handing a frame to the rasteriser and presenting it, so the run's
/// first frame must not wait a whole period before it shows (the start is measured to that frame); the grid starts
/// there.</summary>
public sealed class FramePacerTests
{
    [Fact]
    public void The_first_wait_returns_at_once_and_the_next_waits_for_the_following_slot()
    {
        var pacer = new FramePacer(framesPerSecond: 2); // a 500 ms slot: far beyond any scheduling delay
        var clock = Stopwatch.StartNew();

        pacer.Wait();
        var first = clock.Elapsed;
        pacer.Wait();
        var second = clock.Elapsed - first;

        Assert.True(first < TimeSpan.FromMilliseconds(250), $"The first wait took {first.TotalMilliseconds:0} ms.");
        Assert.True(second > TimeSpan.FromMilliseconds(450), $"The second wait took {second.TotalMilliseconds:0} ms.");
    }
}
