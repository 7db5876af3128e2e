/*
 * Checks when notifications fall due, what survives a restart and how a start from a notification
 * is reported, without any desktop. Run builds a service, a recording presenter and a world over
 * the test's one folder and clock, so a second Run after disposing the first service acts as the
 * next launch of the game. Tests schedule through LocalNotifications, advance the clock, call Poll
 * themselves, then compare the stored schedule with what the presenter recorded.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.Timing;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Platform;
using Tumblemoor.Services;
using Tumblemoor.Services.Notifications;
using Tumblemoor.Game.Economy;

namespace Tumblemoor.Tests.Desktop;

public sealed class NotificationServiceTests : IDisposable
{
    /// <summary>
    /// The expected times derive from this: the reminder is due at 21:15 the same day, the daily
    /// reward at 09:15 the next.
    /// </summary>
    static readonly DateTime FirstLaunch = new(2026, 3, 14, 9, 15, 0);
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tumblemoor-notifications-");
    readonly ManualClock clock = new(FirstLaunch);
    readonly CaptureLogSink log = new();
    readonly List<World> worlds = new();

    /// <summary>
    /// Stands in for the desktop. Its IDs start at 100, so a mix-up with the service's own IDs, 1
    /// and 2 here, shows up in the assertions.
    /// </summary>
    sealed class RecordingPresenter : INotificationPresenter
    {
        public List<(uint Id, string Title, string Text)> Shown { get; } = new();
        public List<uint> Closed { get; } = new();
        public Task<uint> ShowAsync(string title, string text)
        {
            // Keeps the count and the ID made from it together if calls overlap.
            lock (Shown)
            {
                Shown.Add(((uint)Shown.Count + 100, title, text));
                // The entry is already added, so the count is one higher than above: the first
                // call stores 0 + 100 and returns 1 + 99, both 100.
                return Task.FromResult((uint)Shown.Count + 99);
            }
        }
        public Task CloseAsync(uint presenterId) { Closed.Add(presenterId); return Task.CompletedTask; }
        public event Action<uint>? OpenChosen;
        /// <summary>
        /// Plays the player's click; the handlers have run by the time it returns.
        /// </summary>
        public void Choose(uint id) => OpenChosen?.Invoke(id);
        public void Dispose() { }
    }

    (DesktopNotificationService Service, RecordingPresenter Presenter, World World) Run(int? fromNotification = null)
    {
        var presenter = new RecordingPresenter();
        var service = new DesktopNotificationService(dir.FullName, clock, new Log(log), presenter, fromNotification);
        var world = new World(new WorldServices { Clock = clock, Log = new Log(log) });
        world.Services.Register<INotificationService>(service);
        // Kept so that Dispose can shut the worlds down; the service is left to the test, as some
        // tests end it midway.
        worlds.Add(world);
        return (service, presenter, world);
    }

    [Fact]
    public void The_first_launch_registers_both_channels_and_the_reminder_shows_twelve_hours_later_then_every_three_days()
    {
        var (service, presenter, world) = Run();
        LocalNotifications.FirstLaunchSetup(world);
        LocalNotifications.SubscribeReceivedLogging(world);

        var (channels, scheduled) = service.Snapshot();
        Assert.Equal(["daily_rewards", "remind"], channels.Select(c => c.Id));
        Assert.Equal(("Daily Rewards", "Do not miss your daily reward."), (channels[0].Name, channels[0].Description));
        Assert.Equal(("Reminders", "Do not miss your important events."), (channels[1].Name, channels[1].Description));
        Assert.All(channels, c => Assert.True(c is { Importance: 4, CanBypassDoNotDisturb: true, CanShowBadge: true, EnableLights: true, EnableVibration: true, LockScreenVisibility: 1, VibrationPattern: null }));
        var reminder = Assert.Single(scheduled);
        Assert.Equal("remind", reminder.ChannelId);
        Assert.Equal(FirstLaunch.AddHours(12), reminder.NextFire);
        Assert.Equal(TimeSpan.FromDays(3), reminder.Notification.RepeatInterval);
        Assert.Equal(new Color(1, 0, 1, 1), reminder.Notification.Color);
        Assert.Equal(("small_notifications_icon", "large_notifications_icon", "Remind"), (reminder.Notification.SmallIcon, reminder.Notification.LargeIcon, reminder.Notification.IntentData));

        // One second short of 21:15 nothing may show; two seconds later, at 21:15:01, the reminder
        // must.
        clock.Advance(TimeSpan.FromHours(12) - TimeSpan.FromSeconds(1));
        Assert.Equal(0, service.Poll());
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(1, service.Poll());
        var shown = Assert.Single(presenter.Shown);
        Assert.Equal("Pirates \u2620\uFE0F go ahead \U0001F4E3", shown.Title);
        Assert.Equal("Fill the treasure chest \U0001F48E\U0001F4B0", shown.Text);
        Assert.Contains("Notification received : 1\n\n Notification received: \n .Title: Pirates ☠️ go ahead 📣\n .Body: Fill the treasure chest 💎💰\n .Channel: remind", log.Messages(LogLevel.Info));
        // The repeat counts from the due time, not from the poll a second after it, so the
        // schedule does not drift.
        Assert.Equal(FirstLaunch.AddHours(12).AddDays(3), Assert.Single(service.Snapshot().Scheduled).NextFire);

        // The schedule outlives the run; what fell due while the game was closed is not shown late.
        service.Dispose();
        clock.Advance(TimeSpan.FromDays(7));
        var (next, nextPresenter, _) = Run();
        // The clock now stands at 21 March 21:15:01. The showings of 17 and 20 March were missed,
        // so the next in the three-day rhythm is 23 March, nine days after the first.
        Assert.Equal(FirstLaunch.AddHours(12).AddDays(9), Assert.Single(next.Snapshot().Scheduled).NextFire);
        Assert.Equal(0, next.Poll());
        Assert.Empty(nextPresenter.Shown);
    }

    [Fact]
    public void A_claim_at_quarter_past_nine_schedules_the_daily_reward_for_quarter_past_nine_tomorrow_once()
    {
        var (service, presenter, world) = Run();
        LocalNotifications.ScheduleDailyReward(world);
        var n = Assert.Single(service.Snapshot().Scheduled);
        Assert.Equal(("daily_rewards", new DateTime(2026, 3, 15, 9, 15, 0)), (n.ChannelId, n.NextFire));
        Assert.Null(n.Notification.RepeatInterval);
        // Lands exactly on the due time, which already counts as due.
        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(1, service.Poll());
        Assert.Equal(("Daily reward is ready \U0001F381", "Take it now \U0001F551"), (presenter.Shown[0].Title, presenter.Shown[0].Text));
        // Without a repeat interval the entry leaves the schedule once shown.
        Assert.Empty(service.Snapshot().Scheduled);
    }

    [Theory]
    [InlineData(false, "Push: Remind", 0)]
    [InlineData(true, "Push: Daily Reward", 1)]
    public void A_start_from_a_notification_reports_its_intent_data_and_takes_it_off_the_desktop(bool dailyReward, string source, int panelFlag)
    {
        var (service, presenter, world) = Run();
        LocalNotifications.FirstLaunchSetup(world);
        LocalNotifications.ScheduleDailyReward(world);
        clock.Advance(TimeSpan.FromDays(1));
        // After 24 hours both are due: the reminder since hour 12, the daily reward just now.
        Assert.Equal(2, service.Poll());
        // The one-off reward drops out and the repeating reminder stays; waiting for that lets the
        // showing finish before the service is disposed.
        Assert.True(SpinWait.SpinUntil(() => service.Snapshot().Scheduled.Count == 1, 2000));
        // IDs follow the order of scheduling above: reminder 1, daily reward 2.
        int id = dailyReward ? 2 : 1;
        service.Dispose();

        var (opened, openedPresenter, openedWorld) = Run(fromNotification: id);
        Assert.Equal(source, LocalNotifications.LaunchCheck(openedWorld));
        Assert.Equal(panelFlag, openedWorld.Prefs.GetInt(PrefKeys.PushDailyRewardIsOpen, 0));
        // Looked up by title, so the test does not depend on which of the two was shown first.
        uint shownAs = presenter.Shown.Single(s => s.Title.StartsWith(dailyReward ? "Daily" : "Pirates")).Id;
        // The new presenter has shown nothing itself, so the desktop's ID must have come from what
        // the first run stored.
        Assert.Equal([shownAs], openedPresenter.Closed);
    }

    [Fact]
    public void A_start_from_an_unknown_notification_counts_as_from_the_app_icon()
    {
        var (_, _, world) = Run(fromNotification: 42);
        Assert.Equal("App Icon", LocalNotifications.LaunchCheck(world));
        // The key must be absent, which is stricter than reading 0.
        Assert.False(world.Prefs.HasKey(PrefKeys.PushDailyRewardIsOpen));
    }

    [Fact]
    public void Open_on_a_shown_notification_asks_for_the_game_and_the_command_lists_the_schedule()
    {
        var (service, presenter, world) = Run();
        int asked = 0;
        service.OpenRequested += id => asked = id;
        LocalNotifications.FirstLaunchSetup(world);
        clock.Advance(TimeSpan.FromHours(13));
        service.Poll();
        Assert.True(SpinWait.SpinUntil(() => presenter.Shown.Count == 1, 2000));
        presenter.Choose(presenter.Shown[0].Id);
        // The presenter reported its own ID, 100; the service must translate it back to 1.
        Assert.Equal(1, asked);

        var output = new StringWriter();
        Assert.Equal(0, NotificationsCommand.Run(dir.FullName, output, TextWriter.Null));
        var text = output.ToString();
        Assert.Contains("daily_rewards: \"Daily Rewards\", importance 4", text);
        // The clock stands at 22:15 on 14 March and that day's showing is done, so the listing
        // gives the next one, three days on.
        Assert.Contains("#1 on remind: due 2026-03-17 21:15, then every 3 days: \"Pirates ☠️ go ahead 📣\" — \"Fill the treasure chest 💎💰\" (opens with \"Remind\")", text);
    }

    public void Dispose()
    {
        // The worlds end before the folder their services stored into is removed.
        foreach (var w in worlds) w.Shutdown();
        dir.Delete(recursive: true);
    }
}
