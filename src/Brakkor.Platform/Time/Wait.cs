namespace Brakkor.Platform.Time;

/// <summary>
/// What a timed routine yields: a number of seconds of game time, or a condition tested once a
/// frame. The routine runner reads a wait the moment it is yielded and never keeps it, so the
/// helpers below hand out one reused object and routines do not allocate per wait.
/// </summary>
public sealed class Wait
{
    [ThreadStatic] static Wait? _scratch;

    internal float Seconds_;
    internal Func<bool>? Condition;

    Wait() { }

    static Wait Scratch => _scratch ??= new Wait();

    /// <summary>Waits this many seconds of game time (at least until the next frame).</summary>
    public static Wait Seconds(float seconds)
    {
        var w = Scratch;
        w.Seconds_ = seconds;
        w.Condition = null;
        return w;
    }

    /// <summary>Waits until <paramref name="condition"/> is true, tested once per frame from the next frame on.</summary>
    public static Wait Until(Func<bool> condition)
    {
        var w = Scratch;
        w.Seconds_ = 0;
        w.Condition = condition;
        return w;
    }

    /// <summary>Waits for the next frame.</summary>
    public static Wait NextFrame() => Seconds(0);
}
