using System.Threading.Channels;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Game.Platform;

namespace Tumblemoor.Services.Analytics;

/// <summary>How the client stores and sends; the defaults suit the game, a test shortens the waits.</summary>
public sealed record AnalyticsClientOptions
{
    /// <summary>Where batches are posted; empty keeps every event in the outbox.</summary>
    public string Endpoint { get; init; } = "";
    public int BatchSize { get; init; } = 100;
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan LongestRetry { get; init; } = TimeSpan.FromMinutes(5);
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>How the HTTP requests go out; null makes a plain client.</summary>
    public HttpMessageHandler? Handler { get; init; }
}

/// <summary>
/// The product-analytics client. On the game's main thread an event is only stamped (time, number) and
/// queued; a background writer puts queued events into the outbox, and a background sender posts the
/// outbox's unsent events in batches, retrying with growing waits while the endpoint fails. The game never
/// waits for either. Each event carries the device id (made once, kept in the data folder), the session id
/// (this run's start in milliseconds) and an insert id, so a batch sent twice after a kill counts once.
/// </summary>
public sealed class AnalyticsClient : IAnalyticsService, IDisposable
{
    public const string DeviceIdFile = "device-id";

    readonly Log log;
    readonly AnalyticsClientOptions options;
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
    volatile bool logging;
    Dictionary<string, object>? userPropertiesForNext;
    bool disposed;
    readonly bool outboxFull;
    string? lastStoreProblem;

    public AnalyticsClient(string dataDir, Log log, AnalyticsClientOptions? options = null, long? sessionId = null)
    {
        this.log = log;
        this.options = options ?? new AnalyticsClientOptions();
        DeviceId = DeviceIdentity.LoadOrCreate(Path.Combine(dataDir, DeviceIdFile));
        SessionId = sessionId ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        outboxPath = Path.Combine(dataDir, AnalyticsOutbox.FileName);
        // Open it here, so a broken outbox shows at start rather than in a background thread. A full disk
        // is no broken outbox: the game plays on, and the events that do not fit are not stored.
        try
        {
            AnalyticsOutbox.OpenOrSetAside(outboxPath, log).Dispose();
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (AnalyticsOutbox.IsDiskFull(e, outboxPath))
        {
            log.Warning($"analytics: the disk is full, so this run's events are not stored ({e.Message})");
            outboxFull = true;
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
        if (outboxFull)
        {
            // Events arrive all the same; with no outbox to keep them they go.
            while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
                while (queue.Reader.TryRead(out _)) { }
            return;
        }
        using var outbox = new AnalyticsOutbox(outboxPath);
        var batch = new List<string>();
        var reader = queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            long lastId = 0;
            while (batch.Count < 500 && reader.TryRead(out var e))
            {
                batch.Add(AnalyticsEventJson.Write(e, DeviceId, SessionId));
                lastId = e.EventId;
            }
            try
            {
                outbox.Append(batch);
            }
            catch (Exception ex)
            {
                // A full disk fails every batch the same way: said once, and again only when it changes.
                if (ex.Message != lastStoreProblem) Warn($"analytics: could not store {batch.Count} events: {ex.Message}");
                lastStoreProblem = ex.Message;
                continue;
            }
            lastStoreProblem = null;
            Volatile.Write(ref lastStored, lastId);
            if (logging) Info($"analytics: {batch.Count} event(s) stored");
            stored.Release();
        }
    }

    async Task SendLoop()
    {
        using var outbox = new AnalyticsOutbox(outboxPath);
        using var http = options.Handler is { } h ? new HttpClient(h, disposeHandler: false) : new HttpClient();
        http.Timeout = options.RequestTimeout;
        var token = stopping.Token;
        int failures = 0;
        int batchSize = options.BatchSize;
        while (!token.IsCancellationRequested)
        {
            List<StoredEvent> batch;
            try
            {
                batch = outbox.Pending(batchSize);
            }
            catch (Exception ex)
            {
                Warn($"analytics: could not read the outbox: {ex.Message}");
                batch = [];
            }
            if (batch.Count == 0)
            {
                try { await stored.WaitAsync(token).ConfigureAwait(false); } catch (OperationCanceledException) { break; }
                continue;
            }

            string? problem;
            bool refused = false;
            try
            {
                using var content = new StringContent(AnalyticsEventJson.Batch(apiKey, batch), System.Text.Encoding.UTF8, "application/json");
                using var response = await http.PostAsync(options.Endpoint, content, token).ConfigureAwait(false);
                problem = response.IsSuccessStatusCode ? null : $"the endpoint answered {(int)response.StatusCode}";
                // 400 and 413: this batch will never be taken as it is, however often it is sent.
                refused = (int)response.StatusCode is 400 or 413;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                break;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
            {
                problem = ex is TaskCanceledException ? "no answer in time" : ex.Message;
            }

            if (problem is null)
            {
                outbox.MarkSent(batch[^1].Seq);
                if (logging) Info($"analytics: {batch.Count} event(s) sent");
                failures = 0;
                batchSize = options.BatchSize;
                continue;
            }
            if (refused)
            {
                // Halve the batch until the refused event stands alone, then set it aside (kept in the
                // outbox, marked refused) so the events behind it still go.
                if (batch.Count > 1) batchSize = Math.Max(1, batch.Count / 2);
                else
                {
                    outbox.MarkRefused(batch[0].Seq);
                    Warn($"analytics: event {batch[0].Seq} was refused ({problem}) and is kept aside in the outbox");
                    batchSize = options.BatchSize;
                }
                continue;
            }

            failures++;
            var wait = RetryDelay(failures);
            Warn($"analytics: sending {batch.Count} event(s) failed ({problem}); next try in {wait.TotalSeconds:0.#} s");
            try { await Task.Delay(wait, token).ConfigureAwait(false); } catch (OperationCanceledException) { break; }
        }
    }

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
