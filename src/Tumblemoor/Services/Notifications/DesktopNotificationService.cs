using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Timing;
using Tumblemoor.Game.Platform;
using Tumblemoor.Shared;

namespace Tumblemoor.Services.Notifications;

/// <summary>
/// Local notifications on the desktop. Channels and scheduled notifications live in the schedule file in
/// the data folder. While the game runs, a notification that falls due is shown by the presenter (the
/// desktop's notification service, or the log) and reported as received; one that fell due while the game
/// was closed is not shown late: a repeating one moves on to its next time, a single one is dropped. The
/// run that <c>--from-notification ID</c> started sees notification ID as the one whose tap opened it.
/// </summary>
public sealed class DesktopNotificationService : INotificationService, IDisposable
{
    readonly string path;
    readonly IClock clock;
    readonly Log log;
    readonly INotificationPresenter presenter;
    readonly NotificationSchedule schedule;
    readonly NotificationIntent? launchIntent;
    readonly object gate = new();
    readonly BackgroundFaults faults;
    Timer? timer;

    public DesktopNotificationService(string dataDir, IClock clock, Log log, INotificationPresenter presenter, int? launchedFrom = null)
    {
        path = Path.Combine(dataDir, NotificationSchedule.FileName);
        this.clock = clock;
        this.log = log;
        this.presenter = presenter;
        faults = new BackgroundFaults(log);
        schedule = NotificationSchedule.Load(path, log);
        presenter.OpenChosen += OnOpenChosen;

        if (launchedFrom is int id)
        {
            launchIntent = Find(id);
            if (launchIntent is null) log.Warning($"--from-notification {id}: no such notification; started as from the app icon");
        }
        if (SkipMissed(clock.Now)) Save();
    }

    public event Action<NotificationIntent>? NotificationReceived;

    /// <summary>The player chose "open" on one of our notifications while the game runs.</summary>
    public event Action<int>? OpenRequested;

    /// <summary>Checks for due notifications every <paramref name="period"/>, on a background timer. A
    /// check that throws is logged (once) and the next one goes on: the timer never takes the game down.</summary>
    public void StartTimer(TimeSpan period) => timer = new Timer(_ =>
    {
        try
        {
            Poll();
        }
        catch (Exception e)
        {
            faults.Report("the notification timer", e);
        }
    }, null, period, period);

    public void RegisterChannel(NotificationChannel channel)
    {
        lock (gate)
        {
            schedule.Channels.RemoveAll(c => c.Id == channel.Id);
            schedule.Channels.Add(channel);
            Save();
        }
    }

    public int SendNotification(GameNotification notification, string channelId)
    {
        lock (gate)
        {
            int id = schedule.NextId++;
            schedule.Scheduled.Add(new ScheduledNotification(id, channelId, notification, notification.FireTime));
            Save();
            return id;
        }
    }

    public NotificationIntent? GetLastIntent() => launchIntent;

    public void CancelDisplayed(int id)
    {
        DeliveredNotification? shown;
        lock (gate)
        {
            shown = schedule.Delivered.FirstOrDefault(d => d.Id == id);
            if (shown is null) return;
            schedule.Delivered.Remove(shown);
            Save();
        }
        _ = presenter.CloseAsync(shown.PresenterId);
    }

    /// <summary>Shows every notification due by the clock's now; returns how many.</summary>
    public int Poll()
    {
        var now = clock.Now;
        List<ScheduledNotification> due;
        lock (gate)
        {
            due = schedule.Scheduled.Where(s => s.NextFire <= now).ToList();
            if (due.Count == 0) return 0;
            foreach (var s in due) Advance(s, now);
            Save();
        }
        foreach (var s in due) _ = Show(s);
        return due.Count;
    }

    async Task Show(ScheduledNotification s)
    {
        uint presenterId = 0;
        try
        {
            presenterId = await presenter.ShowAsync(s.Notification.Title, s.Notification.Text).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.Warning($"notification {s.Id} could not be shown: {e.Message}");
        }
        try
        {
            lock (gate)
            {
                schedule.AddDelivered(new DeliveredNotification(s.Id, s.ChannelId, s.Notification, presenterId));
                Save();
            }
            NotificationReceived?.Invoke(new NotificationIntent(s.Id, s.ChannelId, s.Notification));
        }
        catch (Exception e)
        {
            faults.Report($"reporting notification {s.Id}", e);
        }
    }

    /// <summary>A repeating notification moves to its first time after <paramref name="now"/>; a single one
    /// leaves the schedule.</summary>
    void Advance(ScheduledNotification s, DateTime now)
    {
        schedule.Scheduled.Remove(s);
        if (s.Notification.RepeatInterval is not { Ticks: > 0 } every) return;
        long steps = (now - s.NextFire).Ticks / every.Ticks + 1;
        schedule.Scheduled.Add(s with { NextFire = s.NextFire + TimeSpan.FromTicks(every.Ticks * steps) });
    }

    bool SkipMissed(DateTime now)
    {
        var missed = schedule.Scheduled.Where(s => s.NextFire <= now).ToList();
        foreach (var s in missed) Advance(s, now);
        return missed.Count > 0;
    }

    NotificationIntent? Find(int id)
    {
        if (schedule.Delivered.FirstOrDefault(d => d.Id == id) is { } d) return new NotificationIntent(d.Id, d.ChannelId, d.Notification);
        if (schedule.Scheduled.FirstOrDefault(s => s.Id == id) is { } s) return new NotificationIntent(s.Id, s.ChannelId, s.Notification);
        return null;
    }

    void OnOpenChosen(uint presenterId)
    {
        DeliveredNotification? shown;
        lock (gate) shown = schedule.Delivered.FirstOrDefault(d => d.PresenterId == presenterId);
        if (shown is not null) OpenRequested?.Invoke(shown.Id);
    }

    /// <summary>The channels and the schedule, oldest first.</summary>
    public (IReadOnlyList<NotificationChannel> Channels, IReadOnlyList<ScheduledNotification> Scheduled) Snapshot()
    {
        lock (gate) return (schedule.Channels.ToList(), schedule.Scheduled.OrderBy(s => s.NextFire).ToList());
    }

    void Save()
    {
        try
        {
            schedule.Save(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path} could not be saved: {e.Message}");
        }
    }

    public void Dispose()
    {
        timer?.Dispose();
        presenter.OpenChosen -= OnOpenChosen;
        presenter.Dispose();
    }
}
