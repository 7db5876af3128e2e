/*
 * Checks how command-line arguments become options, or a message and an exit code. Most tests call
 * CommandLine.Parse directly with writers they own; the version test runs the real program in a
 * process. Parse returns null both for a bad argument and for help, so the exit code, 2 or 0,
 * tells the two apart.
 */
using Tumblemoor.Tests.Support;

namespace Tumblemoor.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row is one whole command line. Rows with several strings test a value or a combination,
    /// such as a size that is refused only because the run is headless.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "x")]
    [InlineData("--frames", "-1")]
    [InlineData("--level", "0")]
    [InlineData("--level")]
    [InlineData("stray")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "  ")]
    [InlineData("--screenshot", "")]
    [InlineData("--screenshot", "shot.png", "--headless")]   // a headless run draws nothing to save
    [InlineData("--ads", "sometimes")]
    [InlineData("--size", "540")]
    [InlineData("--size", "199x960")]                         // smaller than the window may be
    [InlineData("--size", "540x960", "--headless")]
    [InlineData("--buy")]                                    // nobody to shop without the scripted player
    [InlineData("solve")]                                     // which level?
    [InlineData("solve", "--level", "0")]
    [InlineData("solve", "--level", "12", "--budget", "0")]
    [InlineData("--level", "1000001")]                        // past the last level the game plays
    [InlineData("--level", "2147483647")]
    [InlineData("solve", "--level", "1000001")]
    [InlineData("icons")]                                     // into which folder?
    [InlineData("icons", "")]
    public void A_bad_argument_prints_one_usage_line_and_exits_2(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Null(CommandLine.Parse(args, output, error, out int exitCode));
        Assert.Equal(2, exitCode);
        // Dropping empty entries ignores the final line break. With Windows line ends the last
        // character of the line is a carriage return, which Contains tolerates.
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(CommandLine.Usage, lines[0]);
    }

    [Fact]
    public void Options_are_read_and_the_data_folder_has_a_default()
    {
        // No data folder is given here, so the DataDir check below sees the default.
        var options = CommandLine.Parse(["--level", "3", "--headless", "--autoplay", "--frames", "120", "--ads", "nofill"], TextWriter.Null, TextWriter.Null, out int exitCode)!;
        Assert.Equal("nofill", options.Ads);
        Assert.Equal(0, exitCode);
        Assert.Equal(3, options.Level);
        Assert.True(options.Headless && options.Autoplay);
        Assert.Equal(120, options.Frames);
        Assert.EndsWith("Tumblemoor", options.DataDir);
        // Without the size option the window size stays null, and with it the pair is width, then
        // height. 1500x500 also shows that a window wider than it is tall is accepted.
        Assert.Null(options.WindowSize);
        Assert.Equal((1500, 500), CommandLine.Parse(["--size", "1500x500"], TextWriter.Null, TextWriter.Null, out _)!.WindowSize);
    }

    [Fact]
    public void Solve_reads_its_level_and_budget()
    {
        var options = CommandLine.Parse(["solve", "--level", "14", "--budget", "30"], TextWriter.Null, TextWriter.Null, out int exitCode)!;
        Assert.Equal(0, exitCode);
        Assert.Equal("solve", options.Command);
        Assert.Equal(14, options.Level);
        Assert.Equal(30, options.SolveBudget);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var output = new StringWriter();
        // Null with exit code 0 means there is nothing left to run, not that parsing failed.
        Assert.Null(CommandLine.Parse(["--help"], output, TextWriter.Null, out int exitCode));
        Assert.Equal(0, exitCode);
        foreach (var option in new[] { "--data-dir", "--level", "--autoplay", "--headless", "--frames", "--screenshot", "--verbose" })
            Assert.Contains(option, output.ToString());
    }

    /// <summary>A command's help needs none of the command's required options.</summary>
    [Theory]
    [InlineData("solve", "--help", "--budget")]
    [InlineData("solve", "-h", "--budget")]
    [InlineData("solve", "-?", "--budget")]
    [InlineData("analytics", "--help", "--count")]
    public void A_commands_help_prints_and_exits_0(string command, string help, string lists)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The bad-argument rows refuse solve without a level, so this passes only if help is
        // handled before required options are checked. Looking for an option of the command itself
        // shows that its own help was printed.
        Assert.Null(CommandLine.Parse([command, help], output, error, out int exitCode));
        Assert.Equal(0, exitCode);
        Assert.Contains(lists, output.ToString());
        Assert.Equal("", error.ToString());
    }

    [Fact]
    public void Version_prints_the_bare_package_version_and_exits_0()
    {
        // The packages take their version from the same project property; a build suffix here would
        // make the installed program disagree with its package.
        var (exitCode, stdout, _) = ProgramProcess.Run(["--version"]);
        Assert.Equal(0, exitCode);
        // Three numbers and a line end, nothing more: 1.2.3 passes, while 1.2.3+abc or an extra
        // line of output fails.
        Assert.Matches(@"^\d+\.\d+\.\d+\r?\n$", stdout);
        Assert.Equal(Logging.FileLog.Version, stdout.Trim());
    }

    [Fact]
    public void Icons_takes_the_folder_to_write_into()
    {
        var options = CommandLine.Parse(["icons", "out/icons"], TextWriter.Null, TextWriter.Null, out int exitCode)!;
        Assert.Equal(0, exitCode);
        Assert.Equal("icons", options.Command);
        // The relative folder is resolved against the current directory, so the options hold a
        // full path.
        Assert.Equal(Path.GetFullPath("out/icons"), options.OutputDir);
    }
}
