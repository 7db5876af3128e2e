using System.Diagnostics;

namespace Tumblemoor.Tests.Window;

/// <summary>Runs the built program in a real window: on an X server of its own where Xvfb exists (started
/// for the run and ended after it, whatever happens), else under xvfb-run, else on the display this
/// session has.</summary>
static class WindowRun
{
    public static bool InCi => Environment.GetEnvironmentVariable("CI") is { Length: > 0 } v && !v.Equals("false", StringComparison.OrdinalIgnoreCase);

    public static string? XvfbRun => FindOnPath("xvfb-run");

    public static string? Xvfb => FindOnPath("Xvfb");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool CanRun => Xvfb is not null || XvfbRun is not null || HasDisplay;

    /// <summary>Runs the program with <paramref name="args"/>; returns its exit code and everything it printed.</summary>
    public static (int ExitCode, string Output) Program(IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        // xvfb-run -a can pick the display number another X server on the machine takes at the same
        // moment; the game then finds no display and says so. Such a run is tried once more.
        var run = RunOnce(args, timeout, environment);
        if ((Xvfb is not null || XvfbRun is not null) && run.ExitCode == 2 && run.Output.Contains("no display:", StringComparison.Ordinal))
            run = RunOnce(args, timeout, environment);
        return run;
    }

    static (int ExitCode, string Output) RunOnce(IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tumblemoor.dll");
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        Process? server = null;
        try
        {
            if (Xvfb is { } xvfb)
            {
                // An X server of our own, ended in the finally below: xvfb-run leaves its server running
                // when its own clean-up fails, and that server keeps whatever the test run held open.
                (server, string display) = StartServer(xvfb);
                start.FileName = dotnet;
                start.ArgumentList.Add(dll);
                start.Environment["DISPLAY"] = display;
            }
            else if (XvfbRun is { } xvfbRun)
            {
                start.FileName = xvfbRun;
                // A 24-bit screen, whatever this xvfb-run's default: with 8 bits OpenGL has no usable visual.
                foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", dotnet, dll }) start.ArgumentList.Add(a);
            }
            else
            {
                start.FileName = dotnet;
                start.ArgumentList.Add(dll);
            }
            foreach (var a in args) start.ArgumentList.Add(a);
            foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;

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
        finally
        {
            if (server is not null) Stop(server);
        }
    }

    /// <summary>Runs <paramref name="run"/> with the display of an X server of its own, which any local user
    /// may use, ended after it whatever happens; false, running nothing, without Xvfb.</summary>
    public static bool OnOwnServer(Action<string> run)
    {
        if (Xvfb is not { } xvfb) return false;
        var (server, display) = StartServer(xvfb);
        try
        {
            run(display);
            return true;
        }
        finally
        {
            Stop(server);
        }
    }

    /// <summary>Starts Xvfb on a free display (it writes the number it took once it is ready) with a
    /// 24-bit screen, which OpenGL needs.</summary>
    static (Process Server, string Display) StartServer(string xvfb)
    {
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        var errors = server.StandardError.ReadToEndAsync();
        var number = server.StandardOutput.ReadLineAsync();
        if (number.Wait(TimeSpan.FromSeconds(30)) && number.Result is { } n && int.TryParse(n.Trim(), out int display))
            return (server, ":" + display);
        Stop(server);
        throw new InvalidOperationException($"Xvfb did not start: {(errors.IsCompleted ? errors.Result : "")}");
    }

    static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // It had already gone.
        }
        server.Dispose();
    }

    internal static string? FindOnPath(string name)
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
        if (!WindowRun.CanRun && !WindowRun.InCi) Skip = "needs Xvfb, xvfb-run or a display";
    }
}
