using System.Text;
using BenchmarkDotNet.Attributes;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Services.Analytics;

namespace Tumblemoor.Benchmarks;

/// <summary>
/// What an analytics event costs the game's main thread: at most 2 µs, whatever the network does. The
/// client only stamps and queues on the calling thread; its writer stores the queue in the outbox
/// meanwhile, on its own thread, as in the game. Each iteration sends a fixed number of events and then
/// waits (outside the measurement) until they are all stored, so the queue never grows without end.
/// Recorded (short run, a machine shared by eight builds): SendEvent 72–114 ns and 85–201 B per event;
/// with a fresh three-key map 253–598 ns. With the strict sender and the bounded outbox (the main
/// thread's part unchanged): SendEvent 53 ns and 123 B, with a fresh map 179 ns and 482 B.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AnalyticsSendBenchmarks
{
    const int EventsPerIteration = 100_000;

    string folder = null!;
    AnalyticsClient client = null!;
    readonly Dictionary<string, object> built = new() { ["Coins Reward"] = 45, ["Level"] = 7, ["Treasures Collected"] = 9 };

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "tumblemoor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        client = new AnalyticsClient(folder, new Log());
        client.Initialize("0123456789abcdef0123456789abcdef");
    }

    [IterationCleanup]
    public void Drain() => client.Flush(TimeSpan.FromMinutes(2));

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The client's own cost: the map was built by the game.</summary>
    [Benchmark(OperationsPerInvoke = EventsPerIteration)]
    [InvocationCount(1)]
    public void SendEvent()
    {
        for (int i = 0; i < EventsPerIteration; i++) client.SendEvent("Level Completed", built);
    }

    /// <summary>As the game sends one: a fresh property map, then the event.</summary>
    [Benchmark(OperationsPerInvoke = EventsPerIteration)]
    [InvocationCount(1)]
    public void SendEventWithFreshMap()
    {
        for (int i = 0; i < EventsPerIteration; i++)
            client.SendEvent("Level Completed", new Dictionary<string, object> { ["Coins Reward"] = 45, ["Level"] = i, ["Treasures Collected"] = 9 });
    }
}

/// <summary>
/// The outbox's durable append, off the main thread: SQLite (one transaction per batch, synchronous=FULL,
/// WAL) against an append-only file of JSON lines flushed to the disk per batch. Both survive a kill; the
/// file would also need a separate record of what was sent.
/// Recorded (short run, shared machine): 1 event: SQLite 319 µs, file 218 µs; 20 events: SQLite 336 µs,
/// file 822 µs. The flush to disk dominates both; SQLite keeps a batch at one flush and gives the
/// sent marks, the pending query and atomic batches for free, so the outbox is SQLite.
/// </summary>
[ShortRunJob]
public class OutboxAppendBenchmarks
{
    [Params(1, 20)]
    public int Batch;

    string folder = null!;
    AnalyticsOutbox sqlite = null!;
    FileStream file = null!;
    List<string> events = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "tumblemoor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        sqlite = new AnalyticsOutbox(Path.Combine(folder, AnalyticsOutbox.FileName));
        file = new FileStream(Path.Combine(folder, "outbox.jsonl"), FileMode.Append, FileAccess.Write, FileShare.Read);
        var e = new PendingEvent("Level Completed", new Dictionary<string, object> { ["Coins Reward"] = 45, ["Level"] = 7, ["Treasures Collected"] = 9 }, null, 1_798_000_000_000, 1);
        events = Enumerable.Range(0, Batch).Select(i => AnalyticsEventJson.Write(e with { EventId = i }, Guid.NewGuid().ToString(), 1_798_000_000_000)).ToList();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        sqlite.Dispose();
        file.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void Sqlite() => sqlite.Append(events);

    [Benchmark]
    public void AppendOnlyFile()
    {
        foreach (var e in events)
        {
            file.Write(Encoding.UTF8.GetBytes(e));
            file.WriteByte((byte)'\n');
        }
        file.Flush(flushToDisk: true);
    }
}
