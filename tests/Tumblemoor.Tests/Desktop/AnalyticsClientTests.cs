/*
 * Runs the analytics client against a loopback collector whose scripted answers accept, refuse,
 * hang or reject, then checks which events arrived, in what order and how often. The client keeps
 * its outbox and device id in a temporary folder made per test, so a second client built on the
 * same folder plays the program's next run. Most tests number their events through the Level
 * property, and small helpers turn received or stored JSON back into those numbers for comparison.
 * Tests that look at storage call Flush first and then open the outbox read-only. Dispose releases
 * the database files before it deletes the folder.
 */
using System.Text.Json;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Services.Analytics;
using Answer = Tumblemoor.Tests.Desktop.LoopbackCollector.Answer;

namespace Tumblemoor.Tests.Desktop;

public sealed class AnalyticsClientTests : IDisposable
{
    /// <summary>
    /// The log checks search for slices of this key, and the expected "0123…" is its first four
    /// characters, so a new key means changing that text too.
    /// </summary>
    const string Key = "0123456789abcdef0123456789abcdef";
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tumblemoor-analytics-");
    readonly CaptureLogSink log = new();

    /// <summary>
    /// The retry delays are tiny so that refused batches come back well inside the ten-second
    /// waits, while the 30 s request timeout is longer than those waits, so a hanging request is
    /// not ended by its own timeout. The batch size of 3 is what the duplicate count in the kill
    /// test rests on. The session number comes back as session_id in the events.
    /// </summary>
    AnalyticsClient Client(string endpoint, long session = 1000) => new(dir.FullName, new Log(log), new AnalyticsClientOptions
    {
        Endpoint = endpoint,
        BatchSize = 3,
        FirstRetry = TimeSpan.FromMilliseconds(20),
        LongestRetry = TimeSpan.FromMilliseconds(100),
        RequestTimeout = TimeSpan.FromSeconds(30),
    }, session);

    /// <summary>
    /// Both ends are included. Level goes out as a string because Levels reads it with GetString,
    /// which throws on a JSON number.
    /// </summary>
    static void SendNumbered(AnalyticsClient client, int from, int to)
    {
        for (int i = from; i <= to; i++) client.SendEvent("Level Start", new Dictionary<string, object> { ["Level"] = i.ToString() });
    }

    static string[] Levels(IEnumerable<JsonElement> events) =>
        events.Select(e => e.GetProperty("event_properties").GetProperty("Level").GetString()!).ToArray();

    /// <summary>
    /// Both ends count, hence the + 1: Expected(3, 5) takes Range(3, 3) and gives "3", "4", "5".
    /// </summary>
    static string[] Expected(int from, int to) => Enumerable.Range(from, to - from + 1).Select(i => i.ToString()).ToArray();

    [Fact]
    public void Every_event_arrives_once_and_in_order_when_the_endpoint_accepts_then_refuses_then_accepts()
    {
        using var server = new LoopbackCollector(Answer.Accept, Answer.Refuse, Answer.Refuse, Answer.Accept);
        using (var client = Client(server.Url))
        {
            client.SetLogging(true);
            client.Initialize(Key);
            SendNumbered(client, 1, 3);
            // Holding back events 4 to 10 until the first three are in makes sure the endpoint has
            // accepted something before the later events meet the refusals.
            Assert.True(server.WaitFor(3, TimeSpan.FromSeconds(10)), "the first batch never arrived");
            SendNumbered(client, 4, 10);
            Assert.True(server.WaitFor(10, TimeSpan.FromSeconds(10)), $"{server.Accepted.Count} of 10 arrived");
        }
        // The comparison covers the whole list, so a lost, repeated or swapped event fails it.
        Assert.Equal(Expected(1, 10), Levels(server.Accepted));
        // One accepted batch and two refusals make three requests, and seven more events in
        // batches of at most three need three more, so the floor of five is passed only if refused
        // batches were sent again.
        Assert.True(server.Requests >= 5, "the refused batches were not retried");
        Assert.All(server.ApiKeys, k => Assert.Equal(Key, k));
        var first = server.Accepted[0];
        Assert.Equal("Level Start", first.GetProperty("event_type").GetString());
        Assert.Equal(1000, first.GetProperty("session_id").GetInt64());
        Assert.False(string.IsNullOrEmpty(first.GetProperty("device_id").GetString()));
        Assert.Equal(JsonValueKind.Number, first.GetProperty("time").ValueKind);
        // The failures were logged, the key never.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("503"));
        // Eight characters are searched for, not four, because the log may show the first four as
        // a hint of which key is in use.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(Key[..8]));
    }

