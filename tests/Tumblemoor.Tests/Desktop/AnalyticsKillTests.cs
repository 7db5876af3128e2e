/*
 * Starts the built game twice as a child process against one loopback collector and kills the
 * first run while the collector holds its batch unanswered. Both runs use the same data folder, so
 * what the killed process stored is what the second one finds and sends. The collector lives
 * through both runs and supplies the evidence: the accepted events with their session and event
 * ids, and the number of duplicates.
 */
using System.Diagnostics;
using Tumblemoor.Tests.Support;
using Answer = Tumblemoor.Tests.Desktop.LoopbackCollector.Answer;

namespace Tumblemoor.Tests.Desktop;

/// <summary>The real program killed (SIGKILL) while its first batch is in flight.</summary>
public sealed class AnalyticsKillTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tumblemoor-analytics-kill-");

    /// <summary>Starts the game headless in real time, sending to <paramref name="endpoint"/>.</summary>
    Process StartGame(string endpoint)
    {
        // Reuses the dotnet host that runs the tests when there is one; under any other test
        // executable it falls back to the dotnet found on the PATH.
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tumblemoor.dll"), "--headless", "--data-dir", Path.Combine(dir.FullName, "data") })
            start.ArgumentList.Add(a);
        start.Environment["TUMBLEMOOR_ANALYTICS_API_KEY"] = "0123456789abcdef0123456789abcdef";
        start.Environment["TUMBLEMOOR_ANALYTICS_ENDPOINT"] = endpoint;
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = "";
        var process = Process.Start(start)!;
        // The output is read and thrown away because a redirected pipe that nobody empties fills
        // up, and the game would then block on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    static void Kill(Process p)
    {
        // Kill ends the process without letting it clean up, and the wait afterwards keeps the
        // next run from starting while this one still holds the data folder.
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit(10_000);
    }

    [Fact]
    public async Task A_game_killed_with_a_batch_in_flight_sends_every_stored_event_once_on_its_next_run()
    {
        using var server = new LoopbackCollector(Answer.Hang, Answer.Accept);
        using (var first = StartGame(server.Url))
        {
            try
            {
                await server.FirstHang.Task.WaitAsync(TimeSpan.FromSeconds(60));
                // Long enough for the start-up's events to be stored; then the process dies at once.
                await Task.Delay(500);
            }
            finally
            {
                Kill(first);
            }
        }

        using (var second = StartGame(server.Url))
        {
            try
            {
                // Each run reports one Session Start, so two of them mean that events of both runs
                // have arrived. On a timeout the message lists what did come.
                Assert.True(SpinWait.SpinUntil(() => server.Accepted.Count(e => e.GetProperty("event_type").GetString() == "Session Start") >= 2, TimeSpan.FromSeconds(60)),
                    $"accepted: {string.Join(", ", server.Accepted.Select(e => e.GetProperty("event_type").GetString()))}");
            }
            finally
            {
                Kill(second);
            }
        }

        var accepted = server.Accepted;
        // The ids come out in the order they were first seen, so sessions[0] belongs to the
        // earliest accepted event, which is the killed run's.
        var sessions = accepted.Select(e => e.GetProperty("session_id").GetInt64()).Distinct().ToList();
        Assert.Equal(2, sessions.Count);
        var firstRun = accepted.Where(e => e.GetProperty("session_id").GetInt64() == sessions[0]).ToList();
        Assert.Equal(["First Launch", "Session Start"], firstRun.Take(2).Select(e => e.GetProperty("event_type").GetString()));
        // Nothing lost in between: the first run's events arrived numbered 1, 2, 3, ... without a gap.
        Assert.Equal(Enumerable.Range(1, firstRun.Count).Select(i => (long)i), firstRun.Select(e => e.GetProperty("event_id").GetInt64()));
        // The batch that was in flight reached the endpoint twice and counted once.
        Assert.True(server.Duplicates >= 1, "the batch in flight was not sent again");
    }

    public void Dispose()
    {
        // A folder that cannot be deleted yet must not turn a passed test into a failed one.
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }
}
