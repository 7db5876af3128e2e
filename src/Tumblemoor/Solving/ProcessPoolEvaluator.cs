using System.Diagnostics;
using System.Reflection;
using Tumblemoor.Game.Solving;
using Tumblemoor.Game.Content;

namespace Tumblemoor.Solving;

/// <summary>
/// Plays trials on worker processes, one per core: each worker is this program started as
/// "solve-worker", reading one trial a line on its input and writing one result a line. (Worlds cannot
/// run side by side in one process: the physics keeps shared scratch state.) A thread per worker takes
/// the next trial from one queue, so several searches may ask at once and every worker stays busy; the
/// lowest rank goes first.
/// </summary>
public sealed class ProcessPoolEvaluator : IPlanEvaluator, IDisposable
{
    readonly Worker[] workers;
    readonly Thread[] threads;
    readonly object gate = new();
    /// <summary>Waiting trials by rank, then in the order asked.</summary>
    readonly PriorityQueue<Job, (int Rank, long Order)> asked = new();
    long order;
    bool closing;

    public ProcessPoolEvaluator(int count)
    {
        workers = Enumerable.Range(0, Math.Max(1, count)).Select(_ => new Worker()).ToArray();
        threads = workers.Select(w => new Thread(() => Serve(w)) { IsBackground = true, Name = "solver worker" }).ToArray();
        foreach (var t in threads) t.Start();
    }

    public int Parallelism => workers.Length;

    public IReadOnlyList<TrialResult> Evaluate(IReadOnlyList<Trial> trials) => Evaluate(trials, 0);

    public IReadOnlyList<TrialResult> Evaluate(IReadOnlyList<Trial> trials, int rank)
    {
        var jobs = trials.Select(t => new Job(t)).ToArray();
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(closing, this);
            foreach (var j in jobs) asked.Enqueue(j, (rank, order++));
            Monitor.PulseAll(gate);
        }
        return jobs.Select(j => j.Wait()).ToArray();
    }

    void Serve(Worker worker)
    {
        while (true)
        {
            Job? job;
            lock (gate)
            {
                while (!asked.TryDequeue(out job, out _))
                {
                    if (closing) return;
                    Monitor.Wait(gate);
                }
            }
            job.Play(worker);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            closing = true;
            // A search still waiting (one judged needless) hears that the pool has closed.
            while (asked.TryDequeue(out var left, out _)) left.Fail(new ObjectDisposedException(nameof(ProcessPoolEvaluator)));
            Monitor.PulseAll(gate);
        }
        foreach (var t in threads) t.Join();
        foreach (var w in workers) w.Dispose();
    }

    sealed class Job(Trial trial)
    {
        readonly ManualResetEventSlim done = new();
        TrialResult? result;
        Exception? fault;

        public void Play(Worker worker)
        {
            try { result = worker.Play(trial); }
            catch (Exception e) { fault = e; }
            done.Set();
        }

        public void Fail(Exception e)
        {
            fault = e;
            done.Set();
        }

        public TrialResult Wait()
        {
            done.Wait();
            if (fault is not null) throw new InvalidOperationException(fault.Message, fault);
            return result!;
        }
    }

    sealed class Worker : IDisposable
    {
        readonly Process process;

        public Worker()
        {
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
            process = Process.Start(start) ?? throw new InvalidOperationException("cannot start a solver worker");
        }

        public TrialResult Play(Trial trial)
        {
            process.StandardInput.WriteLine(TrialJson.Line(trial));
            process.StandardInput.Flush();
            var line = process.StandardOutput.ReadLine()
                ?? throw new InvalidOperationException($"a solver worker ended (exit code {(process.HasExited ? process.ExitCode : -1)})");
            return TrialJson.Read<TrialResult>(line);
        }

        public void Dispose()
        {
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
