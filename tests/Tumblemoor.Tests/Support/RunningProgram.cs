using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tumblemoor.Tests.Support;

/// <summary>The built program running as its own process, for tests that act while it runs: wait for a
/// line it prints, send it a signal, kill it.</summary>
sealed partial class RunningProgram : IDisposable
{
    readonly Process process;
    readonly BlockingCollection<string> lines = new();
    readonly ConcurrentQueue<string> stdout = new(), stderr = new();

    public RunningProgram(IEnumerable<string> args)
    {
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (InheritsIgnoredStopSignal())
        {
            // A test run started in the background of a shell ignores Ctrl+C, one started under nohup
            // ignores a hang-up, and so would the program it starts (a program keeps a signal it was told
            // to ignore); the signal tests need them heard.
            start.FileName = "env";
            start.ArgumentList.Add("--default-signal=HUP,INT,TERM");
            start.ArgumentList.Add(dotnet);
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tumblemoor.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            stdout.Enqueue(e.Data);
            lines.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) stderr.Enqueue(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    /// <summary>Whether this process was started with SIGHUP, SIGINT or SIGTERM ignored (bits 1, 2 and 15 of
    /// the kernel's SigIgn mask).</summary>
    static bool InheritsIgnoredStopSignal()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            const ulong stops = (1UL << 0) | (1UL << 1) | (1UL << 14);
            return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & stops) != 0;
        }
        catch (IOException) { return false; }
    }

    /// <summary>Waits for the next line on standard output that contains <paramref name="text"/>; false
    /// when the program ends or the time runs out first.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (lines.TryTake(out var line, TimeSpan.FromMilliseconds(100)))
            {
                if (line.Contains(text, StringComparison.Ordinal)) return true;
            }
            else if (process.HasExited) return false;
        }
        return false;
    }

    /// <summary>Sends signal <paramref name="number"/>; false when the program had already ended.</summary>
    public bool Signal(int number)
    {
        if (process.HasExited) return false;
        return kill(process.Id, number) == 0;
    }

    /// <summary>Waits for the end; the exit code, with everything printed.</summary>
    public (int ExitCode, string Stdout, string Stderr) Wait(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not finish:\n{string.Join('\n', stdout)}\n{string.Join('\n', stderr)}");
        }
        process.WaitForExit(); // the output's last lines
        return (process.ExitCode, string.Join('\n', stdout), string.Join('\n', stderr));
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
        lines.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
