using System.Net;
using System.Threading.Channels;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Game.Platform;
using Tumblemoor.Shared;

namespace Tumblemoor.Services.Analytics;

/// <summary>How the client stores and sends; the defaults suit the game, a test shortens the waits.</summary>
public sealed record AnalyticsClientOptions
{
    /// <summary>Where batches are posted; empty keeps every event in the outbox.</summary>
    public string Endpoint { get; init; } = "";
    public int BatchSize { get; init; } = 100;
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan LongestRetry { get; init; } = TimeSpan.FromMinutes(5);
    /// <summary>The longest Retry-After the client waits for; an endpoint asking for more gets this.</summary>
    public TimeSpan LongestRetryAfter { get; init; } = TimeSpan.FromHours(1);
    /// <summary>For the whole exchange: sending the batch, the answer's head and what is read of its body.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);
    public OutboxLimits Limits { get; init; } = new();
    /// <summary>How the HTTP requests go out; null makes a client that follows no redirect.</summary>
    public HttpMessageHandler? Handler { get; init; }
    /// <summary>How the sender waits between tries; a test records the waits instead of sitting them out.</summary>
    public Func<TimeSpan, CancellationToken, Task> Delay { get; init; } = Task.Delay;
}

/// <summary>
/// The product-analytics client. On the game's main thread an event is only stamped (time, number) and
/// queued; a background writer puts queued events into the outbox, and a background sender posts the
/// outbox's unsent events in batches. The game never waits for either. Each event carries the device id
/// (made once, kept in the data folder), the session id (this run's start in milliseconds) and an insert
/// id, so a batch sent twice after a kill counts once.
/// </summary>
/// <remarks>
/// What the sender does with each answer: 2xx, the batch is sent. 408, 429, 5xx, any other answer and a
/// failed connection: the batch is tried again after a growing wait (at least what Retry-After asks). A
/// redirect is never followed, so the key goes to the configured endpoint only: it is a failure like the
/// others. 413: the batch is split in halves, and a single event refused so is set aside. 400: the batch is
/// halved until one event is refused on its own, twice; only that one is set aside. 401, 403 and 404: the
/// configuration is wrong, not the events: every event is kept and the sender waits its longest wait. Of an
/// answer's body at most <see cref="AnswerBytesRead"/> bytes are read; the rest is dropped with the
/// connection.
/// </remarks>
public sealed class AnalyticsClient : IAnalyticsService, IDisposable
{
    public const string DeviceIdFile = "device-id";
    /// <summary>The only event of the client's own: how many unsent events the full outbox dropped.</summary>
    public const string DroppedEvent = "Analytics Events Dropped";
    public const string DroppedCountProperty = "Dropped Events";
    public const int AnswerBytesRead = 16 * 1024;

    readonly Log log;
    readonly AnalyticsClientOptions options;
    readonly BackgroundFaults faults;
    readonly Channel<PendingEvent> queue = Channel.CreateUnbounded<PendingEvent>(new UnboundedChannelOptions { SingleReader = true });
    readonly SemaphoreSlim stored = new(0);
    readonly CancellationTokenSource stopping = new();
    readonly string outboxPath;
    readonly Task writer;
    Task? sender;
    readonly object logLock = new();
    string apiKey = "";
    long eventId;
    long lastStored;
    /// <summary>A report of dropped events is queued and not stored yet.</summary>
    volatile bool droppedReportQueued;
    bool warnedFull;
    volatile bool logging;
    Dictionary<string, object>? userPropertiesForNext;
    bool disposed;