    [Fact]
    public async Task A_kill_while_a_batch_is_in_flight_loses_nothing_and_the_resent_batch_counts_once()
    {
        // The endpoint takes the first batch and never answers: the process dies with it in flight.
        using var server = new LoopbackCollector(Answer.Hang, Answer.Accept);
        // No using here, because this client has to be disposed halfway through the test, before
        // the next one opens the same folder.
        var client = Client(server.Url, session: 1);
        client.Initialize(Key);
        SendNumbered(client, 1, 5);
        // Without this wait the client could be gone before its request reached the endpoint, and
        // there would be no batch in flight to resend.
        await server.FirstHang.Task.WaitAsync(TimeSpan.FromSeconds(10));
        client.Dispose();

        // The next run: the outbox still holds all five, and sends them with their own insert ids.
        using (var next = Client(server.Url, session: 2))
        {
            next.Initialize(Key);
            SendNumbered(next, 6, 7);
            Assert.True(server.WaitFor(7, TimeSpan.FromSeconds(10)), $"{server.Accepted.Count} of 7 arrived");
        }
        Assert.Equal(Expected(1, 7), Levels(server.Accepted));
        // Events 1 to 5 keep the session they were stored with even though the second client sends
        // them; index 6 is event 7, which belongs to session 2.
        Assert.Equal(1, server.Accepted[0].GetProperty("session_id").GetInt64());
        Assert.Equal(2, server.Accepted[6].GetProperty("session_id").GetInt64());
        // The first batch reached the endpoint before the kill and came again: its insert ids made it count once.
        Assert.Equal(3, server.Duplicates);
    }

