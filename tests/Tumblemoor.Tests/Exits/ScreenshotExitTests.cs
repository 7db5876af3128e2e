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
            Assert.True(exitCode == 1, $"exit code {exitCode}:\n{output}");
            Assert.Contains($"screenshot: cannot write {shot}", output);
            Assert.DoesNotContain("screenshot saved", output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
