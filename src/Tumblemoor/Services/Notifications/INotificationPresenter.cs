namespace Tumblemoor.Services.Notifications;

/// <summary>What puts a notification on the desktop: the desktop's notification service, or the log.</summary>
public interface INotificationPresenter : IDisposable
{
    /// <summary>Shows a notification with an "open" action; returns the presenter's own id for it, or 0.</summary>
    Task<uint> ShowAsync(string title, string text);

    /// <summary>Takes a notification shown earlier (by its presenter id) off the desktop.</summary>
    Task CloseAsync(uint presenterId);

    /// <summary>The player chose "open" on the notification with this presenter id.</summary>
    event Action<uint>? OpenChosen;
}
