namespace Brakkor.Platform.Time;

/// <summary>
/// Game time. Everything the game waits for is measured here; the time scale multiplies the
/// real frame time, so a scale of 0 freezes game time, fixed steps, waits and smoothing.
/// </summary>
public sealed class GameTime
{
    /// <summary>Game time of one fixed physics step.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>The longest real frame the game accepts; a longer stall counts as this much.</summary>
    public const float MaxFrameDelta = 0.1f;

    float _scale = 1f;
    double _frameStartNow;

    /// <summary>Game time since the game started, in seconds.</summary>
    public double NowPrecise { get; private set; }

    /// <summary>Game time since the game started, in seconds.</summary>
    public float Now => (float)NowPrecise;

    /// <summary>Game time of the running frame; inside a physics step it is the fixed step.</summary>
    public float Delta { get; internal set; }

    /// <summary>Game time that the current frame added (outside physics steps equal to <see cref="Delta"/>).</summary>
    public float FrameDelta { get; private set; }

    /// <summary>Real seconds of the current frame after the cap, for the host only.</summary>
    public float UnscaledDelta { get; private set; }

    public double UnscaledNow { get; private set; }

    /// <summary>Number of frames run so far.</summary>
    public long FrameCount { get; private set; }

    public float FixedDelta => FixedStep;

    public float Scale
    {
        get => _scale;
        set => _scale = value < 0 ? 0 : value;
    }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDelta = MathF.Min(realDelta, MaxFrameDelta);
        UnscaledNow += UnscaledDelta;
        FrameDelta = UnscaledDelta * _scale;
        _frameStartNow = NowPrecise;
        NowPrecise += FrameDelta;
        Delta = FrameDelta;
        FrameCount++;
    }

    /// <summary>Takes this frame's game time back: the game stands still under a cover, while the real
    /// time (<see cref="UnscaledDelta"/>) that the cover itself counts in goes on.</summary>
    internal void Hold()
    {
        NowPrecise = _frameStartNow;
        FrameDelta = 0;
        Delta = 0;
    }

    internal void EnterFixedStep() => Delta = FixedStep;

    internal void LeaveFixedStep() => Delta = FrameDelta;
}
