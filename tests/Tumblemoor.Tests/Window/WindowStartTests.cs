using Tumblemoor.Tests.Support;

namespace Tumblemoor.Tests.Window;

/// <summary>The window opens while the services start: what stops a service's start still stops the run,
/// with the same message and exit code as without a window.</summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowStartTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tumblemoor-window-start-");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>The window opens early on a folder a game has run on before, once its lock is taken: a second
    /// game is refused first, and the first keeps its folder.</summary>
    [WindowFact]
    public void A_second_game_on_a_used_folder_is_refused_before_its_window_opens()
    {
        var data = Path.Combine(dir.FullName, "data");
        var first = WindowRun.Program(["--data-dir", data, "--frames", "5"], TimeSpan.FromMinutes(2));
        Assert.True(first.ExitCode == 0, first.Output);

        using (DataFolder.Open(data))
        {
            var (code, output) = WindowRun.Program(["--data-dir", data, "--frames", "5"], TimeSpan.FromMinutes(2));
            Assert.True(code == 2, $"exit code {code}: {output}");
            var line = Assert.Single(ProgramProcess.Lines(output));
            Assert.Contains($"another game is already running on the data folder {data}", line);
        }
        // Nothing of the refused start reached the folder's log: it stopped before the log was opened.
        Assert.Single(ProgramProcess.Lines(File.ReadAllText(Path.Combine(data, "tumblemoor.log"))), l => l.Contains("window: first frame drawn"));
    }

    [WindowFact]
    public void A_service_file_that_cannot_be_moved_aside_stops_the_window_s_start_naming_it()
    {
        if (!OperatingSystem.IsLinux() || !ProgramProcess.CanRunAsNobody) return;
        // The device id's place is held by a folder of root's in a shared folder whose files only their
        // owner may move: the player "nobody" cannot move it aside.
        File.SetUnixFileMode(dir.FullName, (UnixFileMode)0b111_111_111);
        var data = Directory.CreateDirectory(Path.Combine(dir.FullName, "data")).FullName;
        File.SetUnixFileMode(data, (UnixFileMode)0b1_111_111_111);
        Directory.CreateDirectory(Path.Combine(data, "device-id"));

        (int ExitCode, string Stdout, string Stderr) run = (0, "", "");
        if (!WindowRun.OnOwnServer(display => run = ProgramProcess.RunAsNobody(["--data-dir", data, "--frames", "5"], display)))
        {
            Assert.False(WindowRun.InCi, "Xvfb is missing; .ci/run installs it");
            return;
        }
        var (code, stdout, stderr) = run;

        Assert.True(code == 2, $"exit code {code}: {stdout}{stderr}");
        Assert.Equal("", stdout);
        var line = Assert.Single(ProgramProcess.Lines(stderr));
        Assert.Contains($"{Path.Combine(data, "device-id")} is a folder, not the device id, and it cannot be moved aside", line);
        Assert.Contains(line, File.ReadAllText(Path.Combine(data, "tumblemoor.log")));
        Assert.True(Directory.Exists(Path.Combine(data, "device-id")));
    }
}
