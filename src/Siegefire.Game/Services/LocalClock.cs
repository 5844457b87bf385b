namespace Siegefire.Game.Services;

/// <summary>The device's local date and time, in 100-nanosecond ticks since 0001-01-01.</summary>
public interface ILocalClock
{
    long NowTicks { get; }
}

public sealed class SystemLocalClock : ILocalClock
{
    public long NowTicks => DateTime.Now.Ticks;
}

/// <summary>A clock that shows what the test sets.</summary>
public sealed class ManualLocalClock(long ticks = 0) : ILocalClock
{
    public long NowTicks { get; set; } = ticks;

    public void Advance(TimeSpan span) => NowTicks += span.Ticks;
}
