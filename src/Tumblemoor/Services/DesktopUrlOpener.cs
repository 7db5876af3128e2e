using System.Diagnostics;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Game.Platform;

namespace Tumblemoor.Services;

/// <summary>Opens https pages in the desktop's browser (xdg-open on Linux, open on macOS, the shell on
/// Windows). Anything that is not an https URL is refused with a log line, so no setting can make the game
/// open a file or run a program. When no browser opens the page (the opener is missing, or ends with a
/// failure), the player is told so on a toast.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public const string NoBrowserMessage = "No browser could open the page";

    /// <summary>How long the opener is watched for a failure; one still running then has started a browser.</summary>
    static readonly TimeSpan Watched = TimeSpan.FromSeconds(30);

    readonly Log log;
    readonly Func<string, Task<bool>> launch;
    readonly Action<string> toast;

    /// <param name="launch">Opens the URL; its task ends false when no browser opened it.</param>
    /// <param name="toast">Shows a message to the player; called from any thread.</param>
    public DesktopUrlOpener(Log log, Func<string, Task<bool>>? launch = null, Action<string>? toast = null)
    {
        this.log = log;
        this.launch = launch ?? (url => Launch(DefaultOpener(), url, log));
        this.toast = toast ?? (_ => { });
    }

    public void OpenURL(string url)
    {
        if (!IsHttps(url))
        {
            log.Warning($"refused to open \"{SettingsFile.Quote(url ?? "")}\": only https pages are opened");
            return;
        }
        var site = new Uri(url).GetLeftPart(UriPartial.Authority);
        _ = Watch(launch(url), site);
    }

    async Task Watch(Task<bool> opening, string site)
    {
        bool opened;
        try
        {
            opened = await opening.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.Warning($"could not open {site}: {e.Message}");
            opened = false;
        }
        if (opened) return;
        log.Warning($"could not open {site}: no browser could be started");
        toast(NoBrowserMessage);
    }

    public static bool IsHttps(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps && u.Host.Length > 0 && u.UserInfo.Length == 0;

    static string DefaultOpener() => OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Starts <paramref name="opener"/> with the URL as its one argument (no shell: the URL cannot
    /// become a command); true unless it cannot start or ends with a failure while it is watched.</summary>
    public static async Task<bool> Launch(string opener, string url, Log log)
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                using var shell = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
                return shell is not null;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                return false;
            }
        }
        var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(url);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
        if (process is null) return false;
        using (process)
        {
            string? lastError = null;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) lastError = e.Data; };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            using var watch = new CancellationTokenSource(Watched);
            try
            {
                await process.WaitForExitAsync(watch.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return true;
            }
            if (process.ExitCode == 0) return true;
            log.Info($"{opener} ended with exit code {process.ExitCode}{(lastError is null ? "" : ": " + SettingsFile.Quote(lastError))}");
            return false;
        }
    }
}
