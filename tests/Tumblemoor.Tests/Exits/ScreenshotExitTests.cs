/*
 * Runs the program in a window through WindowRun.Program and checks its exit code, its output and
 * the files it leaves. Each test works in a temporary folder of its own, points --data-dir inside
 * it and deletes it in a finally block. Two tests ask for a screenshot that cannot come about; the
 * third runs under a German locale and reads the log.
 */
using Tumblemoor.Tests.Support;
using Tumblemoor.Tests.Window;

namespace Tumblemoor.Tests.Exits;

[Collection(DisplayCollection.Name)]
public class ScreenshotExitTests
{
    [WindowFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_with_exit_1()
    {
        var dir = Directory.CreateTempSubdirectory("tumblemoor-shot-");
        try
        {
            // Below a plain file no folder can be made, whoever runs the test.
            File.WriteAllText(Path.Combine(dir.FullName, "file"), "");
            var shot = Path.Combine(dir.FullName, "file", "shot.png");
            var (exitCode, output) = WindowRun.Program(
                ["--data-dir", Path.Combine(dir.FullName, "data"), "--level", "1", "--frames", "3", "--screenshot", shot],
                TimeSpan.FromMinutes(2));
            // Assert.True rather than Assert.Equal, so that a failure shows the program's output
            // beside the code.
            Assert.True(exitCode == 1, $"exit code {exitCode}:\n{output}");
            Assert.Contains($"screenshot: cannot write {shot}", output);
            Assert.DoesNotContain("screenshot saved", output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void A_screenshot_asked_of_a_run_that_draws_no_frame_fails_the_run_with_exit_1()
    {
        var dir = Directory.CreateTempSubdirectory("tumblemoor-shot-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var (exitCode, output) = WindowRun.Program(["--data-dir", Path.Combine(dir.FullName, "data"), "--frames", "0", "--screenshot", shot], TimeSpan.FromMinutes(2));
            Assert.True(exitCode == 1, $"exit code {exitCode}:\n{output}");
            Assert.Contains("--frames 0 draws nothing, so no screenshot was written", output);
            Assert.False(File.Exists(shot));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>A machine set to a language that writes decimals with a comma: the log's figures keep the
    /// point, so they read (and parse) the same everywhere.</summary>
    [WindowFact]
    public void The_logs_figures_do_not_follow_the_machines_language()
    {
        var dir = Directory.CreateTempSubdirectory("tumblemoor-culture-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            // LC_ALL overrides LANG and the other locale variables, so the German setting holds
            // whatever the machine's own is.
            var (exitCode, output) = WindowRun.Program(["--data-dir", data, "--level", "1", "--frames", "30"], TimeSpan.FromMinutes(2),
                new Dictionary<string, string> { ["LANG"] = "de_DE.UTF-8", ["LC_ALL"] = "de_DE.UTF-8" });
            Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
            // Assert.Single fails on no match as well as on two, so the run must log its frame
            // summary exactly once.
            var frames = Assert.Single(File.ReadAllLines(Path.Combine(data, "tumblemoor.log")), l => l.Contains("window: ") && l.Contains(" frames: median "));
            Assert.Matches(@"median \d+\.\d\d ms", frames);
            // The match above looks at the median alone. A line such as "median 16.67 ms, worst
            // 20,10 ms" would pass it and fail here.
            Assert.DoesNotMatch(@"\d,\d\d ms", frames);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
