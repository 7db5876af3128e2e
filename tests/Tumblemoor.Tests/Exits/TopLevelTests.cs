/*
 * Tests TopLevel.Guard and FileLog inside the test process, with string writers in place of the
 * console. The Guard tests pass it a delegate that opens the log and then throws or returns, and
 * compare the exit code, the error text and the log file. The FileLog tests write to the log
 * directly, from one thread or many. In both kinds the file is read only after Guard has returned
 * or the log has been disposed.
 */
using Tumblemoor.Tests.Support;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Game.Content;
using Tumblemoor.Logging;
using Tumblemoor.Shared;

namespace Tumblemoor.Tests.Exits;

[Collection(ProcessStateCollection.Name)]
public class TopLevelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the folder and both writers start empty
    /// every time.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tumblemoor-top-");
    readonly StringWriter output = new(), error = new();

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// Reads the file anew at each use, so a test that needs several checks on one state keeps the
    /// text in a local.
    /// </summary>
    string LogText => File.ReadAllText(Path.Combine(dir.FullName, FileLog.FileName));

    [Fact]
    public void An_unexpected_error_goes_to_the_log_with_its_stack_and_to_the_console_as_one_line()
    {
        int code = Tumblemoor.TopLevel.Guard(output, error, run =>
        {
            run.OpenLog(dir.FullName, "headless");
            throw new InvalidOperationException("the chest fell through the floor");
        });

        Assert.Equal(1, code);
        // Dropping empty entries removes the piece after the final line break, which would
        // otherwise count as a second line.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("the chest fell through the floor", line);
        Assert.Contains(Path.Combine(dir.FullName, FileLog.FileName), line);
        // .NET starts each stack frame with " at ", so its absence shows that the stack stayed off
        // the console.
        Assert.DoesNotContain(" at ", line);
        var log = LogText;
        Assert.Contains("ftl unexpected error: the chest fell through the floor", log);
        Assert.Contains("System.InvalidOperationException", log);
        Assert.Contains(" at ", log); // the stack
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void What_keeps_a_run_from_starting_is_one_line_and_exit_2(bool levelFile)
    {
        int code = Tumblemoor.TopLevel.Guard(output, error, run =>
        {
            run.OpenLog(dir.FullName, "window");
            throw levelFile ? new LevelFileException("level-03.json: balls[3] is null") : new StartFailure("no display: try --headless");
        });
        Assert.Equal(2, code);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The line must equal the message exactly, with nothing put before it, while an unexpected
        // error only has to contain its message.
        Assert.Equal(levelFile ? "level-03.json: balls[3] is null" : "no display: try --headless", line);
        Assert.Contains(line, LogText);
    }

    [Fact]
    public void Each_run_starts_its_part_of_the_log_and_keeps_its_results_there()
    {
        // Both runs share the folder and the output writer, so the second must add to the log of
        // the first rather than replace it.
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(0, Tumblemoor.TopLevel.Guard(output, error, run =>
            {
                run.OpenLog(dir.FullName, "headless");
                run.Output.WriteLine($"level {i + 1} won: 9 of 11 balls collected in 812 frames");
                return 0;
            }));
        }
        var lines = LogText.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var starts = lines.Where(l => l.Contains($"Tumblemoor {FileLog.Version} started: data folder {dir.FullName}, headless")).ToArray();
        Assert.Equal(2, starts.Length);
        // EndsWith, because a log line carries its time and level in front; the console text below
        // is compared whole, as it has neither.
        Assert.Contains(lines, l => l.EndsWith("level 2 won: 9 of 11 balls collected in 812 frames"));
        Assert.Equal("level 1 won: 9 of 11 balls collected in 812 frames\nlevel 2 won: 9 of 11 balls collected in 812 frames\n", output.ToString());
    }

    [Fact]
    public void The_log_rolls_over_by_size_keeping_a_few_files_and_never_appends_to_an_oversized_one()
    {
        // An old log already past the limit is not written to; it goes when it is the oldest of too many.
        var old = Path.Combine(dir.FullName, FileLog.FileName);
        File.WriteAllText(old, new string('x', 5000) + "\n");
        using (var log = FileLog.Open(dir.FullName, fileSizeLimit: 2000))
        {
            // With the 28 characters in front of each text, 200 lines come to about 10,000 bytes,
            // some five times the limit, so the log has to roll over repeatedly.
            for (int i = 0; i < 200; i++) log.Write(LogLevel.Info, $"line {i} of a long run");
        }
        var files = Directory.GetFiles(dir.FullName, "tumblemoor*.log");
        Assert.True(files.Length <= FileLog.FilesKept, string.Join(", ", files));
        // The extra 100 bytes per file leave room for a line that crosses the limit; a line here
        // takes about 50.
        Assert.True(files.Sum(f => new FileInfo(f).Length) <= FileLog.FilesKept * 2100, "the log files are not bounded");
        Assert.Contains(files, f => File.ReadAllText(f).Contains("line 199 of a long run"));
    }

    /// <summary>The writer is made on another thread while the run goes on: what was written before it was
    /// there comes first, in order, with the time it was written.</summary>
    [Fact]
    public void Lines_logged_while_the_file_opens_keep_their_order_and_times()
    {
        // Log times are cut to milliseconds, so a line written at 10:00:00.1234 reads as .123,
        // earlier than the clock just before it. The second taken off absorbs that.
        var before = DateTime.Now.AddSeconds(-1);
        using (var file = FileLog.Open(dir.FullName))
        {
            // Spread over some 50 ms, so the writer is made partway through.
            for (int i = 0; i < 300; i++)
            {
                file.Write(LogLevel.Info, $"line {i}");
                if (i % 6 == 0) Thread.Sleep(1);
            }
        }
        var lines = LogText.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The text starts at index 28: 23 characters of time, a space, a three-letter level and a
        // space.
        Assert.Equal(Enumerable.Range(0, 300).Select(i => $"line {i}"), lines.Select(l => l[28..]));
        var times = lines.Select(l => DateTime.ParseExact(l[..23], "yyyy-MM-dd HH:mm:ss.fff", null)).ToArray();
        // Each time is paired with the next one. Equal times are allowed, since many lines fall
        // within one millisecond.
        Assert.True(times[0] >= before && times.Zip(times.Skip(1)).All(t => t.First <= t.Second), string.Join("\n", lines.Take(5)));
    }

    [Fact]
    public void Lines_logged_from_many_threads_all_arrive_whole()
    {
        // The capture sink and the file hang on the same Log. If both counts miss 8 × 500 = 4000
        // the Log is suspect; if only the file's does, look at FileLog.
        var capture = new CaptureLogSink();
        using (var file = FileLog.Open(dir.FullName))
        {
            var log = new Log(capture, file);
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 500; i++) log.Info($"thread {t} line {i} ends here");
            });
        }
        Assert.Equal(4000, capture.Lines.Count);
        var written = LogText.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The pattern is tied to the end of the line, so two lines run together count once at most
        // and leave the total short.
        Assert.Equal(4000, written.Count(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"inf thread \d line \d+ ends here$")));
    }
}
