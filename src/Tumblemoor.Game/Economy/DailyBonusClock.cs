using System.Globalization;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Economy;

/// <summary>
/// The daily bonus's due time, kept as six local calendar components, and the availability test that the
/// daily-reward panel and the level UI both run every frame.
/// </summary>
public static class DailyBonusClock
{
    /// <summary>The saved due time. Each absent component reads as the same component of now, so a store
    /// without them gives now, cut to whole seconds. False when the components make no date (an edited
    /// file): such a due time counts as passed, so a damaged value cannot keep the bonus away for ever.</summary>
    public static bool TryDueTime(World world, out DateTime due)
    {
        var prefs = world.Prefs;
        var now = world.Clock.Now;
        int year = prefs.GetInt(PrefKeys.RewardedYear, now.Year);
        int month = prefs.GetInt(PrefKeys.RewardedMonth, now.Month);
        int day = prefs.GetInt(PrefKeys.RewardedDay, now.Day);
        int hour = prefs.GetInt(PrefKeys.RewardedHour, now.Hour);
        int minute = prefs.GetInt(PrefKeys.RewardedMinute, now.Minute);
        int second = prefs.GetInt(PrefKeys.RewardedSecond, now.Second);
        bool makesADate = year is >= 1 and <= 9999 && month is >= 1 and <= 12 && day >= 1 && day <= DateTime.DaysInMonth(year, month)
            && hour is >= 0 and <= 23 && minute is >= 0 and <= 59 && second is >= 0 and <= 59;
        due = makesADate ? new DateTime(year, month, day, hour, minute, second, DateTimeKind.Local) : now;
        return makesADate;
    }

    /// <summary>True when any of the six components is saved: a due time was set once.</summary>
    public static bool HasDueTime(PreferencesStore prefs) =>
        prefs.HasKey(PrefKeys.RewardedYear) || prefs.HasKey(PrefKeys.RewardedMonth) || prefs.HasKey(PrefKeys.RewardedDay)
        || prefs.HasKey(PrefKeys.RewardedHour) || prefs.HasKey(PrefKeys.RewardedMinute) || prefs.HasKey(PrefKeys.RewardedSecond);

    /// <summary>Writes all six components of <paramref name="due"/>.</summary>
    public static void WriteDueTime(PreferencesStore prefs, DateTime due)
    {
        prefs.SetInt(PrefKeys.RewardedYear, due.Year);
        prefs.SetInt(PrefKeys.RewardedMonth, due.Month);
        prefs.SetInt(PrefKeys.RewardedDay, due.Day);
        prefs.SetInt(PrefKeys.RewardedHour, due.Hour);
        prefs.SetInt(PrefKeys.RewardedMinute, due.Minute);
        prefs.SetInt(PrefKeys.RewardedSecond, due.Second);
    }

    /// <summary>Due time minus now; zero for a due time that makes no date.</summary>
    public static TimeSpan Remaining(World world) => TryDueTime(world, out var due) ? due - world.Clock.Now : TimeSpan.Zero;

    /// <summary>The availability test: once the span's seconds component is negative — a full second past
    /// the due time — the bonus can be claimed again ("Daily Reward Is Get" := 0).</summary>
    public static void ResetIfDue(World world)
    {
        if (IsDue(world)) world.Prefs.SetInt(PrefKeys.DailyRewardIsGet, 0);
    }

    /// <summary>The test itself: the span's seconds component is negative, or the due time makes no date.</summary>
    public static bool IsDue(World world) => !TryDueTime(world, out var due) || (due - world.Clock.Now).Seconds < 0;

    /// <summary>"Daily Reward Is Get" reads 0.</summary>
    public static bool IsClaimable(World world) => world.Prefs.GetInt(PrefKeys.DailyRewardIsGet, 0) == 0;

    /// <summary>A countdown as hours, minutes and seconds with no leading zeros ("5h 3m 9s"). Whole hours
    /// count on past a day, so a clock set back shows its true wait ("72h 0m 0s"), and a due time that
    /// has passed reads "0h 0m 0s" rather than a negative wait.</summary>
    public static string Countdown(TimeSpan remaining)
    {
        long total = remaining <= TimeSpan.Zero ? 0 : (long)remaining.TotalSeconds;
        return string.Create(CultureInfo.InvariantCulture, $"{total / 3600}h {total / 60 % 60}m {total % 60}s");
    }
}
