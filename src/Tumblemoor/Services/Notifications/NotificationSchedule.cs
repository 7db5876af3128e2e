using System.Text.Json;
using System.Text.Json.Serialization;
using Tumblemoor.Game.Platform;

namespace Tumblemoor.Services.Notifications;

/// <summary>A scheduled notification: its id, channel, record and the next time it is due.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, GameNotification Notification, DateTime NextFire);

/// <summary>A notification that was shown: kept so that a launch from it finds its record, and its
/// presenter id so it can be taken off the desktop.</summary>
public sealed record DeliveredNotification(int Id, string ChannelId, GameNotification Notification, uint PresenterId);

/// <summary>
/// The channels and notifications of this installation, kept in the data folder so the schedule survives
/// restarts. Saved whole to a temporary file and renamed over the old one.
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

    /// <summary>The schedule in <paramref name="path"/>; an empty one when there is none. A file that
    /// cannot be read is kept aside under a new name, and the schedule starts empty.</summary>
    public static NotificationSchedule Load(string path, Action<string> warn)
    {
        if (!File.Exists(path)) return new NotificationSchedule();
        try
        {
            return JsonSerializer.Deserialize<NotificationSchedule>(File.ReadAllText(path), Json) ?? new NotificationSchedule();
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            var aside = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(path, aside); } catch (IOException) { }
            warn($"{path} could not be read ({e.Message}); kept as {aside}, starting an empty schedule");
            return new NotificationSchedule();
        }
    }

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
