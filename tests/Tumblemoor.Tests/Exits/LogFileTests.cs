using Tumblemoor.Logging;
using Tumblemoor.Tests.Support;

namespace Tumblemoor.Tests.Exits;

public class LogFileTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tumblemoor-log-");

    public void Dispose() => dir.Delete(recursive: true);

    [Fact]
    public void A_real_run_logs_its_start_and_result_and_never_the_analytics_key()
    {
        const string key = "0123456789abcdef0123456789abcdef";
        var (code, stdout, stderr) = ProgramProcess.Run(["--data-dir", dir.FullName, "--headless", "--level", "1", "--autoplay"],
            new Dictionary<string, string?> { ["TUMBLEMOOR_ANALYTICS_API_KEY"] = key });
        Assert.True(code == 0, $"exit code {code}: {stdout}{stderr}");
        var result = Assert.Single(ProgramProcess.Lines(stdout));
        Assert.StartsWith("level 1 won:", result);

        var log = File.ReadAllText(Path.Combine(dir.FullName, FileLog.FileName));
        Assert.Contains($"started: data folder {dir.FullName}, headless", log);
        Assert.Contains(result, log);
        Assert.Contains("run ended with exit code 0", log);
        Assert.Contains("key 0123…", log); // the key was in use, and shown only by its start
        Assert.DoesNotContain(key, log);
        Assert.DoesNotContain(key[4..], log);
    }
}
