using Tumblemoor.Game.Platform;

namespace Tumblemoor.Game.Tests.Support;

/// <summary>Remembers every notification scheduled, with its channel.</summary>
public sealed class RecordingNotifications : INotificationService
{
    public List<(GameNotification Notification, string Channel)> Sent { get; } = new();

    public void RegisterChannel(NotificationChannel channel) { }

    public int SendNotification(GameNotification notification, string channelId)
    {
        Sent.Add((notification, channelId));
        return Sent.Count;
    }

    public NotificationIntent? GetLastIntent() => null;

    public void CancelDisplayed(int id) { }

    public event Action<NotificationIntent>? NotificationReceived { add { } remove { } }
}
