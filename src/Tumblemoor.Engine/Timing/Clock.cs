namespace Tumblemoor.Engine.Timing;

/// <summary>The local date and time, as the daily bonus and the notifications read it.</summary>
public interface IClock
{
    DateTime Now { get; }
}

/// <summary>The machine's local time.</summary>
public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that stands still until it is set or moved; for tests and scripted play.</summary>
public sealed class ManualClock(DateTime start) : IClock
{
    public DateTime Now { get; private set; } = start;

    public void Set(DateTime now) => Now = now;

    public void Advance(TimeSpan by) => Now += by;
}
