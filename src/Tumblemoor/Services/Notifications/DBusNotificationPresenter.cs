using Tmds.DBus.Protocol;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Shared;

namespace Tumblemoor.Services.Notifications;

/// <summary>
/// Shows notifications through the desktop's notification service (org.freedesktop.Notifications on
/// the session bus), each with an "open" action. Connects on first use; without a session bus, or when
/// the service cannot be reached, every notification goes to the log instead.
/// </summary>
public sealed class DBusNotificationPresenter : INotificationPresenter
{
    const string Service = "org.freedesktop.Notifications";
    const string ObjectPath = "/org/freedesktop/Notifications";
    public const string AppName = "Tumblemoor";
    public const string OpenAction = "open";

    readonly string? address;
    readonly Log log;
    readonly LogNotificationPresenter fallback;
    readonly SemaphoreSlim connecting = new(1, 1);
    readonly BackgroundFaults faults;
    DBusConnection? connection;
    bool unavailable;

    /// <param name="address">The bus address; null takes the session bus of this login, if any.</param>
    public DBusNotificationPresenter(Log log, string? address = null)
    {
        this.log = log;
        this.address = address ?? DBusAddress.Session;
        fallback = new LogNotificationPresenter(log);
        faults = new BackgroundFaults(log);
    }

    public event Action<uint>? OpenChosen;

    public async Task<uint> ShowAsync(string title, string text)
    {
        var bus = await ConnectAsync().ConfigureAwait(false);
        if (bus is null) return await fallback.ShowAsync(title, text).ConfigureAwait(false);
        try
        {
            return await bus.CallMethodAsync(NotifyMessage(bus, title, text), static (m, _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or IOException or ObjectDisposedException)
        {
            log.Warning($"notification service refused the notification ({e.Message})");
            return await fallback.ShowAsync(title, text).ConfigureAwait(false);
        }
    }

    public async Task CloseAsync(uint presenterId)
    {
        if (presenterId == 0) return;
        var bus = await ConnectAsync().ConfigureAwait(false);
        if (bus is null) return;
        try
        {
            await bus.CallMethodAsync(CloseMessage(bus, presenterId)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or IOException or ObjectDisposedException)
        {
            // Already gone (expired, dismissed, or the service restarted): nothing to take down.
        }
    }

    /// <summary>A signal of another shape than ActionInvoked's (u s) is no action of ours.</summary>
    static (uint Id, string Action) ReadAction(Message m, object? _)
    {
        try
        {
            var r = m.GetBodyReader();
            return (r.ReadUInt32(), r.ReadString());
        }
        catch (Exception)
        {
            return (0, "");
        }
    }

    /// <summary>Runs on the bus's own thread: what the "open" handlers throw is logged, and the connection
    /// goes on delivering.</summary>
    internal void ActionInvoked(uint presenterId)
    {
        try
        {
            OpenChosen?.Invoke(presenterId);
        }
        catch (Exception e)
        {
            faults.Report("the notification bus's open handler", e);
        }
    }

    /// <summary>Notify(app name, replaces id, icon, summary, body, actions, hints, timeout).</summary>
    static MessageBuffer NotifyMessage(DBusConnection bus, string title, string text)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);            // replaces no earlier notification
        writer.WriteString(Icon.IconFiles.Name);   // the installed icon, by its theme name
        writer.WriteString(title);
        writer.WriteString(text);
        writer.WriteArray(new[] { OpenAction, "Open" });
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("desktop-entry");
        writer.WriteVariantString(Icon.IconFiles.Name);   // the launcher, tumblemoor.desktop
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(1);
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);        // the service's own display time
        return writer.CreateMessage();
    }

    static MessageBuffer CloseMessage(DBusConnection bus, uint presenterId)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "CloseNotification", signature: "u");
        writer.WriteUInt32(presenterId);
        return writer.CreateMessage();
    }

    async Task<DBusConnection?> ConnectAsync()
    {
        if (connection is not null || unavailable) return connection;
        await connecting.WaitAsync().ConfigureAwait(false);
        try
        {
            if (connection is not null || unavailable) return connection;
            if (string.IsNullOrEmpty(address))
            {
                unavailable = true;
                log.Info("no session bus: notifications are written to the log");
                return null;
            }
            var bus = new DBusConnection(address);
            try
            {
                await bus.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
                await bus.WatchSignalAsync(Service, ObjectPath, Service, "ActionInvoked", ReadAction, n =>
                {
                    if (n.HasValue && n.Value.Action == OpenAction) ActionInvoked(n.Value.Id);
                }, ObserverFlags.None, false, null).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                bus.Dispose();
                unavailable = true;
                log.Info($"session bus not reachable ({e.Message}): notifications are written to the log");
                return null;
            }
            connection = bus;
            return bus;
        }
        finally
        {
            connecting.Release();
        }
    }

    public void Dispose()
    {
        connection?.Dispose();
        connecting.Dispose();
    }
}
