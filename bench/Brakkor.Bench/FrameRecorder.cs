using System.Diagnostics;

namespace Brakkor.Bench;

/// <summary>
/// Per-frame wall time and bytes allocated, kept in arrays made before the measured window so that
/// recording allocates nothing, plus the garbage collections counted over the window.
/// </summary>
public sealed class FrameRecorder
{
    readonly long[] _ticks;
    readonly long[] _bytes;
    readonly int[] _gcAtStart = new int[3];
    readonly int[] _gcAtEnd = new int[3];
    long _windowStart;
    long _windowEnd;
    TimeSpan _pauseAtStart;
    TimeSpan _pauseAtEnd;

    public FrameRecorder(int capacity)
    {
        _ticks = new long[capacity];
        _bytes = new long[capacity];
    }

    public int Count { get; private set; }
    public bool Full => Count == _ticks.Length;

    public void Begin()
    {
        Count = 0;
        for (int g = 0; g < 3; g++) _gcAtStart[g] = GC.CollectionCount(g);
        _pauseAtStart = GC.GetTotalPauseDuration();
        _windowStart = Stopwatch.GetTimestamp();
    }

    public void Add(long ticks, long bytes)
    {
        if (Count == _ticks.Length) return;
        _ticks[Count] = ticks;
        _bytes[Count] = bytes;
        Count++;
    }

    public void End()
    {
        _windowEnd = Stopwatch.GetTimestamp();
        for (int g = 0; g < 3; g++) _gcAtEnd[g] = GC.CollectionCount(g);
        _pauseAtEnd = GC.GetTotalPauseDuration();
    }

    public FrameSummary Summary()
    {
        var ms = new double[Count];
        long totalBytes = 0, maxBytes = 0;
        for (int i = 0; i < Count; i++)
        {
            ms[i] = _ticks[i] * 1000.0 / Stopwatch.Frequency;
            totalBytes += _bytes[i];
            maxBytes = Math.Max(maxBytes, _bytes[i]);
        }
        Array.Sort(ms);
        var periods = new long[(Count + PeriodFrames - 1) / PeriodFrames];
        for (int i = 0; i < Count; i++) periods[i / PeriodFrames] += _bytes[i];
        return new FrameSummary(
            Frames: Count,
            WindowSeconds: Stopwatch.GetElapsedTime(_windowStart, _windowEnd).TotalSeconds,
            MedianMs: Percentile(ms, 0.50),
            P99Ms: Percentile(ms, 0.99),
            MaxMs: Count == 0 ? 0 : ms[^1],
            MeanMs: Count == 0 ? 0 : ms.Average(),
            MeanBytes: Count == 0 ? 0 : (double)totalBytes / Count,
            MaxBytes: maxBytes,
            TotalBytes: totalBytes,
            Gen0: _gcAtEnd[0] - _gcAtStart[0],
            Gen1: _gcAtEnd[1] - _gcAtStart[1],
            Gen2: _gcAtEnd[2] - _gcAtStart[2],
            GcPauseMs: (_pauseAtEnd - _pauseAtStart).TotalMilliseconds,
            Over16_7: ms.Count(m => m > 16.7),
            Over25: ms.Count(m => m > 25),
            PeriodBytes: periods,
            Spikes: Spikes());
    }

    /// <summary>Frames in one period of the spike count: 3 s of 1/60 s frames, the periods the game's own frame
    /// stats use in the window.</summary>
    public const int SpikePeriodFrames = 180;

    /// <summary>Frames longer than twice the median of their period (<see cref="SpikePeriodFrames"/> frames in
    /// order), the measure the game's frame stats log for a real battle; with the lowest and highest period median
    /// (a last period shorter than half of one is left out).</summary>
    SpikeCount Spikes()
    {
        var period = new double[SpikePeriodFrames];
        int over = 0, counted = 0;
        double lowest = double.MaxValue, highest = 0;
        for (int start = 0; start + SpikePeriodFrames / 2 <= Count; start += SpikePeriodFrames)
        {
            int n = Math.Min(SpikePeriodFrames, Count - start);
            for (int i = 0; i < n; i++) period[i] = _ticks[start + i] * 1000.0 / Stopwatch.Frequency;
            Array.Sort(period, 0, n);
            double median = period[n / 2];
            lowest = Math.Min(lowest, median);
            highest = Math.Max(highest, median);
            for (int i = n - 1; i >= 0 && period[i] > 2 * median; i--) over++;
            counted += n;
        }
        return new SpikeCount(over, counted, counted == 0 ? 0 : lowest, highest);
    }

    /// <summary>Frames in one period of the bytes-per-period line: 30 s of 1/60 s frames.</summary>
    public const int PeriodFrames = 1800;

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>What one measured window came to. Garbage collection counts are for the whole process; a
/// collection of generation 1 or 2 also collects generation 0, so <see cref="Gen0"/> is the total.
/// <see cref="Over16_7"/> and <see cref="Over25"/> count frames longer than a 60 fps frame and than one
/// and a half of them (a frame the screen shows twice). <see cref="PeriodBytes"/> are the bytes allocated in each
/// 30 s of frames (<see cref="FrameRecorder.PeriodFrames"/>), in order: a pool still growing shows as bytes in the
/// later periods. <see cref="Spikes"/> counts frames over twice their 3 s period's median.</summary>
public sealed record FrameSummary(
    int Frames, double WindowSeconds, double MedianMs, double P99Ms, double MaxMs, double MeanMs,
    double MeanBytes, long MaxBytes, long TotalBytes, int Gen0, int Gen1, int Gen2, double GcPauseMs, int Over16_7, int Over25,
    long[] PeriodBytes, SpikeCount Spikes)
{
    public int Collections => Gen0;
    public double Fps => WindowSeconds > 0 ? Frames / WindowSeconds : 0;
}

/// <summary><see cref="Over"/> of <see cref="Frames"/> frames over twice their period's median; the periods' medians
/// lay between <see cref="LowestMedianMs"/> and <see cref="HighestMedianMs"/>.</summary>
public readonly record struct SpikeCount(int Over, int Frames, double LowestMedianMs, double HighestMedianMs);
