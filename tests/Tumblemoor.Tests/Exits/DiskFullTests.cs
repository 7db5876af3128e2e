using System.Text.Json;
using Tumblemoor.Tests.Support;

namespace Tumblemoor.Tests.Exits;

/// <summary>The real program on a 1 MB disk that fills up while it plays: it plays on, says why its saves
/// fail (once), sets nothing aside, saves everything once there is room again, and exits 1 when progress
/// it made never reached the disk.</summary>
public class DiskFullTests
{
    static readonly TimeSpan Long = TimeSpan.FromMinutes(3);

    static int SavedLevel(string data) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(data, "preferences.json")))!["LastLevel"].GetInt32();

    static void NothingSetAside(string data) =>
        Assert.DoesNotContain(Directory.GetFiles(data), f => f.Contains(".corrupt-") || f.Contains(".bad-") || f.Contains(".wrong-kind-"));

    /// <summary>The reason is said, not once per failed save (a run of 15 levels saves some 45 times): once,
    /// and again only after a save got through in between.</summary>
    static void SaysTheDiskIsFull(string stderr)
    {
        int said = ProgramProcess.Lines(stderr).Count(l => l.Contains("could not save preferences") && l.Contains("the disk is full"));
        Assert.InRange(said, 1, 3);
        Assert.DoesNotContain("   at ", stderr); // no stack trace
    }

    [SmallDiskFact]
    public void A_disk_that_fills_during_play_costs_no_progress_once_room_returns()
    {
        using var disk = SmallDisk.Mount(1024);
        var data = Path.Combine(disk.Path, "data");

        using (var run = new RunningProgram(["--data-dir", data, "--headless", "--levels", "15"]))
        {
            Assert.True(run.WaitForLine("level 2 won", Long));
            disk.KeepFull();
            Assert.True(run.WaitForLine("level 6 won", Long));
            int whileFull = SavedLevel(data);
            Assert.True(whileFull < 7, $"saved level {whileFull} while the disk was full");
            disk.Free();
            var (code, stdout, stderr) = run.Wait(Long);

            Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
            Assert.Equal(16, SavedLevel(data)); // everything played is on the disk
            SaysTheDiskIsFull(stderr);
            NothingSetAside(data);
        }
    }

    [SmallDiskFact]
    public void A_run_whose_progress_never_reaches_the_disk_exits_1_and_the_next_start_plays()
    {
        using var disk = SmallDisk.Mount(1024);
        var data = Path.Combine(disk.Path, "data");

        using (var run = new RunningProgram(["--data-dir", data, "--headless", "--levels", "15"]))
        {
            Assert.True(run.WaitForLine("level 2 won", Long));
            disk.KeepFull();
            var (code, stdout, stderr) = run.Wait(Long);

            Assert.True(code == 1, $"exit code {code}\n{stdout}\n{stderr}");
            Assert.Contains("level 15 won", stdout); // it played on
            SaysTheDiskIsFull(stderr);
            Assert.Contains(ProgramProcess.Lines(stderr), l => l.Contains("the progress of this run is not saved: the disk is full"));
            NothingSetAside(data);
            Assert.True(SavedLevel(data) < 16);
        }

        // A start on the full disk plays, and says why nothing of it is kept.
        var full = ProgramProcess.Run(["--data-dir", data, "--headless", "--levels", "1"], timeout: Long);
        Assert.True(full.ExitCode == 1, $"exit code {full.ExitCode}\n{full.Stdout}\n{full.Stderr}");
        Assert.Contains(" won: ", full.Stdout);
        SaysTheDiskIsFull(full.Stderr);
        NothingSetAside(data);

        // A first start in a new folder on the full disk: the same, and nothing of the game fails on the way
        // out (the lock's note, the log's last lines).
        var fresh = ProgramProcess.Run(["--data-dir", Path.Combine(disk.Path, "fresh"), "--headless", "--levels", "1"], timeout: Long);
        Assert.True(fresh.ExitCode == 1, $"exit code {fresh.ExitCode}\n{fresh.Stdout}\n{fresh.Stderr}");
        Assert.StartsWith("level 1 won: ", fresh.Stdout);
        SaysTheDiskIsFull(fresh.Stderr);
        Assert.DoesNotContain(ProgramProcess.Lines(fresh.Stderr), l => l.Contains("the details are in"));

        disk.Free();
        int before = SavedLevel(data);
        var again = ProgramProcess.Run(["--data-dir", data, "--headless", "--levels", "1"], timeout: Long);
        Assert.True(again.ExitCode == 0, again.Stderr);
        Assert.Equal(before + 1, SavedLevel(data));
        NothingSetAside(data);
    }
}