    [Fact]
    public void An_event_the_endpoint_will_never_take_is_set_aside_and_the_rest_still_go()
    {
        // Event 4 can share a batch with 5 and 6, and both must still arrive, so a 400 for a batch
        // may not cost the sound events in it.
        using var server = new LoopbackCollector(Answer.Accept) { Rejects = e => e.GetProperty("event_properties").GetProperty("Level").GetString() == "4" };
        using (var client = Client(server.Url))
        {
            client.Initialize(Key);
            SendNumbered(client, 1, 7);
            // Six is the full count here, since event 4 is never accepted.
            Assert.True(server.WaitFor(6, TimeSpan.FromSeconds(10)), $"{server.Accepted.Count} of 6 arrived");
        }
        Assert.Equal(["1", "2", "3", "5", "6", "7"], Levels(server.Accepted));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("refused (the endpoint answered 400)"));
    }

    [Fact]
    public void Without_an_endpoint_events_stay_in_the_outbox_with_their_value_kinds_and_the_coins_ride_along()
    {
        string device;
        using (var client = Client(""))
        {
            client.SetLogging(true);
            client.Initialize(Key);
            device = client.DeviceId;
            client.SendEvent("Level Start", new Dictionary<string, object> { ["Level"] = "7" });
            // Setting a property stores an event of its own, the "$identify" row expected second
            // below, and the value is also attached to the Level Completed event that follows.
            client.SetUserProperty("Coins", 45);
            client.SendEvent("Level Completed", new Dictionary<string, object> { ["Coins Reward"] = 45, ["Level"] = 7, ["Treasures Collected"] = 9 });
            client.SendEvent("Share App Request");
            // The rows are read from the database further down, so the test has to know that
            // everything queued has been written.
            Assert.True(client.Flush(TimeSpan.FromSeconds(5)));
        }
        using var outbox = new AnalyticsOutbox(Path.Combine(dir.FullName, AnalyticsOutbox.FileName), readOnly: true);
        var rows = outbox.Last(10);
        Assert.All(rows, r => Assert.False(r.Sent));
        var events = rows.Select(r => JsonDocument.Parse(r.Event.Json).RootElement).ToArray();
        Assert.Equal(["Level Start", "$identify", "Level Completed", "Share App Request"], events.Select(e => e.GetProperty("event_type").GetString()));
        // The first event gave Level as the string "7" and the third as the number 7; GetString
        // and GetInt32 each throw on the other kind, so these reads also check that neither was
        // converted.
        Assert.Equal("7", events[0].GetProperty("event_properties").GetProperty("Level").GetString());
        Assert.Equal(45, events[1].GetProperty("user_properties").GetProperty("$set").GetProperty("Coins").GetInt32());
        var completed = events[2];
        Assert.Equal(["Coins Reward", "Level", "Treasures Collected"], completed.GetProperty("event_properties").EnumerateObject().Select(p => p.Name));
        Assert.Equal(7, completed.GetProperty("event_properties").GetProperty("Level").GetInt32());
        Assert.Equal(45, completed.GetProperty("user_properties").GetProperty("Coins").GetInt32());
        // The coins do not stick to later events: the one sent after Level Completed has no
        // user_properties at all.
        Assert.False(events[3].TryGetProperty("user_properties", out _));
        // The "$identify" row takes a number from the same sequence as the ordinary events.
        Assert.Equal([1L, 2, 3, 4], events.Select(e => e.GetProperty("event_id").GetInt64()));

        // The device id is kept for the next run.
        using var again = Client("");
        Assert.Equal(device, again.DeviceId);
        // Everything after the fourth character must stay out of the log, while the shortened form
        // has to be there.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(Key[4..]));
        Assert.Contains(log.Lines, l => l.Message.Contains("0123…"));
    }

    [Fact]
    public void An_outbox_that_is_not_a_database_is_kept_aside_and_a_new_one_started()
    {
        var path = Path.Combine(dir.FullName, AnalyticsOutbox.FileName);
        File.WriteAllText(path, "this is not a database, it is a note left by someone");
        using (var client = Client(""))
        {
            SendNumbered(client, 1, 2);
            Assert.True(client.Flush(TimeSpan.FromSeconds(5)));
        }
        // Assert.Single fails on zero and on two, so the note must have been moved exactly once.
        Assert.Single(Directory.GetFiles(dir.FullName, AnalyticsOutbox.FileName + ".bad-*"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("starting an empty outbox"));
        using var outbox = new AnalyticsOutbox(path, readOnly: true);
        Assert.Equal(2, outbox.Last(10).Count);
    }

    [Fact]
    public void The_analytics_command_prints_the_last_events_oldest_first()
    {
        using (var client = Client(""))
        {
            SendNumbered(client, 1, 5);
            Assert.True(client.Flush(TimeSpan.FromSeconds(5)));
        }
        var output = new StringWriter();
        // Five events are stored and three asked for, so the last three, 3 to 5, are expected,
        // with exit code 0.
        Assert.Equal(0, Tumblemoor.Services.AnalyticsCommand.Run(dir.FullName, 3, output, TextWriter.Null));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Each printed line is parsed alone, so an event spread over several lines would fail
        // here.
        Assert.Equal(Expected(3, 5), Levels(lines.Select(l => JsonDocument.Parse(l).RootElement)));
    }

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after they are disposed, which can
        // make deleting the folder fail. The call clears the pools of the whole test process, not
        // just this test's.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        dir.Delete(recursive: true);
    }
}
