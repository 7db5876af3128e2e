/*
 * Prints the channels and schedule held in the data folder without changing them, with Describe
 * wording the repeat intervals. The listing goes to output and the reason for having none to
 * error; the result is 0 for a listing or a missing file, 2 for an unusable one.
 */
using System.Globalization;
using Tumblemoor.Services.Notifications;

namespace Tumblemoor.Services;

/// <summary>`notifications`: the registered channels and the scheduled notifications, soonest first.</summary>
public static class NotificationsCommand
{
    public static int Run(string dataDir, TextWriter output, TextWriter error)
    {
        var path = Path.Combine(dataDir, NotificationSchedule.FileName);
        // Must come before Read, which returns null for both schedule and problem when the file is
        // missing; the branch below would then print an empty reason and return 2.
        if (Tumblemoor.Engine.Storage.FileChecks.KindOf(path) == Tumblemoor.Engine.Storage.FileKind.Missing)
        {
            error.WriteLine($"no notifications yet: {path} does not exist (the first launch registers them)");
            return 0;
        }
        // Only read: a damaged schedule is set aside by the game's next start, not by a look at it.
        var (schedule, problem) = NotificationSchedule.Read(path);
        if (schedule is null)
        {
            error.WriteLine($"{path} {problem}; the game keeps it aside at its next start");
            return 2;
        }
        output.WriteLine("channels:");
        // Read has already refused null entries and null texts, so the loops need no checks.
        foreach (var c in schedule.Channels)
            output.WriteLine($"  {c.Id}: \"{c.Name}\", importance {c.Importance} — {c.Description}");
        output.WriteLine("scheduled:");
        foreach (var s in schedule.Scheduled.OrderBy(s => s.NextFire))
        {
            var n = s.Notification;
            string repeat = n.RepeatInterval is { } every ? $", then every {Describe(every)}" : "";
            output.WriteLine($"  #{s.Id} on {s.ChannelId}: due {s.NextFire.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)}{repeat}: \"{n.Title}\" — \"{n.Text}\" (opens with \"{n.IntentData}\")");
        }
        return 0;
    }

    /// <summary>
    /// Whole days print as days, all else as hours: 48 hours gives "2 days", 36 hours leaves half a
    /// day over and gives "36 hours".
    /// </summary>
    static string Describe(TimeSpan t) =>
        t.TotalDays >= 1 && t.Ticks % TimeSpan.TicksPerDay == 0 ? $"{t.TotalDays:0} days" : $"{t.TotalHours:0.##} hours";
}
