using System.Diagnostics;
using Tumblemoor.Game.Tests.Window;

namespace Tumblemoor.Game.Tests.Desktop;

/// <summary>
/// A private session bus (dbus-run-session) with dunst as the desktop's notification service, on Xvfb
/// when there is no display. Disposing ends both.
/// </summary>
sealed class NotificationServer : IDisposable
{
    readonly Process bus;
    readonly Process dunst;
    readonly DirectoryInfo home = Directory.CreateTempSubdirectory("tumblemoor-dunst-");

    public static bool Available => OnPath("dbus-run-session") && OnPath("dunst") && OnPath("dunstctl") && OnPath("busctl")
        && (WindowRun.XvfbRun is not null || WindowRun.HasDisplay);

    public string Address { get; }

    public NotificationServer()
    {
        // The session lives as long as its child; the child says where the bus is, then waits.
        bus = Start("dbus-run-session", ["--", "sh", "-c", "echo \"$DBUS_SESSION_BUS_ADDRESS\"; exec sleep 300"], null);
        Address = bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-run-session printed no address");
        dunst = WindowRun.XvfbRun is { } xvfb && !WindowRun.HasDisplay
            ? Start(xvfb, ["-a", "dunst"], Address)
            : Start("dunst", [], Address);
        if (!SpinWait.SpinUntil(() => Ctl("count").ExitCode == 0, TimeSpan.FromSeconds(20)))
            throw new InvalidOperationException("dunst did not come up on the session bus");
    }

    /// <summary>Runs dunstctl with <paramref name="args"/> on this bus.</summary>
    public (int ExitCode, string Output) Ctl(params string[] args)
    {
        using var p = Start("dunstctl", args, Address);
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return (p.HasExited ? p.ExitCode : -1, output);
    }

    Process Start(string file, string[] args, string? address)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (address is not null) start.Environment["DBUS_SESSION_BUS_ADDRESS"] = address;
        // No user's dunst configuration: the defaults.
        start.Environment["HOME"] = home.FullName;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home.FullName, ".config");
        var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    public void Dispose()
    {
        foreach (var p in new[] { dunst, bus })
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        home.Delete(recursive: true);
    }
}

/// <summary>A test that needs a session bus and dunst: skipped on a machine without them, never in CI,
/// where .ci/run installs them.</summary>
public sealed class NotificationServerFactAttribute : FactAttribute
{
    public NotificationServerFactAttribute()
    {
        if (!NotificationServer.Available && !WindowRun.InCi) Skip = "needs dbus-run-session, dunst, busctl and xvfb-run or a display";
    }
}
