using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Tests.Support;

namespace Tumblemoor.Tests.Exits;

/// <summary>The real program killed outright (SIGKILL, no chance to save) at random moments of a run of
/// many levels, and started again on the same folder each time: the saved progress and coins never go
/// back, and the file left behind always loads whole.</summary>
public class KillTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tumblemoor-kill-");

    public void Dispose() => dir.Delete(recursive: true);

    [Fact]
    public void Progress_and_coins_never_go_back_across_kills_at_random_moments()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(dir.FullName, "data");
        var random = new Random(23);
        int level = 0, money = 0, kills = 0;
        for (int run = 0; run < 12; run++)
        {
            using (var program = new RunningProgram(["--data-dir", data, "--headless", "--levels", "25"]))
            {
                // Anywhere from the start-up's first saves to the middle of a run of wins.
                Thread.Sleep(random.Next(150, 2500));
                if (program.Signal(9)) kills++;
                program.Wait(TimeSpan.FromMinutes(1));
            }

            var log = new CaptureLogSink();
            var store = PreferencesStore.Open(Path.Combine(data, "preferences.json"), new Log(log));
            Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
            Assert.Empty(Directory.GetFiles(data, "*.corrupt-*"));
            int nowLevel = store.GetInt("LastLevel"), nowMoney = store.GetInt("Money");
            Assert.True(nowLevel >= level, $"run {run}: saved level {nowLevel} after {level}");
            Assert.True(nowMoney >= money, $"run {run}: {nowMoney} coins after {money}");
            (level, money) = (nowLevel, nowMoney);
        }
        Assert.True(kills >= 8, $"only {kills} of 12 runs were killed before they ended");
        Assert.True(level > 1, "no level was ever saved");
    }
}
