using System.Text.Json;
using System.Text.RegularExpressions;
using Tumblemoor.Tests.Support;

namespace Tumblemoor.Tests;

/// <summary>The whole game headless, from the launch scene through the screens, as the command line runs it.</summary>
public sealed class PlayThroughTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tumblemoor-play-");

    public void Dispose() => dir.Delete(recursive: true);

    Dictionary<string, JsonElement> Saved() =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(dir.FullName, "preferences.json")))!;

    /// <summary>A service the program forgot (or registered under its own class) would leave the game
    /// with the do-nothing layer, and the log says so.</summary>
    [Fact]
    public void The_program_registers_every_service_the_game_asks_for()
    {
        var (code, _, stderr) = ProgramProcess.Run(["--data-dir", dir.FullName, "--headless", "--autoplay", "--levels", "2", "--buy"], timeout: TimeSpan.FromMinutes(2));
        Assert.True(code == 0, stderr);
        var log = File.ReadAllText(Path.Combine(dir.FullName, "tumblemoor.log"));
        Assert.Contains("Level Number 2", log);
        Assert.DoesNotMatch(@"no \w+ registered: ", log);
    }

    [Fact]
    public void Three_levels_in_a_row_from_a_fresh_install_then_the_next_launch_goes_on_from_level_four()
    {
        var (code, stdout, stderr) = ProgramProcess.Run(["--data-dir", dir.FullName, "--headless", "--autoplay", "--levels", "3"], timeout: TimeSpan.FromMinutes(2));
        Assert.True(code == 0, stderr);
        var lines = ProgramProcess.Lines(stdout);
        Assert.Equal(3, lines.Length);
        for (int i = 0; i < 3; i++) Assert.StartsWith($"level {i + 1} won: ", lines[i]);

        var saved = Saved();
        Assert.Equal(1, saved["Session Number"].GetInt32());
        Assert.Equal(4, saved["LastLevel"].GetInt32());
        int rate = saved.TryGetValue("RewardCoins", out var r) ? r.GetInt32() : 0;
        int collected = lines.Sum(l => int.Parse(Regex.Match(l, @"won: (\d+) of").Groups[1].Value));
        Assert.Equal(rate * collected, saved["Money"].GetInt32());

        (code, stdout, stderr) = ProgramProcess.Run(["--data-dir", dir.FullName, "--headless", "--autoplay"], timeout: TimeSpan.FromMinutes(2));
        Assert.True(code == 0, stderr);
        Assert.StartsWith("level 4 ", Assert.Single(ProgramProcess.Lines(stdout)));
        // What the game notes as it goes is in the log; the console has the results only.
        Assert.Equal("", stderr);
        Assert.Contains("Session Start 2", File.ReadAllText(Path.Combine(dir.FullName, "tumblemoor.log")));
        Assert.Equal(2, Saved()["Session Number"].GetInt32());
    }

    [Fact]
    public void An_asked_level_runs_the_whole_start_up_and_leaves_the_saved_progress_alone()
    {
        // Out of frames before the level is decided: nothing is won, so nothing moves the progress, and
        // the scripted run failed.
        var (code, stdout, stderr) = ProgramProcess.Run(["--data-dir", dir.FullName, "--level", "7", "--headless", "--autoplay", "--frames", "30"]);
        Assert.True(code == 1, stderr);
        Assert.StartsWith("level 7 not won: ", Assert.Single(ProgramProcess.Lines(stdout)));
        var saved = Saved();
        Assert.Equal(1, saved["Session Number"].GetInt32());
        Assert.Equal(0, saved["Is First Run"].GetInt32());
        Assert.False(saved.ContainsKey("LastLevel"));
    }
}
