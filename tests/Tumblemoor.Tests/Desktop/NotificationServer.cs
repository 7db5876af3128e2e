using System.Diagnostics;
using Tumblemoor.Tests.Window;

namespace Tumblemoor.Tests.Desktop;

/// <summary>
/// A private session bus (dbus-run-session) with dunst as the desktop's notification service, on an Xvfb
/// screen of its own when there is no display. Disposing ends all of them, also when starting failed.
/// </summary>
sealed class NotificationServer : IDisposable
{
    readonly List<Process> started = new();
    readonly DirectoryInfo home = Directory.CreateTempSubdirectory("tumblemoor-dunst-");

    public static bool Available => OnPath("dbus-run-session") && OnPath("dunst") && OnPath("dunstctl") && OnPath("busctl")
        && (OnPath("Xvfb") || WindowRun.HasDisplay);

    public string Address { get; }

    public NotificationServer()
    {
        try
        {
            // The session lives as long as its child; the child says where the bus is, then waits.
            var bus = Start("dbus-run-session", ["--", "sh", "-c", "echo \"$DBUS_SESSION_BUS_ADDRESS\"; exec sleep 300"], null, null);
            Address = bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-run-session printed no address");
            string? display = null;
            if (!WindowRun.HasDisplay)
            {
                // A screen of our own for dunst; Xvfb names the display it took.
                var xvfb = Start("Xvfb", ["-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp"], null, null);
                display = ":" + (xvfb.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb printed no display"));
            }
            Start("dunst", [], Address, display);
            if (!SpinWait.SpinUntil(() => Ctl("count").ExitCode == 0, TimeSpan.FromSeconds(60)))
                throw new InvalidOperationException("dunst did not come up on the session bus");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Runs dunstctl with <paramref name="args"/> on this bus.</summary>
    public (int ExitCode, string Output) Ctl(params string[] args)
    {
        using var p = Start("dunstctl", args, Address, null, keep: false);
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return (p.HasExited ? p.ExitCode : -1, output);
    }

    Process Start(string file, string[] args, string? address, string? display, bool keep = true)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (address is not null) start.Environment["DBUS_SESSION_BUS_ADDRESS"] = address;
        if (display is not null) start.Environment["DISPLAY"] = display;
        // No user's dunst configuration: the defaults.
        start.Environment["HOME"] = home.FullName;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home.FullName, ".config");
        var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        if (keep) started.Add(p);
        return p;
    }

    static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    public void Dispose()
    {
        for (int i = started.Count - 1; i >= 0; i--)
        {
            var p = started[i];
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        started.Clear();
        if (Directory.Exists(home.FullName)) home.Delete(recursive: true);
    }
}

/// <summary>A test that needs a session bus and dunst: skipped on a machine without them, never in CI,
/// where .ci/run installs them.</summary>
public sealed class NotificationServerFactAttribute : FactAttribute
{
    public NotificationServerFactAttribute()
    {
        if (!NotificationServer.Available && !WindowRun.InCi) Skip = "needs dbus-run-session, dunst, busctl and Xvfb or a display";
    }
}
