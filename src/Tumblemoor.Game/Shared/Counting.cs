namespace Tumblemoor.Game.Shared;

/// <summary>
/// Sums the game counts up with: a count at its highest stays there instead of wrapping round to a
/// negative number, and a date a day ahead of a clock at the end of the calendar stays at its end.
/// </summary>
public static class Counting
{
    /// <summary>The highest level the game plays; <c>--level</c> refuses anything above it, and winning it
    /// leaves the saved progress there.</summary>
    public const int MaxLevel = 1_000_000;

    /// <summary><paramref name="value"/> + 1, or <paramref name="value"/> when it is already
    /// <paramref name="max"/> or more.</summary>
    public static int Next(int value, int max = int.MaxValue) => value >= max ? value : value + 1;

    /// <summary>The level after <paramref name="level"/>, no higher than <see cref="MaxLevel"/>.</summary>
    public static int NextLevel(int level) => Math.Clamp(Next(level, MaxLevel), 1, MaxLevel);

    /// <summary><paramref name="now"/> + <paramref name="span"/>, held within the dates a calendar has.</summary>
    public static DateTime After(DateTime now, TimeSpan span) =>
        now.Ticks > DateTime.MaxValue.Ticks - span.Ticks ? new DateTime(DateTime.MaxValue.Ticks, now.Kind) : now + span;
}
