using System.Diagnostics;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Game.Platform;

namespace Tumblemoor.Services;

/// <summary>Opens https pages in the desktop's browser (xdg-open on Linux, open on macOS, the shell on
/// Windows). Anything that is not an https URL is refused with a log line, so no setting can make the game
/// open a file or run a program.</summary>
public sealed class DesktopUrlOpener(Log log, Func<string, bool>? launch = null) : IUrlOpener
{
    readonly Func<string, bool> launch = launch ?? Launch;

    public void OpenURL(string url)
    {
        if (!IsHttps(url))
        {
            log.Warning($"refused to open \"{Shorten(url)}\": only https pages are opened");
            return;
        }
        if (!launch(url)) log.Warning($"could not open {new Uri(url).GetLeftPart(UriPartial.Authority)}: no browser could be started");
    }

    public static bool IsHttps(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps && u.Host.Length > 0 && u.UserInfo.Length == 0;

    static string Shorten(string? url) => url is null ? "" : url.Length <= 40 ? url : url[..40] + "…";

    static bool Launch(string url)
    {
        var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            // One argument, no shell: the URL cannot become a command.
            start.ArgumentList.Add(url);
        }
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
