namespace Brakkor.Platform.Services;

/// <summary>The local wall-clock time (daily rewards and streaks follow the player's calendar).</summary>
public interface IClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local))
    {
    }

    public ManualClock(DateTime now) => Now = now;

    public DateTime Now { get; set; }

    /// <summary>The date part of <see cref="Now"/>; setting it keeps the time of day.</summary>
    public DateOnly Today
    {
        get => DateOnly.FromDateTime(Now);
        set => Now = value.ToDateTime(TimeOnly.FromDateTime(Now), Now.Kind);
    }
}
