using System.Diagnostics;
using System.Reflection;
using Tumblemoor.Game.Solving;
using Tumblemoor.Game.Content;

namespace Tumblemoor.Solving;

/// <summary>
/// Plays trials on worker processes, one per core: each worker is this program started as
/// "solve-worker", reading one trial a line on its input and writing one result a line. (Worlds cannot
/// run side by side in one process: the physics keeps shared scratch state.)
/// </summary>
public sealed class ProcessPoolEvaluator : IPlanEvaluator, IDisposable
{
    readonly Worker[] workers;

    public ProcessPoolEvaluator(int count)
    {
        workers = Enumerable.Range(0, Math.Max(1, count)).Select(_ => new Worker()).ToArray();
    }

    public int Parallelism => workers.Length;

    public IReadOnlyList<TrialResult> Evaluate(IReadOnlyList<Trial> trials)
    {
        var results = new TrialResult[trials.Count];
        int next = -1;
        var tasks = workers.Select(w => Task.Run(() =>
        {
            for (int i = Interlocked.Increment(ref next); i < trials.Count; i = Interlocked.Increment(ref next))
                results[i] = w.Play(trials[i]);
        })).ToArray();
        Task.WaitAll(tasks);
        return results;
    }

    public void Dispose()
    {
        foreach (var w in workers) w.Dispose();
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
                start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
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
