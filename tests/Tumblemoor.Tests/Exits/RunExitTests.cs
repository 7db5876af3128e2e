using System.Text.Json;
using Tumblemoor.Tests.Support;

namespace Tumblemoor.Tests.Exits;

/// <summary>The real program's exit codes and console: a run that failed never reports success, a signal
/// saves and exits with 128 + its number, and the console carries results, warnings and errors only.</summary>
public class RunExitTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tumblemoor-exit-");
    static readonly TimeSpan Long = TimeSpan.FromMinutes(3);

    public void Dispose() => dir.Delete(recursive: true);

    string Data => Path.Combine(dir.FullName, "data");
    string LogText => File.ReadAllText(Path.Combine(Data, "tumblemoor.log"));

    Dictionary<string, JsonElement> Saved() =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(Data, "preferences.json")))!;

    [Theory]
    [InlineData(15, 143)] // SIGTERM
    [InlineData(2, 130)]  // SIGINT
    [InlineData(1, 129)]  // SIGHUP
    public void A_stop_signal_saves_writes_the_end_line_and_exits_128_plus_the_signal(int signal, int expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var run = new RunningProgram(["--data-dir", Data, "--headless", "--levels", "25"]);
        Assert.True(run.WaitForLine("level 2 won", Long));
        run.Signal(signal);
        var (code, stdout, stderr) = run.Wait(Long);

        Assert.True(code == expected, $"exit code {code}\n{stdout}\n{stderr}");
        Assert.DoesNotContain("level 25 ", stdout);
        int won = ProgramProcess.Lines(stdout).Count(l => l.Contains(" won: "));
        Assert.Equal(won + 1, Saved()["LastLevel"].GetInt32());
        Assert.Contains($"run ended with exit code {expected}", LogText);
    }

    /// <summary>Every save fails (a folder where a file of the save belongs): the run says why and exits 1
    /// instead of reporting the level won and paid as if it were kept.</summary>
    [Theory]
    [InlineData("preferences.json.tmp")]
    [InlineData("preferences.json.bak")]
    public void A_run_whose_saves_all_fail_says_why_and_exits_1(string inTheWay)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "preferences.json"), "{\"LastLevel\": 3, \"Money\": 40}");
        Directory.CreateDirectory(Path.Combine(Data, inTheWay));

        var (code, stdout, stderr) = ProgramProcess.Run(["--data-dir", Data, "--headless", "--levels", "1"], timeout: Long);

        Assert.True(code == 1, $"exit code {code}\n{stdout}\n{stderr}");
        Assert.StartsWith("level 3 won", stdout);
        Assert.Single(ProgramProcess.Lines(stderr), l => l.Contains("could not save preferences") && l.Contains($"a folder is in the way of the file ({inTheWay})"));
        Assert.Contains(ProgramProcess.Lines(stderr), l => l.StartsWith("error: the progress of this run is not saved"));
        Assert.Equal((3, 40), (Saved()["LastLevel"].GetInt32(), Saved()["Money"].GetInt32()));
    }

    [Fact]
    public void The_console_has_the_results_and_verbose_mirrors_the_log()
    {
        var quiet = ProgramProcess.Run(["--data-dir", Data, "--headless", "--levels", "1"], timeout: Long);
        Assert.True(quiet.ExitCode == 0, quiet.Stderr);
        Assert.Equal("", quiet.Stderr);
        Assert.StartsWith("level 1 won: ", Assert.Single(ProgramProcess.Lines(quiet.Stdout)));
        Assert.Contains("Session Start 1", LogText);

        var verbose = ProgramProcess.Run(["--data-dir", Data, "--headless", "--levels", "1", "--verbose"], timeout: Long);
        Assert.True(verbose.ExitCode == 0, verbose.Stderr);
        Assert.Contains("Session Start 2", verbose.Stderr);
        Assert.StartsWith("level 2 won: ", Assert.Single(ProgramProcess.Lines(verbose.Stdout)));
    }

    [Fact]
    public void The_data_folder_and_its_files_are_the_players_alone()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, _, stderr) = ProgramProcess.Run(["--data-dir", Data, "--headless", "--levels", "1"], timeout: Long);
        Assert.True(code == 0, stderr);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Data));
        var files = Directory.GetFiles(Data);
        Assert.Contains(files, f => f.EndsWith("preferences.json"));
        Assert.Contains(files, f => f.EndsWith("analytics-outbox.db"));
        foreach (var f in files) Assert.True(File.GetUnixFileMode(f) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{f}: {File.GetUnixFileMode(f)}");
    }

    /// <summary>Without a usable home or XDG_DATA_HOME the game has no folder to keep progress in: one
    /// message, exit 2, and nothing written under the folder it was started from.</summary>
    [Theory]
    [InlineData("/nonexistent")]
    [InlineData("relative/home")]
    public void A_home_that_is_no_folder_stops_the_start(string home)
    {
        var start = Directory.CreateDirectory(Path.Combine(dir.FullName, "start")).FullName;
        var (code, stdout, stderr) = ProgramProcess.Run(["--headless", "--frames", "5"],
            new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["DOTNET_CLI_HOME"] = dir.FullName }, Long, workingDirectory: start);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(ProgramProcess.Lines(stderr));
        Assert.Contains("--data-dir", line);
        Assert.Empty(Directory.GetFileSystemEntries(start));
    }

    /// <summary>A machine clock at the very end or start of the calendar: the first run (which sets the
    /// daily bonus a day ahead) still plays and saves. Runs under faketime, which CI installs.</summary>
    [Theory]
    [InlineData("9999-12-31 12:00:00")]
    [InlineData("0001-01-01 00:30:00")]
    public void A_clock_at_the_calendars_edge_never_crashes_the_first_run(string now)
    {
        if (!File.Exists("/usr/bin/faketime"))
        {
            Assert.False(Window.WindowRun.InCi, "faketime is missing; .ci/run installs it");
            return;
        }
        var (code, stdout, stderr) = ProgramProcess.RunUnder(["/usr/bin/faketime", now], ["--data-dir", Data, "--headless", "--levels", "1"], Long);
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        Assert.StartsWith("level 1 won: ", stdout);
        Assert.Equal(now[..4] == "9999" ? 9999 : 1, Saved()["RewardedYear"].GetInt32());
    }

    [Fact]
    public void A_won_level_below_the_saved_one_leaves_the_progress_where_it_was()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "preferences.json"), "{\"LastLevel\": 25, \"Is First Run\": 0, \"Buy Next\": 1}");
        var (code, stdout, stderr) = ProgramProcess.Run(["--data-dir", Data, "--level", "3", "--headless", "--autoplay", "--levels", "1"], timeout: Long);
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        Assert.StartsWith("level 3 won: ", stdout);
        Assert.Equal(25, Saved()["LastLevel"].GetInt32());
    }

    [Fact]
    public void A_level_not_won_in_a_scripted_run_exits_1()
    {
        var (code, stdout, stderr) = ProgramProcess.Run(["--data-dir", Data, "--headless", "--autoplay", "--frames", "100"], timeout: Long);
        Assert.True(code == 1, $"exit code {code}\n{stdout}\n{stderr}");
        Assert.StartsWith("level 1 not won: ", Assert.Single(ProgramProcess.Lines(stdout)));
    }
}