    public AnalyticsClient(string dataDir, Log log, AnalyticsClientOptions? options = null, long? sessionId = null)
    {
        this.log = log;
        this.options = options ?? new AnalyticsClientOptions();
        faults = new BackgroundFaults(log);
        DeviceId = DeviceIdentity.LoadOrCreate(Path.Combine(dataDir, DeviceIdFile), log);
        SessionId = sessionId ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        outboxPath = Path.Combine(dataDir, AnalyticsOutbox.FileName);
        // Open it here, so a broken outbox shows at start rather than in a background thread. A full disk
        // is no broken outbox: the game plays on, and the writer keeps trying to store the events.
        try
        {
            AnalyticsOutbox.OpenOrSetAside(outboxPath, log).Dispose();
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (AnalyticsOutbox.IsDiskFull(e, outboxPath))
        {
            log.Warning($"analytics: the disk is full, so events wait in memory until they can be stored ({e.Message})");
        }
        writer = Task.Factory.StartNew(WriteLoop, TaskCreationOptions.LongRunning).Unwrap();
    }

    public string DeviceId { get; }
    public long SessionId { get; }
    public bool IsInitialized { get; private set; }

    public void SetLogging(bool enabled) => logging = enabled;

    /// <summary>Starts sending with <paramref name="key"/>, when an endpoint is configured.</summary>
    public void Initialize(string key)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        apiKey = key ?? "";
        bool send = options.Endpoint.Length > 0 && apiKey.Length > 0;
        Info($"analytics: started with key {(apiKey.Length > 0 ? BuildSettings.Redact(apiKey) : "(none)")}, session {SessionId}; "
            + (send ? "sending to " + EndpointForLog() : "no endpoint, events stay in the outbox"));
        if (send) sender = Task.Factory.StartNew(SendLoop, TaskCreationOptions.LongRunning).Unwrap();
    }

