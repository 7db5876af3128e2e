/*
 * Damages the files that the desktop services keep in their data folder, starts the services on
 * them and checks the result on disk and in the log. Damage puts the bad content in place and
 * AssertKeptAside checks the renamed entry and its one warning; the schedule and analytics
 * theories share both. Other tests cover bad rows inside a readable database, a full disk, and
 * exceptions thrown in the notification timer and in an event handler. Folder and log are made
 * anew for each test, so a count of warnings or errors concerns that test alone.
 */
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Timing;
using Tumblemoor.Services;
using Tumblemoor.Services.Analytics;
using Tumblemoor.Services.Notifications;
using Tumblemoor.Tests.Support;

namespace Tumblemoor.Tests.Desktop;

/// <summary>Service files damaged by hand: each is kept aside under a new name, the log says what was
/// wrong and where it went, and a fresh one starts; the game goes on.</summary>
public sealed class DamagedServiceFileTests : IDisposable
{
    /// <summary>
    /// The clock stands still here, and the dates in the JSON are set around it: Notification's
    /// fireTime is one hour earlier.
    /// </summary>
    static readonly DateTime Now = new(2026, 5, 1, 10, 0, 0);
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tumblemoor-damaged-");
    readonly CaptureLogSink log = new();

    const string Notification = """{ "title": "T", "text": "B", "fireTime": "2026-05-01T09:00:00", "intentData": "Remind" }""";

    /// <summary>
    /// Gives a schedule that is sound except for the list a case replaces. The arguments are JSON
    /// text pasted in as they are, so "null" becomes a JSON null and not a string. With $$ the
    /// single braces stay part of the JSON and only doubled ones are filled in.
    /// </summary>
    static string Schedule(string scheduled = "[]", string delivered = "[]", string channels = "[]") =>
        $$"""{ "nextId": 2, "channels": {{channels}}, "scheduled": {{scheduled}}, "delivered": {{delivered}} }""";

    /// <summary>
    /// Stands in for the desktop's notification display: showing gives id 0, and the event keeps no
    /// subscribers because nothing here raises it.
    /// </summary>
    sealed class NoPresenter : INotificationPresenter
    {
        public Task<uint> ShowAsync(string title, string text) => Task.FromResult(0u);
        public Task CloseAsync(uint presenterId) => Task.CompletedTask;
        public event Action<uint>? OpenChosen { add { } remove { } }
        public void Dispose() { }
    }

    /// <summary>A named pipe's place in <see cref="Damage"/>: opening it would wait for a writer forever.</summary>
    const string Pipe = "<named pipe>";

    /// <summary>A file's name in the data folder, with the damaged content written there; null content puts
    /// a folder (with a file inside) in its place, <see cref="Pipe"/> a named pipe.</summary>
    string Damage(string name, string? content)
    {
        var path = Path.Combine(dir.FullName, name);
        if (content == Pipe)
        {
            // Needs a system with the mkfifo command. The exit code is checked so that a pipe that
            // was never made does not pass for a damaged file.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        else if (content is null)
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside"), "kept");
        }
        else File.WriteAllText(path, content);
        return path;
    }

