using System.Diagnostics;
using System.Reflection;
using Tumblemoor.Game.Solving;
using Tumblemoor.Game.Content;

namespace Tumblemoor.Solving;

/// <summary>
/// Plays trials on worker processes, one per core: each worker is this program started as
/// "solve-worker", reading one trial a line on its input and writing one result a line. (Worlds cannot
/// run side by side in one process: the physics keeps shared scratch state.) A thread per worker takes
/// the next job: trials asked for with <see cref="Evaluate"/> first, then trials started ahead, in
/// order, at most one per worker beyond what their caller has taken, so no worker idles while the
/// solver still has candidates and none is kept busy with a guess that lies far ahead.
/// </summary>
public sealed class ProcessPoolEvaluator : IPlanEvaluator, IDisposable
{
    readonly Worker[] workers;
    readonly Thread[] threads;
    readonly object gate = new();
    readonly Queue<Job> asked = new();
    readonly List<Ahead> aheads = [];
    bool closing;

    public ProcessPoolEvaluator(int count)
    {
        workers = Enumerable.Range(0, Math.Max(1, count)).Select(_ => new Worker()).ToArray();
        threads = workers.Select(w => new Thread(() => Serve(w)) { IsBackground = true, Name = "solver worker" }).ToArray();
        foreach (var t in threads) t.Start();
    }

    public int Parallelism => workers.Length;

    public IReadOnlyList<TrialResult> Evaluate(IReadOnlyList<Trial> trials)
    {
        var jobs = trials.Select(t => new Job(t)).ToArray();
        lock (gate)
        {
            foreach (var j in jobs) asked.Enqueue(j);
            Monitor.PulseAll(gate);
        }
        return jobs.Select(j => j.Wait()).ToArray();
    }

    public ITrialsAhead Start(IReadOnlyList<Trial> trials)
    {
        var ahead = new Ahead(this, trials);
        lock (gate)
        {
            aheads.Add(ahead);
            Monitor.PulseAll(gate);
        }
        return ahead;
    }

    void Serve(Worker worker)
    {
        while (true)
        {
            Job? job;
            lock (gate)
            {
                while ((job = NextJob()) is null)
                {
                    if (closing) return;
                    Monitor.Wait(gate);
                }
            }
            job.Play(worker);
        }
    }

    /// <summary>Under the gate: the next job to play, marked taken, or null.</summary>
    Job? NextJob()
    {
        if (asked.TryDequeue(out var job)) return job;
        foreach (var ahead in aheads)
            if (ahead.Next(workers.Length) is { } next) return next;
        return null;
    }

    public void Dispose()
    {
        lock (gate)
        {
            closing = true;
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

        public bool Begun { get; set; }

        public void Play(Worker worker)
        {
            try { result = worker.Play(trial); }
            catch (Exception e) { fault = e; }
            done.Set();
        }

        public TrialResult Wait()
        {
            done.Wait();
            if (fault is not null) throw new InvalidOperationException(fault.Message, fault);
            return result!;
        }
    }

    /// <summary>One caller's trials started ahead: <see cref="taken"/> is how far the caller has asked.</summary>
    sealed class Ahead(ProcessPoolEvaluator pool, IReadOnlyList<Trial> trials) : ITrialsAhead
    {
        readonly Job[] jobs = trials.Select(t => new Job(t)).ToArray();
        int taken;
        int needed;

        /// <summary>Under the gate: the first trial not begun that is either asked for or within
        /// <paramref name="reach"/> of what was asked.</summary>
        public Job? Next(int reach)
        {
            for (int i = taken; i < jobs.Length && (i < needed || i < taken + reach); i++)
            {
                if (jobs[i].Begun) continue;
                jobs[i].Begun = true;
                return jobs[i];
            }
            return null;
        }

        public IReadOnlyList<TrialResult> Take(int from, int count)
        {
            lock (pool.gate)
            {
                taken = from;
                needed = Math.Max(needed, from + count);
                Monitor.PulseAll(pool.gate);
            }
            return jobs.Skip(from).Take(count).Select(j => j.Wait()).ToArray();
        }

        public void Dispose()
        {
            // Trials in play finish on their workers; those not begun are never played.
            lock (pool.gate) pool.aheads.Remove(this);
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