    public void SendEvent(string name, IReadOnlyDictionary<string, object>? properties = null)
    {
        var users = userPropertiesForNext;
        userPropertiesForNext = null;
        queue.Writer.TryWrite(new PendingEvent(name, properties, users, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), Interlocked.Increment(ref eventId)));
    }

    /// <summary>Sets a user property with its own identify call; it also rides on the next event.</summary>
    public void SetUserProperty(string name, object value)
    {
        (userPropertiesForNext ??= new Dictionary<string, object>())[name] = value;
        var set = new Dictionary<string, object> { ["$set"] = new Dictionary<string, object> { [name] = value } };
        queue.Writer.TryWrite(new PendingEvent("$identify", null, set, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), Interlocked.Increment(ref eventId)));
    }

    async Task WriteLoop()
    {
        AnalyticsOutbox? outbox = null;
        var batch = new List<string>();
        var reader = queue.Reader;
        long reported = 0, lastId = 0;
        int failures = 0;
        try
        {
            while (true)
            {
                try
                {
                    if (outbox is null)
                    {
                        outbox = new AnalyticsOutbox(outboxPath, limits: options.Limits);
                        WarnDropped(outbox.Maintain());
                    }
                    // A batch kept from a failed store goes first, as it was.
                    if (batch.Count == 0)
                    {
                        if (!await reader.WaitToReadAsync().ConfigureAwait(false)) break;
                        reported = 0;
                        while (batch.Count < 500 && reader.TryRead(out var e))
                        {
                            lastId = e.EventId;
                            reported += e.DroppedReported;
                            string? json = Json(e);
                            if (json is not null) batch.Add(json);
                        }
                    }
                    WarnDropped(outbox.Append(batch, reported));
                    if (reported > 0) droppedReportQueued = warnedFull = false;
                    if (logging) Info($"analytics: {batch.Count} event(s) stored");
                    batch.Clear();
                    failures = 0;
                    Volatile.Write(ref lastStored, lastId);
                    stored.Release();
                }
                catch (Exception e)
                {
                    // A full disk, a locked or vanished file: the events wait in memory and the store is tried
                    // again; nothing queued is lost while the game runs.
                    faults.Report("analytics: storing events", e);
                    outbox?.Dispose();
                    outbox = null;
                    failures++;
                    if (queue.Reader.Completion.IsCompleted && failures > 3) break;
                    await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(100 * (1 << Math.Min(failures, 8)), 10_000))).ConfigureAwait(false);
                }
            }
        }
        finally
        {
            outbox?.Dispose();
            // Whatever could not be stored is given up only at the end of the run.
            Volatile.Write(ref lastStored, long.MaxValue);
        }
    }

    /// <summary>The event's JSON; an event that cannot be written (a value whose text throws) is logged
    /// and skipped, the others go on.</summary>
    string? Json(PendingEvent e)
    {
        try
        {
            return AnalyticsEventJson.Write(e, DeviceId, SessionId);
        }
        catch (Exception ex)
        {
            faults.Report($"analytics: writing the event \"{e.Name}\"", ex);
            return null;
        }
    }

    void WarnDropped(long dropped)
    {
        if (dropped <= 0 || warnedFull) return;
        warnedFull = true;
        Warn($"analytics: the outbox is full ({options.Limits.MaxEvents} events or {options.Limits.MaxBytes / (1024 * 1024)} MB): dropping the oldest unsent events ({dropped} so far); how many is sent once sending works");
    }

    /// <summary>What an answer means to the sender.</summary>
    enum Verdict { Sent, Retry, Split, Refused, Misconfigured }

    readonly record struct Answer(Verdict Verdict, string Problem, TimeSpan? RetryAfter = null);

    async Task SendLoop()
    {
        var token = stopping.Token;
        using var http = options.Handler is { } h
            ? new HttpClient(h, disposeHandler: false)
            : new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = options.RequestTimeout, UseCookies = false });
        http.Timeout = Timeout.InfiniteTimeSpan;
        AnalyticsOutbox? outbox = null;
        int failures = 0;
        int limit = options.BatchSize;
        int tooLarge = int.MaxValue;   // a batch of this many or more was refused as too large
        long suspect = -1;             // an event refused on its own once
        string? reported = null;       // the failure last logged, so a spell of them is logged once
        try
        {
            while (!token.IsCancellationRequested)
            {
                try
                {
                    outbox ??= new AnalyticsOutbox(outboxPath, limits: options.Limits);
                    var batch = outbox.Pending(limit);
                    if (batch.Count == 0)
                    {
                        await stored.WaitAsync(token).ConfigureAwait(false);
                        continue;
                    }

                    var answer = await PostAsync(http, AnalyticsEventJson.Batch(apiKey, batch), token).ConfigureAwait(false);
                    switch (answer.Verdict)
                    {
                        case Verdict.Sent:
                            outbox.MarkSent(batch[^1].Seq);
                            if (logging) Info($"analytics: {batch.Count} event(s) sent");
                            if (reported is not null) Info($"analytics: sending works again ({batch.Count} event(s) sent)");
                            reported = null;
                            failures = 0;
                            suspect = -1;
                            limit = Math.Min(Math.Min(options.BatchSize, tooLarge - 1), limit * 2);
                            ReportDropped(outbox);
                            continue;

                        case Verdict.Split when batch.Count > 1:
                        case Verdict.Refused when batch.Count > 1:
                            if (answer.Verdict == Verdict.Split) tooLarge = Math.Min(tooLarge, batch.Count);
                            limit = Math.Max(1, batch.Count / 2);
                            Report(ref reported, answer.Problem, $"the endpoint refused a batch of {batch.Count} ({answer.Problem}); trying it in halves");
                            await Wait(options.FirstRetry, token).ConfigureAwait(false);
                            continue;

                        case Verdict.Split:
                        case Verdict.Refused when suspect == batch[0].Seq:
                            outbox.MarkRefused(batch[0].Seq);
                            Warn($"analytics: event {batch[0].Seq} was refused ({answer.Problem}) and is kept aside in the outbox");
                            suspect = -1;
                            continue;

                        case Verdict.Refused:
                            // Once may be the endpoint's passing trouble: the event is tried again on its own.
                            suspect = batch[0].Seq;
                            failures++;
                            await Wait(RetryDelay(failures), token).ConfigureAwait(false);
                            continue;

                        case Verdict.Misconfigured:
                            failures++;
                            Report(ref reported, answer.Problem, $"the endpoint answered {answer.Problem}: the endpoint or the key is wrong; every event is kept, next try in {options.LongestRetry.TotalSeconds:0.#} s");
                            await Wait(options.LongestRetry, token).ConfigureAwait(false);
                            continue;

                        default:
                            failures++;
                            var wait = RetryDelay(failures);
                            if (answer.RetryAfter is { } asked && asked > wait) wait = asked < options.LongestRetryAfter ? asked : options.LongestRetryAfter;
                            Report(ref reported, answer.Problem, $"sending {batch.Count} event(s) failed ({answer.Problem}); trying again with growing waits, next in {wait.TotalSeconds:0.#} s");
                            await Wait(wait, token).ConfigureAwait(false);
                            continue;
                    }
                }
                catch (OperationCanceledException) when (token.IsCancellationRequested)
                {
                    break;
                }
                catch (Exception e)
                {
                    faults.Report("analytics: sending", e);
                    outbox?.Dispose();
                    outbox = null;
                    failures++;
                    try { await Wait(RetryDelay(failures), token).ConfigureAwait(false); } catch (OperationCanceledException) { break; }
                }
            }
        }
        finally
        {
            outbox?.Dispose();
        }
    }

    /// <summary>Logs a failure once per spell of the same trouble, not once per try.</summary>
    void Report(ref string? reported, string kind, string message)
    {
        if (reported == kind) return;
        reported = kind;
        Warn("analytics: " + message);
    }

    /// <summary>Queues the report of dropped events once sending works, unless one is on its way.</summary>
    void ReportDropped(AnalyticsOutbox outbox)
    {
        if (droppedReportQueued) return;
        long dropped = outbox.Dropped();
        if (dropped <= 0) return;
        droppedReportQueued = true;
        queue.Writer.TryWrite(new PendingEvent(DroppedEvent, new Dictionary<string, object> { [DroppedCountProperty] = dropped }, null,
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), Interlocked.Increment(ref eventId), dropped));
    }

    /// <summary>Posts one batch and reads what the answer means; reads at most <see cref="AnswerBytesRead"/>
    /// of its body, within the request's time.</summary>
    async Task<Answer> PostAsync(HttpClient http, string body, CancellationToken token)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(options.RequestTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, options.Endpoint)
            {
                Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
            };
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            await ReadSomeAsync(response, timeout.Token).ConfigureAwait(false);
            return Judge(response);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return new Answer(Verdict.Retry, "no answer in time");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return new Answer(Verdict.Retry, e.Message);
        }
    }

    static async Task ReadSomeAsync(HttpResponseMessage response, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[4096];
        int total = 0;
        while (total < AnswerBytesRead)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(0, Math.Min(buffer.Length, AnswerBytesRead - total)), token).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
        }
    }

    static Answer Judge(HttpResponseMessage response)
    {
        int status = (int)response.StatusCode;
        string problem = $"the endpoint answered {status}";
        return status switch
        {
            >= 200 and < 300 => new Answer(Verdict.Sent, ""),
            >= 300 and < 400 => new Answer(Verdict.Retry, problem + ", a redirect, which is not followed"),
            400 => new Answer(Verdict.Refused, problem),
            413 => new Answer(Verdict.Split, problem),
            401 or 403 or 404 => new Answer(Verdict.Misconfigured, status.ToString()),
            _ => new Answer(Verdict.Retry, problem, RetryAfter(response)),
        };
    }

    static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        if (response.Headers.RetryAfter is not { } after) return null;
        if (after.Delta is { } delta) return delta < TimeSpan.Zero ? TimeSpan.Zero : delta;
        if (after.Date is { } date) return date - DateTimeOffset.UtcNow is { } left && left > TimeSpan.Zero ? left : TimeSpan.Zero;
        return null;
    }

    Task Wait(TimeSpan wait, CancellationToken token) => options.Delay(wait, token);

    /// <summary>Doubles from the first wait up to the longest, with up to a quarter more at random so many
    /// clients do not retry in step.</summary>
    internal TimeSpan RetryDelay(int failures)
    {
        double ms = options.FirstRetry.TotalMilliseconds * Math.Pow(2, Math.Min(failures - 1, 20));
        ms = Math.Min(ms, options.LongestRetry.TotalMilliseconds);
        return TimeSpan.FromMilliseconds(ms * (1 + Random.Shared.NextDouble() * 0.25));
    }

    /// <summary>Waits until every queued event is in the outbox (for a clean exit, and for tests).</summary>
    public bool Flush(TimeSpan timeout)
    {
        long last = Interlocked.Read(ref eventId);
        var deadline = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref lastStored) < last)
        {
            if (DateTime.UtcNow >= deadline) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The endpoint's scheme and host only: a path or query could carry a key.</summary>
    string EndpointForLog() => Uri.TryCreate(options.Endpoint, UriKind.Absolute, out var u) ? $"{u.Scheme}://{u.Authority}" : "(endpoint)";

    void Info(string message) { lock (logLock) log.Info(message); }

    void Warn(string message) { lock (logLock) log.Warning(message); }

    /// <summary>Stores what is still queued and stops both threads. Unsent events wait in the outbox for
    /// the next run.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        queue.Writer.TryComplete();
        writer.Wait(TimeSpan.FromSeconds(5));
        stopping.Cancel();
        try { sender?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        stopping.Dispose();
        stored.Dispose();
    }
}