    void AssertKeptAside(string path, string problem)
    {
        // Looks for file system entries rather than files, because what was kept aside may be a
        // folder. The one match is then searched for in the warning.
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir.FullName, Path.GetFileName(path) + ".bad-*"));
        // The space after the path keeps a warning about a longer name, such as the outbox's
        // "-wal" file, from matching the outbox itself.
        var warning = Assert.Single(log.Messages(LogLevel.Warning), m => m.StartsWith(path + " "));
        Assert.Contains(problem, warning);
        Assert.Contains("kept as " + aside, warning);
    }

    /// <summary>
    /// Each row pairs damaged content with a piece of the expected message. The repeatInterval row
    /// turns Notification's closing brace into one more property, close to the largest TimeSpan
    /// there is. The row of spaces is one byte over the limit, since a space takes one byte in the
    /// file. The other rows go from nulls and missing fields to cut-off JSON, a folder and a pipe.
    /// </summary>
    public static TheoryData<string?, string> DamagedSchedules => new()
    {
        { Schedule(scheduled: "[null]"), "scheduled[0] is null" },
        { Schedule(scheduled: """[{ "id": 1, "channelId": "remind", "notification": null, "nextFire": "2026-05-01T10:00:01" }]"""), "scheduled[0] has no notification" },
        { Schedule(scheduled: $$"""[{ "id": 1, "channelId": "remind", "notification": {{Notification.Replace("}", """, "repeatInterval": "10675199.00:00:00" }""")}}, "nextFire": "2020-01-01T00:00:00" }]"""), "scheduled[0] repeatInterval must be from 1 minute to 366 days" },
        { Schedule(scheduled: $$"""[{ "id": 1, "channelId": "remind", "notification": {{Notification}}, "nextFire": "9999-12-31T23:59:59" }]"""), "scheduled[0].nextFire is out of range" },
        { Schedule(delivered: "null"), "delivered is null" },
        { Schedule(channels: "null"), "channels is null" },
        { Schedule(channels: """[{ "id": "remind", "name": null }]"""), "channels[0] has no name" },
        { Schedule(channels: """[{ "id": "remind", "name": "Re\u001b[2Jminders", "description": "" }]"""), "channels[0] has a text longer than 1000 characters or holding control characters" },
        { """{ "nextId": 1, "scheduled": [ """, "could not be read" },
        { new string(' ', NotificationSchedule.MaxFileBytes + 1), "more than a schedule ever is" },
        { null, "is a folder, not a notification schedule" },
        { Pipe, "is not a regular file" },
    };

    [Theory]
    [MemberData(nameof(DamagedSchedules))]
    public void A_damaged_schedule_is_refused_by_the_command_and_kept_aside_by_the_game(string? content, string problem)
    {
        var path = Damage(NotificationSchedule.FileName, content);

        var error = new StringWriter();
        // The command runs before the service on purpose: it must report the damage with exit code
        // 2 and leave the file where it is, which could not be seen once the service had moved it.
        Assert.Equal(2, NotificationsCommand.Run(dir.FullName, TextWriter.Null, error));
        Assert.Contains(problem, error.ToString());
        Assert.Empty(Directory.GetFileSystemEntries(dir.FullName, "*.bad-*"));

        // A start from notification 1, whose record the damaged file would have held.
        using var service = new DesktopNotificationService(dir.FullName, new ManualClock(Now), new Log(log), new NoPresenter(), launchedFrom: 1);
        AssertKeptAside(path, problem);
        Assert.Null(service.GetLastIntent());
        Assert.Empty(service.Snapshot().Scheduled);
        Assert.Equal(0, service.Poll());
        // Sending a notification puts a schedule in the damaged one's place, and the command's
        // exit code 0 shows that it can be read.
        service.SendNotification(new Tumblemoor.Game.Platform.GameNotification { Title = "T", Text = "B", FireTime = Now.AddHours(1) }, "remind");
        Assert.Equal(0, NotificationsCommand.Run(dir.FullName, TextWriter.Null, TextWriter.Null));
    }

    /// <summary>
    /// Covers both files the client keeps, the device id and the outbox. The "-wal" row puts a
    /// folder where SQLite keeps its write-ahead log, so damage beside the database counts as
    /// damage to the outbox.
    /// </summary>
    [Theory]
    [InlineData(AnalyticsClient.DeviceIdFile, null, "is a folder, not the device id")]
    [InlineData(AnalyticsClient.DeviceIdFile, "not-a-guid\n", "does not hold a device id")]
    [InlineData(AnalyticsClient.DeviceIdFile, Pipe, "is not a regular file")]
    [InlineData(AnalyticsOutbox.FileName, Pipe, "is not a regular file")]
    [InlineData(AnalyticsOutbox.FileName, null, "is a folder, not the analytics outbox")]
    [InlineData(AnalyticsOutbox.FileName + "-wal", null, "is a folder, not the analytics outbox")]
    [InlineData(AnalyticsOutbox.FileName, "a note, not a database", "could not be read")]
    public void A_damaged_analytics_file_is_kept_aside_and_the_events_still_go_into_a_fresh_outbox(string name, string? content, string problem)
    {
        var path = Damage(name, content);
        using (var client = new AnalyticsClient(dir.FullName, new Log(log)))
        {
            // An id in the hyphenated "D" form must be there in every row, also when the id file
            // was the damaged one.
            Assert.True(Guid.TryParseExact(client.DeviceId, "D", out _));
            client.SendEvent("Level Start");
            Assert.True(client.Flush(TimeSpan.FromSeconds(10)));
        }
        AssertKeptAside(path, problem);
        using var outbox = new AnalyticsOutbox(Path.Combine(dir.FullName, AnalyticsOutbox.FileName), readOnly: true);
        Assert.Single(outbox.Last(10));
        // File.Exists is false for a folder, so in the folder row this shows that a real file took
        // its place.
        Assert.True(File.Exists(Path.Combine(dir.FullName, AnalyticsClient.DeviceIdFile)));
    }

    [Fact]
    public void Damaged_rows_of_the_outbox_are_kept_aside_and_the_sound_ones_still_go()
    {
        var path = Path.Combine(dir.FullName, AnalyticsOutbox.FileName);
        // Two of the five rows are bad from the start: "not json" does not parse, and "[1]" parses
        // but is an array, not an object.
        using (var outbox = new AnalyticsOutbox(path))
            outbox.Append(["""{"event_type":"A"}""", "not json", """{"event_type":"B"}""", "[1]", """{"event_type":"C"}"""]);
        // Pooling is off so that disposing the connection really closes the file before the outbox
        // opens it again.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var cmd = connection.CreateCommand();
            // SQLite lets a column hold values of another type, so B's json becomes two raw bytes
            // and C's sent becomes a word. Each LIKE matches the quoted letter and so changes one
            // row.
            cmd.CommandText = "UPDATE events SET json = x'00ff' WHERE json LIKE '%\"B\"%'; UPDATE events SET sent = 'soon' WHERE json LIKE '%\"C\"%';";
            cmd.ExecuteNonQuery();
        }
        AnalyticsOutbox.OpenOrSetAside(path, new Log(log)).Dispose();
        // The four are "not json", "[1]", B and C, which leaves A as the only pending event.
        Assert.Contains($"{path}: 4 stored event(s) were damaged and are kept aside", Assert.Single(log.Messages(LogLevel.Warning)));
        using var after = new AnalyticsOutbox(path, readOnly: true);
        Assert.Equal(["""{"event_type":"A"}"""], after.Pending(10).Select(e => e.Json));
    }

    [Fact]
    public void A_first_start_on_a_full_disk_reports_under_a_device_id_it_could_not_keep()
    {
        // With a reason in WhyNot the test ends here and passes without having checked anything.
        if (SmallDisk.WhyNot is not null) return;
        using var disk = SmallDisk.Mount(256);
        // The disk has to be full before the client starts, so that writing the new device id is
        // what fails.
        disk.Fill();
        using (var client = new AnalyticsClient(disk.Path, new Log(log)))
            Assert.True(Guid.TryParseExact(client.DeviceId, "D", out _));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith(Path.Combine(disk.Path, AnalyticsClient.DeviceIdFile) + " could not be written"));
        // Nothing was damaged, so a failed write must not set anything aside.
        Assert.Empty(Directory.GetFileSystemEntries(disk.Path, "*.bad-*"));
    }

    /// <summary>
    /// Throws on as many reads as Throws holds, then gives the fixed time. With 3, the decrements
    /// give 2, 1 and 0, which throw, and from -1 on the reads succeed. The counters use Interlocked
    /// because the timer reads the clock on another thread than the test.
    /// </summary>
    sealed class ClockThatThrows(DateTime now) : IClock
    {
        public int Throws;
        public int Reads;
        public DateTime Now
        {
            get
            {
                Interlocked.Increment(ref Reads);
                if (Interlocked.Decrement(ref Throws) >= 0) throw new InvalidOperationException("thrown inside the timer");
                return now;
            }
        }
    }

    [Fact]
    public void The_notification_timer_survives_a_throw_and_logs_it_once_with_its_stack()
    {
        var clock = new ClockThatThrows(Now);
        using var service = new DesktopNotificationService(dir.FullName, clock, new Log(log), new NoPresenter());
        // Set after the service is built, so that a read of the clock in the constructor cannot
        // use up the throws or fail the test.
        clock.Throws = 3;
        service.StartTimer(TimeSpan.FromMilliseconds(1));
        // The timer went on past the throws, polling as before.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref clock.Reads) > 10, TimeSpan.FromSeconds(20)));
        // Three throws, one error line: the same failure is not logged again on each tick.
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith("the notification timer failed and goes on: System.InvalidOperationException: thrown inside the timer", error);
        // A line of a .NET stack trace starts with "at", so this shows that the trace was logged
        // and not only the message.
        Assert.Contains(" at ", error);
    }

    [Fact]
    public void The_bus_connection_survives_an_open_handler_that_throws()
    {
        using var presenter = new DBusNotificationPresenter(new Log(log), address: "");
        var opened = new List<uint>();
        // Handlers run in the order they were added, so for id 7 this one throws before the second
        // can note the id. That is why opened stays empty after both calls.
        presenter.OpenChosen += id => { if (id == 7) throw new InvalidOperationException("thrown inside the handler"); };
        presenter.OpenChosen += opened.Add;
        presenter.ActionInvoked(7);
        presenter.ActionInvoked(7);
        Assert.Empty(opened);
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("failed and goes on: System.InvalidOperationException: thrown inside the handler", error);
        // Id 8 passes the first handler and reaches the second, so the earlier throws did not
        // unsubscribe anyone.
        presenter.ActionInvoked(8);
        Assert.Equal([8u], opened);
    }

    public void Dispose() => dir.Delete(recursive: true);
}
