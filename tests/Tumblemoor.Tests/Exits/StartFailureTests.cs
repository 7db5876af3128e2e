/*
 * Starts the program as a child process in conditions it cannot work in, and checks for exit code
 * 2 and a single line on stderr that gives the reason. Each test builds its obstacle in the
 * temporary folder: an unusable path, a data folder already held open, or files with tight
 * permissions. The folder is made afresh for each test, since xUnit creates a new instance per
 * case, and Dispose removes it.
 */
using Tumblemoor.Tests.Support;
using Tumblemoor.Shared;

namespace Tumblemoor.Tests.Exits;

/// <summary>The real program on a machine or a folder it cannot use: one message, exit code 2, no stack
/// and no signal.</summary>
public class StartFailureTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tumblemoor-start-");

    public void Dispose() => dir.Delete(recursive: true);

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":55", "cannot connect to the X display :55")]
    public void Without_a_display_the_window_says_how_to_run_and_exits_2(string? display, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        // WAYLAND_DISPLAY is null in both cases, so DISPLAY is the one setting that differs
        // between them.
        var (code, stdout, stderr) = ProgramProcess.Run(["--data-dir", dir.FullName, "--frames", "5"],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(ProgramProcess.Lines(stderr));
        Assert.Contains(reason, line);
        Assert.Contains("xvfb-run", line);
        Assert.Contains("--headless", line);
        // The reason must reach the log too, so the log has to be open before the window is tried.
        Assert.Contains(reason, File.ReadAllText(Path.Combine(dir.FullName, "tumblemoor.log")));
    }

    /// <summary>
    /// The first value is the data folder to pass, the second the path the message must contain,
    /// the third its reason. In the log case the message must name the file inside the folder, not
    /// just the folder.
    /// </summary>
    [Theory]
    [InlineData("data-is-a-file", "data-is-a-file", "it is a file")]
    [InlineData("under-a-file/data", "under-a-file/data", "cannot use the data folder")]
    [InlineData("log-is-a-folder", "log-is-a-folder/tumblemoor.log", "cannot write the log file")]
    [InlineData("lock-is-a-folder", "lock-is-a-folder", "cannot write in the data folder")]
    [InlineData("prefs-is-a-folder", "prefs-is-a-folder/preferences.json", "cannot read the preferences file")]
    public void A_data_folder_log_or_preferences_file_that_cannot_be_used_is_named_and_exits_2(string dataDir, string named, string reason)
    {
        // All five obstacles are laid out for every case, each under its own name, and dataDir
        // picks the one that the run meets.
        File.WriteAllText(Path.Combine(dir.FullName, "data-is-a-file"), "");
        File.WriteAllText(Path.Combine(dir.FullName, "under-a-file"), "");
        // A folder standing where a file is expected cannot be opened as a file even by root, so
        // these cases do not depend on who runs the tests.
        Directory.CreateDirectory(Path.Combine(dir.FullName, "log-is-a-folder", "tumblemoor.log"));
        Directory.CreateDirectory(Path.Combine(dir.FullName, "lock-is-a-folder", "tumblemoor.lock"));
        Directory.CreateDirectory(Path.Combine(dir.FullName, "prefs-is-a-folder", "preferences.json"));

        var (code, stdout, stderr) = ProgramProcess.Run(["--data-dir", Path.Combine(dir.FullName, dataDir), "--headless", "--frames", "5"]);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(ProgramProcess.Lines(stderr));
        Assert.Contains(reason, line);
        Assert.Contains(Path.Combine(dir.FullName, named), line);
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_is_refused_until_the_first_ends()
    {
        // The test process holds the folder itself, so the child is refused by a different
        // process, and the second Open below by the same one.
        using (DataFolder.Open(dir.FullName))
        {
            var (code, _, stderr) = ProgramProcess.Run(["--data-dir", dir.FullName, "--headless", "--frames", "5"]);
            Assert.Equal(2, code);
            var line = Assert.Single(ProgramProcess.Lines(stderr));
            Assert.Contains("another game is already running", line);
            Assert.Contains(dir.FullName, line);
            Assert.Throws<StartFailure>(() => DataFolder.Open(dir.FullName));
        }
        // Opening again must succeed once the first holder is disposed; a StartFailure thrown here
        // fails the test.
        using (DataFolder.Open(dir.FullName)) { }
    }

    /// <summary>
    /// Nine permission bits in groups of three, for owner, group and others: this is mode 777, and
    /// OwnerOnly is 600.
    /// </summary>
    const UnixFileMode Everyone = (UnixFileMode)0b111_111_111;
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Files of the data folder that another user owns, the way a game started once with sudo
    /// leaves them. Runs as root, playing the game as "nobody"; without root the store's own tests cover
    /// the file it may not read.</summary>
    [Theory]
    [InlineData("preferences.json", "cannot read the preferences file")]
    [InlineData("tumblemoor.log", "cannot write the log file")]
    [InlineData("", "cannot write in the data folder")]
    public void Files_owned_by_another_user_stop_the_start_and_stay_as_they_are(string owned, string reason)
    {
        if (!OperatingSystem.IsLinux() || !ProgramProcess.CanRunAsNobody) return;
        var data = Directory.CreateDirectory(Path.Combine(dir.FullName, "data"));
        // A temporary folder is created for its owner alone, so without this "nobody" could not
        // even reach the data folder inside it.
        File.SetUnixFileMode(dir.FullName, Everyone);
        // In the empty-name case the folder itself is the obstacle: mode 755 lets others enter and
        // list it but create nothing there.
        File.SetUnixFileMode(data.FullName, owned == "" ? (UnixFileMode)0b111_101_101 : Everyone);
        var prefs = Path.Combine(data.FullName, "preferences.json");
        File.WriteAllText(prefs, "{\"Money\": 250, \"LastLevel\": 3}");
        File.WriteAllText(prefs + ".bak", "{\"Money\": 10}");
        if (owned.Length > 0)
        {
            var path = Path.Combine(data.FullName, owned);
            // The preferences file already exists at this point, so only the log is created here,
            // empty.
            if (!File.Exists(path)) File.WriteAllText(path, "");
            File.SetUnixFileMode(path, OwnerOnly);
        }
        // Paths and contents are recorded after the setup and before the run. Root can read the
        // files despite their mode.
        var before = Directory.GetFiles(data.FullName).Order().Select(f => (f, File.ReadAllText(f))).ToArray();

        var (code, stdout, stderr) = ProgramProcess.RunAsNobody(["--data-dir", data.FullName, "--headless", "--frames", "5"]);

        Assert.True(code == 2, $"exit code {code}: {stdout}{stderr}");
        var line = Assert.Single(ProgramProcess.Lines(stderr));
        Assert.Contains(reason, line);
        Assert.Contains(owned.Length > 0 ? Path.Combine(data.FullName, owned) : data.FullName, line);
        // Every file that was there is as it was; nothing beside the run's own lock and log was added.
        Assert.Equal(before, before.Select(b => (b.f, File.ReadAllText(b.f))).ToArray());
        // Only names that were not there before remain. Assert.All accepts an empty list, so a run
        // that adds nothing passes too.
        var added = Directory.GetFiles(data.FullName).Select(Path.GetFileName).Except(before.Select(b => Path.GetFileName(b.f)));
        Assert.All(added, name => Assert.Contains(name, new[] { "tumblemoor.lock", "tumblemoor.log" }));
    }
}
