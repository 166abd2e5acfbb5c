using System.Diagnostics;

namespace Brakkor.Desktop;

/// <summary>
/// Holds the window loop to a steady frame rate. Frames are presented on a fixed grid of 1/fps seconds; after a
/// frame's work (drawn and handed to the rasteriser) the loop sleeps until shortly before its grid point and then
/// spins the last stretch, because a sleep wakes up late by a varying fraction of a millisecond and a frame that
/// shows late shows as an uneven frame. A frame that overruns its slot starts the grid again from where it ended
/// instead of rushing the following frames to catch up.
/// </summary>
public sealed class FramePacer
{
    /// <summary>How close to the grid point the loop stops sleeping and starts spinning.</summary>
    static readonly long SpinAhead = Stopwatch.Frequency * 2 / 1000;

    readonly long _period;
    long _next;

    /// <param name="framesPerSecond">0 or less: no pacing, every call returns at once.</param>
    public FramePacer(int framesPerSecond)
    {
        _period = framesPerSecond > 0 ? Stopwatch.Frequency / framesPerSecond : 0;
    }

    /// <summary>Waits for the start of the next frame slot. The first call returns at once and starts the grid:
    /// the loop waits before it presents, and the run's first frame should show as soon as it is drawn.</summary>
    public void Wait()
    {
        if (_period == 0) return;
        long now = Stopwatch.GetTimestamp();
        if (_next == 0)
        {
            _next = now;
            return;
        }
        _next += _period;
        if (now >= _next)
        {
            // Overran the slot: this frame starts now and the grid follows from here.
            _next = now;
            return;
        }
        while (_next - now > SpinAhead)
        {
            Thread.Sleep(1);
            now = Stopwatch.GetTimestamp();
        }
        while (Stopwatch.GetTimestamp() < _next) Thread.SpinWait(20);
    }
}
