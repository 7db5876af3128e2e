using Tumblemoor.Engine.Rendering;

namespace Tumblemoor.Game.Platform;

/// <summary>A notification channel: how the system presents the notifications sent on it.</summary>
public sealed record NotificationChannel
{
    public required string Id { get; init; }
    public required string Name { get; init; }
    public string Description { get; init; } = "";
    /// <summary>4 = high.</summary>
    public int Importance { get; init; }
    public bool CanBypassDoNotDisturb { get; init; }
    public bool CanShowBadge { get; init; }
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; }
    /// <summary>1 = public.</summary>
    public int LockScreenVisibility { get; init; }
    /// <summary>None when null.</summary>
    public long[]? VibrationPattern { get; init; }
}

/// <summary>A notification to show at <see cref="FireTime"/> (local time), again every
/// <see cref="RepeatInterval"/> when that is set.</summary>
public sealed record GameNotification
{
    public required string Title { get; init; }
    public required string Text { get; init; }
    public string SmallIcon { get; init; } = "";
    public string LargeIcon { get; init; } = "";
    public DateTime FireTime { get; init; }
    public TimeSpan? RepeatInterval { get; init; }
    public Color? Color { get; init; }
    /// <summary>What the game reads back when this notification's tap opens it.</summary>
    public string IntentData { get; init; } = "";
}

/// <summary>A notification as the service reports it: its id, its channel and its record.</summary>
public sealed record NotificationIntent(int Id, string ChannelId, GameNotification Notification);

/// <summary>The local-notification service.</summary>
public interface INotificationService
{
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules <paramref name="notification"/> on the channel; returns its id.</summary>
    int SendNotification(GameNotification notification, string channelId);

    /// <summary>The notification whose tap started this run, or null.</summary>
    NotificationIntent? GetLastIntent();

    /// <summary>Takes a shown notification off the screen.</summary>
    void CancelDisplayed(int id);

    /// <summary>A notification arrived while the game runs. Raised wherever the service delivers it.</summary>
    event Action<NotificationIntent>? NotificationReceived;
}

/// <summary>No notification service: nothing is scheduled, no run starts from a notification.</summary>
public sealed class NoNotifications : INotificationService
{
    public void RegisterChannel(NotificationChannel channel) { }

    public int SendNotification(GameNotification notification, string channelId) => 0;

    public NotificationIntent? GetLastIntent() => null;

    public void CancelDisplayed(int id) { }

    public event Action<NotificationIntent>? NotificationReceived { add { } remove { } }
}
