/*
 * Runs the analytics client against a local collector whose replies each test scripts, then checks
 * what arrived, what stayed in the outbox, which waits were asked for and what was logged. Started
 * stores the events first and only then gives the client its key, so sending begins with a known
 * outbox. The fake delay notes each wait and the pending count, and returns at once unless a test
 * holds it. Tests mostly read the results after the client's using block has ended, and open the
 * outbox file read-only beside the client.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Services.Analytics;
using Reply = Tumblemoor.Tests.Desktop.LoopbackCollector.Reply;

namespace Tumblemoor.Tests.Desktop;

/// <summary>
/// The sender against a real endpoint on 127.0.0.1 that answers as a hostile or broken one would. The
/// sender's waits are recorded instead of sat out (with what the outbox still held at each), so every
/// test runs in moments; each ends with every event that can be delivered delivered once, by insert id.
/// </summary>
public sealed class AnalyticsAnswerTests : IDisposable
{
    const string Key = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// An upper bound, not a delay: the waits return as soon as their condition holds, so only a
    /// failing test takes this long.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tumblemoor-answers-");
    readonly CaptureLogSink log = new();
    /// <summary>
    /// Filled by the client's delay callback under a lock; the tests read it once the client's
    /// using block has ended.
    /// </summary>
    readonly List<(TimeSpan Wait, long Pending)> waits = new();

    string OutboxPath => Path.Combine(dir.FullName, AnalyticsOutbox.FileName);

    /// <summary>A client holding events 1..<paramref name="count"/> in its outbox before it starts sending.</summary>
    AnalyticsClient Started(string endpoint, int count, OutboxLimits? limits = null, Func<Task>? whileWaiting = null, HttpMessageHandler? handler = null, int batchSize = 10)
    {
        var client = new AnalyticsClient(dir.FullName, new Log(log), new AnalyticsClientOptions
        {
            Endpoint = endpoint,
            BatchSize = batchSize,
            FirstRetry = TimeSpan.FromMilliseconds(20),
            LongestRetry = TimeSpan.FromMinutes(5),
            Limits = limits ?? new OutboxLimits(),
            Handler = handler,
            Delay = async (wait, token) =>
            {
                // Records the wait that was asked for instead of sitting it out, so a five-minute
                // wait costs nothing. The count is read at that moment, which shows whether a
                // failed request wrongly removed events.
                lock (waits) waits.Add((wait, Pending()));
                // A test can hold the sender here for as long as it likes; the token still lets
                // the client cancel the wait.
                if (whileWaiting is not null) await whileWaiting().WaitAsync(token);
            },
        }, sessionId: 1000);
        for (int i = 1; i <= count; i++) client.SendEvent("Level Start", new Dictionary<string, object> { ["Level"] = i.ToString() });
        // The flush must come before Initialize. With all events stored before sending starts, the
        // first batch and the pending counts are the same on every run.
        Assert.True(client.Flush(Patience));
        client.Initialize(Key);
        return client;
    }

    /// <summary>
    /// Opens the outbox file afresh on each call, so it counts what is stored rather than what the
    /// client holds in memory.
    /// </summary>
    long Pending()
    {
        using var outbox = new AnalyticsOutbox(OutboxPath, readOnly: true);
        return outbox.PendingCount();
    }

    /// <summary>
    /// Throws for an event without a Level, so tests that also expect the dropped-events report
    /// filter by event type first.
    /// </summary>
    static string Level(JsonElement e) => e.GetProperty("event_properties").GetProperty("Level").GetString()!;

    static string[] Levels(IEnumerable<JsonElement> events) => events.Select(Level).ToArray();

    /// <summary>
    /// Both ends are included: Range(1, 4, except: 3) gives "1", "2", "4". The numbers are text
    /// because Started stores Level as text.
    /// </summary>
    static string[] Range(int from, int to, params int[] except) =>
        Enumerable.Range(from, to - from + 1).Where(i => !except.Contains(i)).Select(i => i.ToString()).ToArray();

    static bool Has(IEnumerable<JsonElement> batch, string level) => batch.Any(e => Level(e) == level);

    /// <summary>
    /// Counts whole warnings that contain the text, so a result of 1 also proves that a repeated
    /// failure was not logged again.
    /// </summary>
    int Warnings(string text) => log.Messages(LogLevel.Warning).Count(m => m.Contains(text));

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(307)]
    [InlineData(308)]
    public void A_redirect_is_not_followed_and_marks_nothing_sent(int status)
    {
        // A second live collector, so a redirect that was followed would show up as a request
        // there.
        using var elsewhere = new LoopbackCollector();
        // The first three requests are redirected; a null reply means the collector accepts the
        // batch as usual.
        using var server = new LoopbackCollector { Replies = (n, _) => n <= 3 ? new Reply(status, Location: elsewhere.Url) : null };
        using (Started(server.Url, 5))
            Assert.True(server.WaitFor(5, Patience), $"{server.Accepted.Count} of 5 arrived");

        Assert.Equal(0, elsewhere.Requests);
        Assert.Equal(Range(1, 5), Levels(server.Accepted));
        Assert.Equal(0, server.Duplicates);
        // Each redirect was a failure with the usual wait, and the outbox still held all five at each.
        Assert.Equal([5L, 5, 5], waits.Select(w => w.Pending));
        Assert.Equal(1, Warnings($"answered {status}, a redirect"));
    }

    [Fact]
    public void A_400_sets_aside_only_the_event_refused_on_its_own_twice()
    {
        // All ten events fit in one batch, so a single bad event gets the other nine refused with
        // it until the sender narrows the batch down.
        using var server = new LoopbackCollector { Rejects = e => Level(e) == "6" };
        using (Started(server.Url, 10))
            Assert.True(server.WaitFor(9, Patience), $"{server.Accepted.Count} of 9 arrived");

        Assert.Equal(Range(1, 10, except: 6), Levels(server.Accepted));
        Assert.Equal(0, server.Duplicates);
        // One refusal of the event alone is not enough to set it aside; it is tried alone once
        // more first.
        Assert.Equal(2, server.Batches.Count(b => b.Length == 1 && Has(b, "6")));
        using var outbox = new AnalyticsOutbox(OutboxPath, readOnly: true);
        Assert.Equal(["6"], Levels(outbox.Refused().Select(r => JsonDocument.Parse(r.Json).RootElement)));
        // The event set aside no longer counts as pending, so it cannot hold up later ones.
        Assert.Equal(0, outbox.PendingCount());
        // Every refusal but the last (which set the event aside) was followed by a wait: the endpoint was
        // not hammered.
        Assert.Equal(server.Batches.Count(b => Has(b, "6")) - 1, waits.Count);
        Assert.Equal(1, Warnings("refused (the endpoint answered 400) and is kept aside"));
    }

    [Fact]
    public void A_413_splits_the_batch_and_sets_aside_only_an_event_too_large_on_its_own()
    {
        // The endpoint takes at most three events a request, and never event 7.
        using var server = new LoopbackCollector { Replies = (_, events) => events.Count > 3 || Has(events, "7") ? new Reply(413) : null };
        using (Started(server.Url, 12))
            Assert.True(server.WaitFor(11, Patience), $"{server.Accepted.Count} of 11 arrived");

        Assert.Equal(Range(1, 12, except: 7), Levels(server.Accepted));
        Assert.Equal(0, server.Duplicates);
        // Unlike a 400, a single 413 for a lone event is final: sending the same event again would
        // not make it smaller.
        Assert.Equal(1, server.Batches.Count(b => b.Length == 1 && Has(b, "7")));
        using var outbox = new AnalyticsOutbox(OutboxPath, readOnly: true);
        Assert.Single(outbox.Refused());
    }

    [Theory]
    [InlineData(401)]
    [InlineData(403)]
    [InlineData(404)]
    public void A_wrong_configuration_keeps_every_event_and_waits_the_longest_wait(int status)
    {
        using var server = new LoopbackCollector { Replies = (n, _) => n <= 3 ? new Reply(status) : null };
        using (Started(server.Url, 5))
            Assert.True(server.WaitFor(5, Patience), $"{server.Accepted.Count} of 5 arrived");

        Assert.Equal(Range(1, 5), Levels(server.Accepted));
        Assert.Equal(0, server.Duplicates);
        // The first wait is already the longest one, not the 20 ms first retry, and all five
        // events are still pending at each.
        Assert.Equal([(TimeSpan.FromMinutes(5), 5L), (TimeSpan.FromMinutes(5), 5L), (TimeSpan.FromMinutes(5), 5L)], waits);
        Assert.Equal(1, Warnings($"answered {status}: the endpoint or the key is wrong"));
    }

    [Theory]
    [InlineData("7", 7)]
    [InlineData("100000000", 3600)]   // no longer than an hour, whatever the endpoint asks
    public void A_429_waits_as_long_as_retry_after_asks(string retryAfter, int seconds)
    {
        using var server = new LoopbackCollector { Replies = (n, _) => n == 1 ? new Reply(429, RetryAfter: retryAfter) : null };
        using (Started(server.Url, 5))
            Assert.True(server.WaitFor(5, Patience), $"{server.Accepted.Count} of 5 arrived");

        Assert.Equal(Range(1, 5), Levels(server.Accepted));
        Assert.Equal(0, server.Duplicates);
        // Exactly one wait, of the length asked for. The capped row waits 3600 seconds, well over
        // the five-minute LongestRetry, so that limit does not shorten what the endpoint asks.
        Assert.Equal((TimeSpan.FromSeconds(seconds), 5L), Assert.Single(waits));
    }

    [Fact]
    public void A_two_gigabyte_answer_is_not_read_whole()
    {
        // The L matters: 2 * 1024 * 1024 * 1024 is 2147483648, one more than an int can hold.
        const long TwoGigabytes = 2L * 1024 * 1024 * 1024;
        using var server = new LoopbackCollector { Replies = (n, _) => n == 1 ? new Reply(200, BodyBytes: TwoGigabytes) : null };
        using (var client = Started(server.Url, 5))
        {
            Assert.True(server.WaitFor(5, Patience));
            // The events reach the server before the client marks them sent, so this waits inside
            // the using block, while the client is still running.
            Assert.True(SpinWait.SpinUntil(() => Pending() == 0, Patience), "the batch was never marked sent");
        }
        Assert.True(SpinWait.SpinUntil(() => server.BodyBytesWritten > 0, Patience), "the answer never ended");
        // What the client took is its small read and the sockets' buffers, not the answer.
        Assert.InRange(server.BodyBytesWritten, AnalyticsClient.AnswerBytesRead, 64L * 1024 * 1024);
        Assert.Equal(Range(1, 5), Levels(server.Accepted));
        // One request only: a 200 counts as success even though its body was not read to the end,
        // so nothing is sent again.
        Assert.Equal(1, server.Requests);
    }

    [Theory]
    [InlineData(20, 20 * 1024 * 1024)]   // bound by count
    [InlineData(100_000, 64 * 1024)]     // bound by size
    public void A_full_outbox_drops_the_oldest_and_reports_how_many_once_sending_works(int maxEvents, long maxBytes)
    {
        const int Sent = 2000;
        // Continuations run asynchronously so that SetResult does not run the sender's code on the
        // test's own thread.
        var up = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        bool down = true;
        using var server = new LoopbackCollector { Replies = (_, _) => Volatile.Read(ref down) ? new Reply(503) : null };
        long dropped;
        // The sender meets a 503 and then waits on up.Task, so it sends nothing more while the
        // test reads the counts below.
        using (var client = Started(server.Url, Sent, new OutboxLimits { MaxEvents = maxEvents, MaxBytes = maxBytes }, () => up.Task))
        {
            using (var outbox = new AnalyticsOutbox(OutboxPath, readOnly: true))
            {
                dropped = outbox.Dropped();
                // Each event is either pending or counted as dropped; none disappears without
                // being counted.
                Assert.Equal(Sent - dropped, outbox.PendingCount());
            }
            Assert.InRange(Sent - dropped, 1, maxEvents);
            // Cleared before the wait is released, so the sender's next request finds the server
            // working.
            Volatile.Write(ref down, false);
            up.SetResult();
            // The extra one is the report of how many events were dropped.
            Assert.True(server.WaitFor((int)(Sent - dropped) + 1, Patience), $"{server.Accepted.Count} of {Sent - dropped + 1} arrived");
        }

        var accepted = server.Accepted;
        var report = Assert.Single(accepted, e => e.GetProperty("event_type").GetString() == AnalyticsClient.DroppedEvent);
        Assert.Equal(dropped, report.GetProperty("event_properties").GetProperty(AnalyticsClient.DroppedCountProperty).GetInt64());
        // The newest events were kept, in order; only the oldest went.
        Assert.Equal(Range((int)dropped + 1, Sent), Levels(accepted.Where(e => e.GetProperty("event_type").GetString() == "Level Start")));
        Assert.Equal(0, server.Duplicates);
        using var after = new AnalyticsOutbox(OutboxPath, readOnly: true);
        // The count goes back to zero once it has been reported, so the same loss is not reported
        // twice.
        Assert.Equal(0, after.Dropped());
        Assert.Equal(1, Warnings("the outbox is full"));
    }

    [Fact]
    public void An_outbox_of_the_earlier_kind_is_brought_within_the_limits_and_made_to_give_space_back()
    {
        // As the earlier version left it: no counters, no returnable space, more events than the limit.
        using (var connection = new SqliteConnection($"Data Source={OutboxPath};Pooling=False"))
        {
            connection.Open();
            using var cmd = connection.CreateCommand();
            // Stores levels 1 to 80, all unsent through the column's default, with insert ids of
            // their own.
            cmd.CommandText = "CREATE TABLE events (seq INTEGER PRIMARY KEY AUTOINCREMENT, json TEXT NOT NULL, sent INTEGER NOT NULL DEFAULT 0);"
                + "CREATE INDEX events_pending ON events (sent, seq);"
                + "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 80) "
                + "INSERT INTO events (json) SELECT json_object('event_type', 'Level Start', 'event_properties', json_object('Level', CAST(i AS TEXT)), 'insert_id', 'old-' || i) FROM n;";
            cmd.ExecuteNonQuery();
        }
        using var server = new LoopbackCollector();
        // One new event: once it is stored, the writer has looked the old outbox over.
        using (Started(server.Url, 1, new OutboxLimits { MaxEvents = 51 }))
            Assert.True(server.WaitFor(52, Patience), $"{server.Accepted.Count} of 52 arrived");

        // 80 old events and one new make 81, which is 30 over the limit of 51. Levels 1 to 30 go,
        // 31 to 80 and the new "1" stay, and the report brings the arrivals to 52.
        Assert.Equal([.. Range(31, 80), "1"], Levels(server.Accepted.Where(e => e.GetProperty("event_type").GetString() == "Level Start")));
        var report = Assert.Single(server.Accepted, e => e.GetProperty("event_type").GetString() == AnalyticsClient.DroppedEvent);
        Assert.Equal(30, report.GetProperty("event_properties").GetProperty(AnalyticsClient.DroppedCountProperty).GetInt64());
        using var check = new SqliteConnection($"Data Source={OutboxPath};Mode=ReadOnly;Pooling=False");
        check.Open();
        using var vacuum = check.CreateCommand();
        vacuum.CommandText = "PRAGMA auto_vacuum;";
        // In SQLite 2 means incremental auto-vacuum, which lets the file hand back free pages on
        // request.
        Assert.Equal(2L, (long)vacuum.ExecuteScalar()!);
    }

    [Fact]
    public void Sent_events_are_deleted_and_their_space_given_back()
    {
        using var server = new LoopbackCollector();
        long pagesBefore;
        using (var client = Started("", 20_000))
        {
            // Started has already flushed, so the 20,000 events are in the file when its pages are
            // counted.
            pagesBefore = Pages();
        }
        // Adds no events of its own; it sends what the first client left in the same folder.
        using (Started(server.Url, 0, batchSize: 100))
            Assert.True(server.WaitFor(20_000, TimeSpan.FromSeconds(60)), $"{server.Accepted.Count} of 20000 arrived");
        Assert.Equal(0, server.Duplicates);
        using var outbox = new AnalyticsOutbox(OutboxPath, readOnly: true);
        // Some events can still be listed after sending, but far fewer than the 10,000 asked for,
        // so old sent ones have been deleted.
        Assert.InRange(outbox.Last(10_000).Count, 1, 1000);
        // Deleting rows alone would not pass: SQLite keeps the freed pages in the file, and they
        // still count until they are given back.
        Assert.True(Pages() < pagesBefore / 2, $"{Pages()} pages after sending, {pagesBefore} before");
    }

    long Pages()
    {
        using var connection = new SqliteConnection($"Data Source={OutboxPath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA page_count;";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>Throws from inside the sender's first request, then lets the others through.</summary>
    sealed class ThrowsOnce() : DelegatingHandler(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        // Counted with Interlocked because requests need not run on the same thread.
        int calls;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
            Interlocked.Increment(ref calls) == 1 ? throw new InvalidOperationException("thrown inside the sender") : base.SendAsync(request, token);
    }

    /// <summary>
    /// A property value that fails only when it is turned into text, which happens in the client's
    /// writer and not in the test's call to SendEvent.
    /// </summary>
    sealed class ThrowingText
    {
        public override string ToString() => throw new FormatException("thrown inside the writer");
    }

    [Fact]
    public void The_writer_and_the_sender_survive_a_throw_and_log_it_once_with_its_stack()
    {
        using var server = new LoopbackCollector();
        using var handler = new ThrowsOnce();
        using (var client = Started(server.Url, 3, handler: handler))
        {
            // Two bad events in a row, then a good one: the writer has to skip both, and the
            // second must not add another error.
            client.SendEvent("Level Start", new Dictionary<string, object> { ["Level"] = new ThrowingText() });
            client.SendEvent("Level Start", new Dictionary<string, object> { ["Level"] = new ThrowingText() });
            client.SendEvent("Level Start", new Dictionary<string, object> { ["Level"] = "4" });
            Assert.True(server.WaitFor(4, Patience), $"{server.Accepted.Count} of 4 arrived");
        }
        Assert.Equal(Range(1, 4), Levels(server.Accepted));
        var errors = log.Messages(LogLevel.Error).ToList();
        // One error from the sender and one from the writer, although the writer threw twice.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, m => m.Contains("analytics: sending failed and goes on: System.InvalidOperationException: thrown inside the sender") && m.Contains(" at "));
        // The " at " comes from a stack trace line, so this fails if only the message was logged.
        Assert.Contains(errors, m => m.Contains("analytics: writing the event \"Level Start\" failed and goes on: System.FormatException") && m.Contains(" at "));
    }

    public void Dispose()
    {
        // Pooled connections can keep the outbox file open, and Windows refuses to delete an open
        // file, so the pools are cleared before the folder goes.
        SqliteConnection.ClearAllPools();
        dir.Delete(recursive: true);
    }
}
