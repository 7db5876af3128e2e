/*
 * Runs the game on an X server of its own, has xdotool tap M and then Escape, and reads the sound
 * setting from the preferences once the game has ended. The steps depend on their order: the log
 * must show a drawn scene before the tap, and the game must exit with code 0 before the file is
 * read. The game lives inside the callback given to WindowRun.OnOwnServer, which hands its exit
 * code and output to the assertions through captured variables. Where xdotool or the server is
 * missing, the test fails in CI and returns early elsewhere.
 */
using System.Diagnostics;
using System.Text.Json;
using Tumblemoor.Tests.Support;

namespace Tumblemoor.Tests.Window;

/// <summary>A key pressed and let go between two frames, as a quick finger does at a low frame rate, is
/// still a press.</summary>
[Collection(DisplayCollection.Name)]
public sealed class KeyTapTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tumblemoor-key-tap-");

    public void Dispose() => dir.Delete(recursive: true);

    [WindowFact]
    public void A_tap_of_M_between_two_frames_turns_the_sound_on()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (WindowRun.FindOnPath("xdotool") is not { } xdotool)
        {
            Assert.False(WindowRun.InCi, "xdotool is missing; .ci/run installs it");
            return;
        }
        var data = Path.Combine(dir.FullName, "data");
        string output = "";
        int code = -1;
        bool ran = WindowRun.OnOwnServer(display =>
        {
            var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
            var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tumblemoor.dll"), "--data-dir", data, "--size", "540x960" }) start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = display;
            using var game = Process.Start(start)!;
            // Reading starts before the waiting does, so a full pipe cannot stall the game.
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            try
            {
                // The start menu is up once the log says the first scene after the splash was drawn.
                var log = Path.Combine(data, "tumblemoor.log");
                var until = DateTime.UtcNow + TimeSpan.FromMinutes(2);
                // The log does not exist until the game creates it, hence the File.Exists check
                // first. A game that has already exited ends the wait early; the xdotool search
                // below then has no window of it to find.
                while (DateTime.UtcNow < until && !game.HasExited && !(File.Exists(log) && File.ReadAllText(log).Contains("after scene ", StringComparison.Ordinal)))
                    Thread.Sleep(100);
                // Pressed and let go in one go: both reach the window before its next frame looks.
                Xdotool(xdotool, display, "search", "--sync", "--name", "Tumblemoor", "windowfocus", "--sync", "%1", "key", "--delay", "0", "m");
                // The pause leaves time for frames to take in the M before Escape arrives.
                Thread.Sleep(1000);
                // No window is named here, so the key goes to the one focused by the call before.
                Xdotool(xdotool, display, "key", "Escape");
                // A killed game ends with a non-zero code, so the exit code check after the
                // callback fails and shows the output.
                if (!game.WaitForExit(TimeSpan.FromMinutes(1))) game.Kill(entireProcessTree: true);
                game.WaitForExit();
                code = game.ExitCode;
                output = stdout.Result + stderr.Result;
            }
            finally
            {
                // The game is still running here when an xdotool assertion has thrown; disposing a
                // Process does not end it.
                if (!game.HasExited) game.Kill(entireProcessTree: true);
            }
        });
        if (!ran)
        {
            Assert.False(WindowRun.InCi, "Xvfb is missing; .ci/run installs it");
            return;
        }

        Assert.True(code == 0, $"exit code {code}: {output}");
        var saved = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(data, "preferences.json")))!;
        Assert.Equal(1, saved["Sound"].GetInt32());
    }

    static void Xdotool(string xdotool, string display, params string[] args)
    {
        var start = new ProcessStartInfo(xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        // It must be the game's display, or the keys would go to whatever desktop the tests were
        // started from.
        start.Environment["DISPLAY"] = display;
        using var run = Process.Start(start)!;
        // A search with --sync waits until a window matches, which may never happen. After 30
        // seconds xdotool is killed, and its non-zero exit code fails the assertion below.
        if (!run.WaitForExit(TimeSpan.FromSeconds(30))) run.Kill();
        run.WaitForExit();
        Assert.True(run.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {run.StandardError.ReadToEnd()}");
    }
}
