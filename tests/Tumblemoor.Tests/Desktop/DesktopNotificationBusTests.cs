/*
 * Shows notifications through the D-Bus presenter, twice against a real dunst on a private session
 * bus and once with no bus. ShowReminder takes the game's own path: first-launch setup schedules
 * the reminder, the manual clock moves past its time and Poll hands it to the presenter. The
 * server tests then ask dunst through dunstctl what arrived, and the last test reads the log.
 * Callbacks can come on other threads, so they are counted with Interlocked and awaited with a
 * time limit.
 */
using Tumblemoor.Tests.Support;
using System.Text.Json;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Timing;
using Tumblemoor.Game.Platform;
using Tumblemoor.Services.Notifications;
using Tumblemoor.Game.Economy;

namespace Tumblemoor.Tests.Desktop;

[Collection(DisplayCollection.Name)]
public sealed class DesktopNotificationBusTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tumblemoor-bus-");
    readonly ManualClock clock = new(new DateTime(2026, 5, 1, 10, 0, 0));
    readonly CaptureLogSink log = new();

    /// <summary>Launches for the first time, moves the clock past the reminder's time and lets the
    /// service's own check show it; returns once it was handed to the presenter.</summary>
    DesktopNotificationService ShowReminder(INotificationPresenter presenter)
    {
        var service = new DesktopNotificationService(dir.FullName, clock, new Log(log), presenter);
        // The world is needed only to schedule; the returned service is used after the world is
        // gone.
        using var world = new World(new WorldServices { Clock = clock });
        world.Services.Register<INotificationService>(service);
        LocalNotifications.FirstLaunchSetup(world);
        // The reminder is due twelve hours after launch, at 22:00, so at 22:30 exactly one showing
        // is due and the repeat is still days away.
        clock.Advance(TimeSpan.FromHours(12.5));
        int shown = 0;
        // Subscribed before Poll, or the event could pass unseen.
        service.NotificationReceived += _ => Interlocked.Increment(ref shown);
        Assert.Equal(1, service.Poll());
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref shown) == 1, TimeSpan.FromSeconds(15)), "the reminder was never shown");
        return service;
    }

    [NotificationServerFact]
    public void The_desktop_notification_service_receives_the_reminder_with_its_exact_title_and_text()
    {
        using var server = new NotificationServer();
        // Declared after the server and so disposed before it, while the bus is still up.
        using var service = ShowReminder(new DBusNotificationPresenter(new Log(log), server.Address));

        // dunst keeps a notification in its history once it is closed.
        Assert.Equal(0, server.Ctl("close-all").ExitCode);
        var (code, history) = server.Ctl("history");
        Assert.True(code == 0, $"dunstctl history failed:\n{history}");
        using var doc = JsonDocument.Parse(history);
        // dunst nests the history one array deeper than expected, and wraps each field in an
        // object whose "data" holds the value.
        var entries = doc.RootElement.GetProperty("data")[0].EnumerateArray().ToList();
        var entry = Assert.Single(entries);
        Assert.Equal("Pirates ☠️ go ahead 📣", entry.GetProperty("summary").GetProperty("data").GetString());
        Assert.Equal("Fill the treasure chest 💎💰", entry.GetProperty("body").GetProperty("data").GetString());
        Assert.Equal("Tumblemoor", entry.GetProperty("appname").GetProperty("data").GetString());
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
    }

    [NotificationServerFact]
    public async Task An_open_handler_that_throws_does_not_cost_the_bus_connection()
    {
        using var server = new NotificationServer();
        using var presenter = new DBusNotificationPresenter(new Log(log), server.Address);
        int calls = 0;
        presenter.OpenChosen += _ =>
        {
            Interlocked.Increment(ref calls);
            throw new InvalidOperationException("thrown inside the handler");
        };

        // The player chooses "open" on the notification once dunst shows it; the handler throws on the
        // bus's own thread.
        uint first = await presenter.ShowAsync("first", "one");
        Assert.True(SpinWait.SpinUntil(() => server.Ctl("count", "displayed").Output.Trim() == "1", TimeSpan.FromSeconds(15)), "the notification never showed");
        // Index 0 is the only notification on display, which the wait above made certain.
        Assert.Equal(0, server.Ctl("action", "0").ExitCode);
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref calls) == 1, TimeSpan.FromSeconds(15)), "the open never arrived");
        // The counter rises before the throw, so this leaves the exception time to reach the bus
        // thread's handling.
        Thread.Sleep(200);

        // The connection is still there: the next notification goes to the desktop, not to the log.
        uint second = await presenter.ShowAsync("second", "two");
        // The notification protocol never hands out ID 0, so another value came from the server.
        Assert.NotEqual(0u, second);
        Assert.NotEqual(first, second);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("failed and goes on: System.InvalidOperationException: thrown inside the handler", error);
    }

    [Fact]
    public void Without_a_session_bus_the_notification_goes_to_the_log_and_the_game_goes_on()
    {
        using var service = ShowReminder(new DBusNotificationPresenter(new Log(log), address: ""));
        Assert.Contains("notification (no desktop notification service): Pirates ☠️ go ahead 📣 — Fill the treasure chest 💎💰", log.Messages(LogLevel.Info));
        // Falling back to the log still counts as shown, and the repeating reminder keeps its
        // place in the schedule.
        Assert.Single(service.Snapshot().Scheduled);
    }

    public void Dispose() => dir.Delete(recursive: true);
}
