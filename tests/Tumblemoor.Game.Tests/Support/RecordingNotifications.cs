using Tumblemoor.Game.Platform;

namespace Tumblemoor.Game.Tests.Support;

/// <summary>Remembers the channels and notifications the game asked for and what it took off the
/// screen, and can say that a tap on one of its notifications opened the game.</summary>
public sealed class RecordingNotifications : INotificationService
{
    public NotificationIntent? LaunchedBy { get; set; }
    public List<NotificationChannel> Channels { get; } = new();
    public List<(GameNotification Notification, string Channel)> Sent { get; } = new();
    public List<int> Cancelled { get; } = new();

    public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);

    public int SendNotification(GameNotification notification, string channelId)
    {
        Sent.Add((notification, channelId));
        return Sent.Count;
    }

    public NotificationIntent? GetLastIntent() => LaunchedBy;

    public void CancelDisplayed(int id) => Cancelled.Add(id);

    public event Action<NotificationIntent>? NotificationReceived { add { } remove { } }
}

