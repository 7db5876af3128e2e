using System.Diagnostics;
using Tumblemoor.Game.Solving;
using Tumblemoor.Game.Content;

namespace Tumblemoor.Solving;

/// <summary>
/// Plays trials on worker processes, one per core: each worker is this program started as
/// "solve-worker", reading one trial a line on its input and writing one result a line. (Worlds cannot
/// run side by side in one process: the physics keeps shared scratch state.) One queue serves every
/// search that asks, the lowest rank first, so several searches may ask at once and every worker stays
/// busy. A worker's process starts when it is first needed, and the worker that finished last takes the
/// next trial: a small search warms only the workers it keeps busy, as a worker's first trials cost many
/// times its later ones.
/// </summary>
public sealed class ProcessPoolEvaluator : IPlanEvaluator, IDisposable
{
    readonly Worker[] workers;
    readonly Thread[] threads;
    readonly object gate = new();
    /// <summary>Waiting trials by rank, then in the order asked.</summary>
    readonly PriorityQueue<Job, (int Rank, long Order)> asked = new();
    /// <summary>Workers with nothing to play, the one idle since last on top.</summary>
    readonly Stack<Worker> idle = new();
    long order;
    bool closing;
    int played;
    long busyTicks;

    public ProcessPoolEvaluator(int count)
    {
        workers = Enumerable.Range(0, Math.Max(1, count)).Select(_ => new Worker()).ToArray();
        // The first worker on top: a search that needs few workers keeps to the first ones.
        foreach (var w in workers.Reverse()) idle.Push(w);
        threads = workers.Select(w => new Thread(() => Serve(w)) { IsBackground = true, Name = "solver worker" }).ToArray();
        foreach (var t in threads) t.Start();
    }

    public int Parallelism => workers.Length;

    /// <summary>Trials played to the end, asked for or not (a trial dropped before it started is not).</summary>
    public int Played => Volatile.Read(ref played);

    /// <summary>Time the workers spent playing, added over all of them.</summary>
    public TimeSpan Busy => TimeSpan.FromTicks(Interlocked.Read(ref busyTicks));

    public IReadOnlyList<TrialResult> Evaluate(IReadOnlyList<Trial> trials) =>
        EvaluateAsync(trials, 0, CancellationToken.None).GetAwaiter().GetResult();

    public async Task<IReadOnlyList<TrialResult>> EvaluateAsync(IReadOnlyList<Trial> trials, int rank, CancellationToken cancel)
    {
        var jobs = trials.Select(t => new Job(t)).ToArray();
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(closing, this);
            foreach (var j in jobs) asked.Enqueue(j, (rank, order++));
            HandOut();
        }
        // Trials not yet started are dropped; one in play runs to its end, and nobody waits for its result.
        using var dropping = cancel.Register(() => { foreach (var j in jobs) j.Drop(); });
        return await Task.WhenAll(jobs.Select(j => j.Result)).WaitAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>Gives each idle worker the next waiting trial. Called under the gate.</summary>
    void HandOut()
    {
        while (idle.Count > 0 && NextWaiting() is { } job)
        {
            idle.Pop().Next = job;
            Monitor.PulseAll(gate);
        }
    }

    Job? NextWaiting()
    {
        while (asked.TryDequeue(out var job, out _))
            if (!job.Dropped) return job;
        return null;
    }

    void Serve(Worker worker)
    {
        while (true)
        {
            Job job;
            lock (gate)
            {
                while (worker.Next is null)
                {
                    if (closing) return;
                    Monitor.Wait(gate);
                }
                job = worker.Next;
                worker.Next = null;
            }
            long started = Stopwatch.GetTimestamp();
            if (job.Play(worker)) Interlocked.Increment(ref played);
            Interlocked.Add(ref busyTicks, Stopwatch.GetElapsedTime(started).Ticks);
            lock (gate)
            {
                // Straight on to the next trial if one waits, so a busy worker stays warm.
                worker.Next = closing ? null : NextWaiting();
                if (worker.Next is null) idle.Push(worker);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            closing = true;
            // A search still waiting (one judged needless) hears that the pool has closed.
            while (asked.TryDequeue(out var left, out _)) left.Fail(new ObjectDisposedException(nameof(ProcessPoolEvaluator)));
            foreach (var w in workers)
            {
                w.Next?.Fail(new ObjectDisposedException(nameof(ProcessPoolEvaluator)));
                w.Next = null;
            }
            Monitor.PulseAll(gate);
        }
        foreach (var t in threads) t.Join();
        foreach (var w in workers) w.Dispose();
    }

    sealed class Job(Trial trial)
    {
        readonly TaskCompletionSource<TrialResult> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        int state; // 0 waiting, 1 playing, 2 dropped

        public Task<TrialResult> Result => done.Task;

        public bool Dropped => Volatile.Read(ref state) == 2;

        /// <summary>Plays the trial unless it was dropped first; true when it was played.</summary>
        public bool Play(Worker worker)
        {
            if (Interlocked.CompareExchange(ref state, 1, 0) != 0) return false;
            try
            {
                done.SetResult(worker.Play(trial));
                return true;
            }
            catch (Exception e)
            {
                Fail(e);
                return false;
            }
        }

        public void Drop()
        {
            if (Interlocked.CompareExchange(ref state, 2, 0) == 0) done.TrySetCanceled();
        }

        public void Fail(Exception e) => done.TrySetException(new InvalidOperationException(e.Message, e));
    }

    sealed class Worker : IDisposable
    {
        Process? process;

        /// <summary>The trial handed to this worker, under the pool's gate.</summary>
        public Job? Next;

        Process Started()
        {
            if (process is not null) return process;
            var start = new ProcessStartInfo
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = false,
                UseShellExecute = false,
            };
            // Started as "dotnet Tumblemoor.dll", the worker needs the same form.
            string host = Environment.ProcessPath ?? "dotnet";
            if (Path.GetFileNameWithoutExtension(host) == "dotnet")
            {
                start.FileName = host;
                start.ArgumentList.Add(typeof(ProcessPoolEvaluator).Assembly.Location);
            }
            else start.FileName = host;
            start.ArgumentList.Add("solve-worker");
            // A worker plays the same frames over and over: compiled fully at once, its first trials cost
            // half the processor time they take when compiled in tiers, for a few percent on later ones.
            start.Environment["DOTNET_TieredCompilation"] = "0";
            process = Process.Start(start) ?? throw new InvalidOperationException("cannot start a solver worker");
            return process;
        }

        public TrialResult Play(Trial trial)
        {
            var p = Started();
            p.StandardInput.WriteLine(TrialJson.Line(trial));
            p.StandardInput.Flush();
            var line = p.StandardOutput.ReadLine()
                ?? throw new InvalidOperationException($"a solver worker ended (exit code {(p.HasExited ? p.ExitCode : -1)})");
            return TrialJson.Read<TrialResult>(line);
        }

        public void Dispose()
        {
            if (process is null) return;
            try
            {
                process.StandardInput.Close();
                if (!process.WaitForExit(2000)) process.Kill();
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                // Already gone.
            }
            process.Dispose();
        }
    }
}
