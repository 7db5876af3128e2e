/*
 * Checks how work from other threads reaches the main thread through World.Dispatcher, and that
 * one log can be written from many threads. Posted callbacks wait in a queue until RunFrame drains
 * it on the calling thread, so the dispatcher tests post, run frames and then inspect plain
 * counters or lists. They cover order per poster, a callback posted during a drain and a callback
 * that throws.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;

namespace Tumblemoor.Engine.Tests.Core;

public class DispatcherTests
{
    /// <summary>Component that records, each frame, how many posted callbacks had already run.</summary>
    sealed class FrameProbe : Component
    {
        public Func<int> Read = () => 0;
        public readonly List<int> Seen = new();
        /// <summary>
        /// Read is called during the frame work, so Seen holds the value as that frame's callbacks
        /// left it.
        /// </summary>
        protected internal override void OnFrame() => Seen.Add(Read());
    }

    [Fact]
    public void Thousands_of_callbacks_from_several_threads_each_run_once_on_the_main_thread_in_order_per_poster()
    {
        const int posters = 6, perPoster = 5000;
        using var world = new World();
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new int[posters, perPoster];
        var next = new int[posters];           // per poster: the sequence number expected next
        int offMain = 0, outOfOrder = 0, total = 0;

        // Holds the posting threads at a gate until they have been started, so that their posts
        // overlap.
        using var go = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, posters).Select(p => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < perPoster; i++)
            {
                // The callback needs its own copy: the loop has one shared i, which will have
                // moved on by the time the callback runs.
                int seq = i;
                world.Dispatcher.Post(() =>
                {
                    // These counters need no lock as long as callbacks run one at a time on the
                    // main thread, which is what offMain verifies.
                    if (Environment.CurrentManagedThreadId != mainThread) offMain++;
                    if (next[p] != seq) outOfOrder++;
                    next[p] = seq + 1;
                    ran[p, seq]++;
                    total++;
                });
                if (i % 500 == 0) Thread.Yield();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        go.Set();

        int frames = 0;
        // IsAlive is read before Pending: once the threads have ended nothing more can be posted,
        // so a Pending of 0 is then final.
        while (threads.Any(t => t.IsAlive) || world.Dispatcher.Pending > 0)
        {
            world.RunFrame(1f / 60f);
            frames++;
            Assert.True(frames < 1_000_000, "the dispatcher stopped draining");
        }
        threads.ForEach(t => t.Join());

        Assert.Equal(posters * perPoster, total);
        Assert.Equal(0, offMain);
        Assert.Equal(0, outOfOrder);
        for (int p = 0; p < posters; p++)
            for (int i = 0; i < perPoster; i++)
                Assert.Equal(1, ran[p, i]);
    }

    [Fact]
    public void Callbacks_run_before_the_frame_work_and_one_posted_while_draining_waits_for_the_next_frame()
    {
        using var world = new World();
        int count = 0;
        var probe = world.CreateObject("probe").AddComponent<FrameProbe>();
        probe.Read = () => count;
        world.RunFrame(0.016f);                           // the probe starts

        // The first frame runs the outer callback, making count 1, and leaves the inner one
        // queued; the next frame makes it 2.
        world.Dispatcher.Post(() => { count++; world.Dispatcher.Post(() => count++); });
        world.RunFrame(0.016f);
        Assert.Equal(1, probe.Seen[^1]);                  // the frame work saw the first callback only
        world.RunFrame(0.016f);
        Assert.Equal(2, probe.Seen[^1]);
    }

    [Fact]
    public void A_callback_that_throws_loses_none_of_those_queued_after_it()
    {
        using var world = new World();
        var order = new List<int>();
        world.Dispatcher.Post(() => order.Add(1));
        world.Dispatcher.Post(() => throw new InvalidOperationException("bad callback"));
        world.Dispatcher.Post(() => order.Add(3));

        Assert.Throws<InvalidOperationException>(() => world.RunFrame(0.016f));
        // The exception leaves RunFrame, so a second call gives what is still queued its turn; the
        // list also shows that callback 1 did not run again.
        world.RunFrame(0.016f);
        Assert.Equal([1, 3], order);
    }

    [Fact]
    public void The_log_takes_lines_from_many_threads_at_once_without_losing_or_mixing_any()
    {
        var capture = new CaptureLogSink();
        var log = new Log(capture);
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 2000; i++) log.Info($"thread {t} line {i}");
        });
        var lines = capture.Lines;
        Assert.Equal(16000, lines.Count);
        // Each thread and line pair makes a unique message, so a lost, doubled or overwritten line
        // would bring the distinct count below 8 × 2000.
        Assert.Equal(16000, lines.Select(l => l.Message).Distinct().Count());
    }
}
