using System.Text.Json;
using System.Text.Json.Serialization;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Game.Platform;
using Tumblemoor.Shared;

namespace Tumblemoor.Services.Notifications;

/// <summary>A scheduled notification: its id, channel, record and the next time it is due.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, GameNotification Notification, DateTime NextFire);

/// <summary>A notification that was shown: kept so that a launch from it finds its record, and its
/// presenter id so it can be taken off the desktop.</summary>
public sealed record DeliveredNotification(int Id, string ChannelId, GameNotification Notification, uint PresenterId);

/// <summary>
/// The channels and notifications of this installation, kept in the data folder so the schedule survives
/// restarts. Saved whole to a temporary file and renamed over the old one, and checked field by field
/// when read.
/// </summary>
public sealed class NotificationSchedule
{
    public const string FileName = "notifications.json";
    const int KeepDelivered = 20;

    public int NextId { get; set; } = 1;
    public List<NotificationChannel> Channels { get; set; } = new();
    public List<ScheduledNotification> Scheduled { get; set; } = new();
    public List<DeliveredNotification> Delivered { get; set; } = new();

    static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The largest schedule file read: a schedule holds a few channels and a few dozen entries.</summary>
    public const int MaxFileBytes = 1024 * 1024;
    /// <summary>A repeat interval is at least a minute and at most a year.</summary>
    public static readonly TimeSpan ShortestRepeat = TimeSpan.FromMinutes(1), LongestRepeat = TimeSpan.FromDays(366);
    /// <summary>Times outside these years are not the game's.</summary>
    static readonly DateTime Earliest = new(2000, 1, 1), Latest = new(2200, 1, 1);

    /// <summary>The schedule in <paramref name="path"/>; an empty one when there is none. A file that
    /// cannot be trusted (not JSON, a missing or null field, a time or interval out of range, too long, or
    /// a folder in its place) is kept aside under a new name, the log says so, and the schedule starts
    /// empty. Throws <see cref="StartFailure"/> when it cannot be moved aside.</summary>
    public static NotificationSchedule Load(string path, Log log)
    {
        var (schedule, problem) = Read(path);
        if (problem is null) return schedule ?? new NotificationSchedule();
        SetAside.Move(path, problem, "starting an empty schedule", log);
        return new NotificationSchedule();
    }

    /// <summary>The schedule in <paramref name="path"/> (null when there is none), or what is wrong with
    /// it; changes nothing.</summary>
    public static (NotificationSchedule? Schedule, string? Problem) Read(string path)
    {
        switch (Engine.Storage.FileChecks.KindOf(path))
        {
            case Engine.Storage.FileKind.Folder: return (null, "is a folder, not a notification schedule");
            case Engine.Storage.FileKind.Other: return (null, "is not a regular file (a device, a named pipe or a socket)");
            case Engine.Storage.FileKind.Missing: return (null, null);
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
            if (stream.Length > MaxFileBytes) return (null, $"is {stream.Length} bytes long, more than a schedule ever is ({MaxFileBytes})");
            var schedule = JsonSerializer.Deserialize<NotificationSchedule>(stream, Json);
            if (schedule is null) return (null, "holds null, not a schedule");
            return schedule.Problem() is { } problem ? (null, $"could not be used ({problem})") : (schedule, null);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            return (null, $"could not be read ({e.Message})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"could not be read ({e.Message})");
        }
    }

    /// <summary>The first field that is missing or out of range, or null when every one is sound.</summary>
    string? Problem()
    {
        if (Channels is null) return "channels is null";
        if (Scheduled is null) return "scheduled is null";
        if (Delivered is null) return "delivered is null";
        for (int i = 0; i < Channels.Count; i++)
            if (ChannelProblem(Channels[i]) is { } p) return $"channels[{i}] {p}";
        var ids = new HashSet<int>();
        for (int i = 0; i < Scheduled.Count; i++)
        {
            var s = Scheduled[i];
            if (s is null) return $"scheduled[{i}] is null";
            if (EntryProblem(s.Id, s.ChannelId, s.Notification) is { } p) return $"scheduled[{i}] {p}";
            if (!InRange(s.NextFire)) return $"scheduled[{i}].nextFire is out of range";
            if (!ids.Add(s.Id)) return $"scheduled[{i}].id {s.Id} is there twice";
        }
        for (int i = 0; i < Delivered.Count; i++)
        {
            var d = Delivered[i];
            if (d is null) return $"delivered[{i}] is null";
            if (EntryProblem(d.Id, d.ChannelId, d.Notification) is { } p) return $"delivered[{i}] {p}";
            ids.Add(d.Id);
        }
        if (NextId < 1 || ids.Count > 0 && NextId <= ids.Max()) return "nextId is not above every id";
        return null;
    }

    static string? ChannelProblem(NotificationChannel? c) => c switch
    {
        null => "is null",
        { Id: null or "" } => "has no id",
        { Name: null } => "has no name",
        { Description: null } => "has no description",
        _ when !Sound(c.Id, c.Name, c.Description) => LineRule,
        _ => null,
    };

    const int LongestText = 1000;
    const string LineRule = "has a text longer than 1000 characters or holding control characters";

    /// <summary>Texts the game shows on the desktop, in the log and on the console: one line each, not
    /// overlong.</summary>
    static bool Sound(params string[] texts) => texts.All(t => t.Length <= LongestText && !t.Any(char.IsControl));

    static string? EntryProblem(int id, string? channelId, GameNotification? n)
    {
        if (id < 1) return "has no id";
        if (channelId is null) return "has no channelId";
        if (n is null) return "has no notification";
        if (n.Title is null || n.Text is null || n.IntentData is null || n.SmallIcon is null || n.LargeIcon is null)
            return "is missing a text of its notification";
        if (!Sound(channelId, n.Title, n.Text, n.IntentData, n.SmallIcon, n.LargeIcon)) return LineRule;
        if (!InRange(n.FireTime)) return "fireTime is out of range";
        if (n.RepeatInterval is { } every && (every < ShortestRepeat || every > LongestRepeat))
            return $"repeatInterval must be from {ShortestRepeat.TotalMinutes:0} minute to {LongestRepeat.TotalDays:0} days";
        return null;
    }

    static bool InRange(DateTime t) => t >= Earliest && t < Latest;

    public void Save(string path)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, this, Json);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    public void AddDelivered(DeliveredNotification shown)
    {
        Delivered.RemoveAll(d => d.Id == shown.Id);
        Delivered.Add(shown);
        if (Delivered.Count > KeepDelivered) Delivered.RemoveRange(0, Delivered.Count - KeepDelivered);
    }
}
