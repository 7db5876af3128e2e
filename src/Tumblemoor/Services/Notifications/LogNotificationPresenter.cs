using Tumblemoor.Engine.Logging;

namespace Tumblemoor.Services.Notifications;

/// <summary>No desktop notification service (a server, CI): the notification is written to the log.</summary>
public sealed class LogNotificationPresenter(Log log) : INotificationPresenter
{
    public Task<uint> ShowAsync(string title, string text)
    {
        log.Info($"notification (no desktop notification service): {title} — {text}");
        return Task.FromResult(0u);
    }

    public Task CloseAsync(uint presenterId) => Task.CompletedTask;

    public event Action<uint>? OpenChosen { add { } remove { } }

    public void Dispose() { }
}
