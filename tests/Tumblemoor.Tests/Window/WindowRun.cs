using System.Diagnostics;

namespace Tumblemoor.Tests.Window;

/// <summary>Runs the built program in a real window: under xvfb-run where it exists, else on the
/// display this session has.</summary>
static class WindowRun
{
    public static bool InCi => Environment.GetEnvironmentVariable("CI") is { Length: > 0 } v && !v.Equals("false", StringComparison.OrdinalIgnoreCase);

    public static string? XvfbRun => FindOnPath("xvfb-run");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool CanRun => XvfbRun is not null || HasDisplay;

    /// <summary>Runs the program with <paramref name="args"/>; returns its exit code and everything it printed.</summary>
    public static (int ExitCode, string Output) Program(IEnumerable<string> args, TimeSpan timeout)
    {
        // xvfb-run -a can pick the display number another X server on the machine takes at the same
        // moment; the game then finds no display and says so. Such a run is tried once more.
        var run = RunOnce(args, timeout);
        if (XvfbRun is not null && run.ExitCode == 2 && run.Output.Contains("no display:", StringComparison.Ordinal))
            run = RunOnce(args, timeout);
        return run;
    }

    static (int ExitCode, string Output) RunOnce(IEnumerable<string> args, TimeSpan timeout)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tumblemoor.dll");
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (XvfbRun is { } xvfb)
        {
            start.FileName = xvfb;
            // A 24-bit screen, whatever this xvfb-run's default: with 8 bits OpenGL has no usable visual.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", dotnet, dll }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = dotnet;
            start.ArgumentList.Add(dll);
        }
        foreach (var a in args) start.ArgumentList.Add(a);

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the window did not finish within {timeout.TotalSeconds} s:\n{stdout.Result}{stderr.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A test that needs a real window: skipped on a machine with neither xvfb-run nor a display,
/// but never in CI, where it must run (and fails if it cannot).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowRun.CanRun && !WindowRun.InCi) Skip = "needs xvfb-run or a display";
    }
}
