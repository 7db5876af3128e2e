/*
 * Holds README.md to what the program and the source tree really contain. Each Example runs its
 * commands in a fresh data folder, passes the last output through its Shown function and compares
 * the result with the block under the command in README, which it rewrites instead when the update
 * variable is 1. Two more tests compare the saved preferences and the list of folders with
 * README's text. README is read with line ends turned to "\n", so the searches work on either kind
 * of checkout.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tumblemoor.Tests.Support;

namespace Tumblemoor.Tests.Layout;

/// <summary>README.md's claims that the program can check: the output its examples show, and its layout
/// section's list of the folders of src/.</summary>
public class ReadmeTests
{
    /// <summary>Set to 1 to write the program's present output into README.md instead of failing.</summary>
    public const string UpdateVariable = "TUMBLEMOOR_README_UPDATE";

    /// <summary>
    /// The four leading spaces are README's code indent and part of the match, since a command is
    /// looked up as a whole line.
    /// </summary>
    const string Run = "    dotnet run --project src/Tumblemoor -- ";

    /// <summary>One example: the command line README shows, the runs that make its output (each in the
    /// same fresh data folder; the last one's output is shown), how README writes that output, and the
    /// prefix of its lines.</summary>
    public sealed record Example(string Command, string[][] Runs, Func<string[], IEnumerable<string>> Shown, string Prefix)
    {
        /// <summary>
        /// Gives the test its command as a name in the results, in place of a dump of the record's
        /// members.
        /// </summary>
        public override string ToString() => Command;
    }

    static IEnumerable<string> AsIs(string[] lines) => lines;

    /// <summary>The plan's strokes are one a line, different as the solver improves: README shows their
    /// place, then the result.</summary>
    static IEnumerable<string> Solved(string[] lines)
    {
        // The first line that is just "]" closes the list of strokes, and what follows it is kept.
        // Output of another shape is returned unchanged, so the comparison fails and shows it.
        int end = Array.IndexOf(lines, "]");
        return lines.Length > 0 && lines[0] == "\"solution\": [" && end > 0
            ? ["\"solution\": [ ...one stroke a line... ]", .. lines[(end + 1)..]]
            : lines;
    }

    /// <summary>The first event in full, with the values that differ from run to run left out; every later
    /// one by its type and properties.</summary>
    static IEnumerable<string> Events(string[] lines)
    {
        string[] varying = ["time", "device_id", "session_id", "insert_id"];
        var plain = new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        for (int i = 0; i < lines.Length; i++)
        {
            var e = JsonNode.Parse(lines[i])!.AsObject();
            var parts = new List<string>();
            foreach (var (key, value) in e)
            {
                // A varying string keeps its quotes and a varying number has none:
                // "device_id":"abc" becomes "device_id":"…", while "time":123 becomes "time":….
                if (i == 0) parts.Add(varying.Contains(key) ? $"\"{key}\":{(value!.GetValueKind() == System.Text.Json.JsonValueKind.String ? "\"…\"" : "…")}" : $"\"{key}\":{value!.ToJsonString(plain)}");
                else if (key is "event_type" or "event_properties" or "user_properties") parts.Add($"\"{key}\":{value!.ToJsonString(plain)}");
            }
            // Later events end in ",…}" to mark the properties left out of them.
            yield return "{" + string.Join(",", parts) + (i == 0 ? "}" : ",…}");
        }
    }

    /// <summary>
    /// Runs leaves out --data-dir even where the README line has it, because the test supplies its
    /// own folder. The analytics example plays two levels first, so that its second run has events
    /// to print.
    /// </summary>
    public static TheoryData<Example> Examples() =>
    [
        new(Run + "--headless --autoplay --levels 3", [["--headless", "--autoplay", "--levels", "3"]], AsIs, "    # "),
        new(Run + "--data-dir /tmp/tm --headless --levels 6 --buy", [["--headless", "--levels", "6", "--buy"]], AsIs, "    "),
        new(Run + "solve --level 14 --human --budget 120", [["solve", "--level", "14", "--human", "--budget", "120"]], Solved, "    # "),
        new(Run + "analytics --count 100", [["--headless", "--autoplay", "--levels", "2"], ["analytics", "--count", "100"]], Events, "    # "),
    ];

    [Theory]
    [MemberData(nameof(Examples))]
    public void An_example_shows_what_the_program_prints(Example example)
    {
        var dir = Directory.CreateTempSubdirectory("tumblemoor-readme-");
        string[] printed = [];
        try
        {
            // Runs share the folder, so a later one finds what an earlier one saved. Each
            // overwrites printed, which leaves the last output to compare.
            foreach (var args in example.Runs)
            {
                var (code, stdout, stderr) = ProgramProcess.Run(["--data-dir", dir.FullName, .. args], timeout: TimeSpan.FromMinutes(4));
                Assert.True(code == 0, $"{string.Join(" ", args)} ended with {code}:\n{stderr}");
                printed = ProgramProcess.Lines(stdout);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }

        var readme = File.ReadAllText(Repository.Path("README.md")).Replace("\r\n", "\n");
        var lines = readme.Split('\n').ToList();
        int at = lines.IndexOf(example.Command);
        Assert.True(at >= 0, $"README.md no longer has the line\n{example.Command}");
        // The block runs from the line under the command to the first line without the prefix. The
        // check for Run matters where the prefix is four spaces: the next command line starts with
        // those too and would be swallowed.
        int from = at + 1, to = from;
        while (to < lines.Count && lines[to].StartsWith(example.Prefix, StringComparison.Ordinal) && !lines[to].StartsWith(Run, StringComparison.Ordinal)) to++;
        var shown = lines[from..to];
        var expected = example.Shown(printed).Select(l => example.Prefix + l).ToList();
        if (shown.SequenceEqual(expected)) return;

        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            // Removing and then inserting at the same place lets the new block be longer or
            // shorter than the old one.
            lines.RemoveRange(from, to - from);
            lines.InsertRange(from, expected);
            // The text was normalised on reading, so the whole file is written back with "\n" line
            // ends.
            File.WriteAllText(Repository.Path("README.md"), string.Join("\n", lines));
            return;
        }
        Assert.Fail($"README.md's example under\n{example.Command}\nno longer shows what the program prints. Paste this block under it " +
            $"(or run {UpdateVariable}=1 dotnet test --filter ReadmeTests):\n{string.Join("\n", expected)}\n\nREADME.md shows:\n{string.Join("\n", shown)}");
    }

    /// <summary>The saved file README shows after its six-level example: every key it gives a value holds
    /// that value in the file the run leaves.</summary>
    [Fact]
    public void The_saved_file_after_the_six_level_example_holds_what_README_shows()
    {
        var dir = Directory.CreateTempSubdirectory("tumblemoor-readme-");
        JsonObject saved;
        try
        {
            var (code, _, stderr) = ProgramProcess.Run(["--data-dir", dir.FullName, "--headless", "--levels", "6", "--buy"], timeout: TimeSpan.FromMinutes(4));
            Assert.True(code == 0, $"the six-level example ended with {code}:\n{stderr}");
            // Parsed here because the folder is gone by the time README is compared.
            saved = JsonNode.Parse(File.ReadAllText(Path.Combine(dir.FullName, "preferences.json")))!.AsObject();
        }
        finally
        {
            dir.Delete(recursive: true);
        }

        var readme = File.ReadAllText(Repository.Path("README.md")).Replace("\r\n", "\n");
        int at = readme.IndexOf(Run + "--data-dir /tmp/tm --headless --levels 6 --buy", StringComparison.Ordinal);
        Assert.True(at >= 0, "README.md no longer has the six-level example");
        // The section reaches from the command to the next "## " heading. One has to follow, since
        // a search result of -1 would make the range throw.
        var section = readme[at..readme.IndexOf("\n## ", at, StringComparison.Ordinal)];
        // Takes the lines indented by four spaces that start with a quote, which is how README
        // sets out the saved keys.
        var block = Regex.Matches(section, @"^    "".*$", RegexOptions.Multiline);
        Assert.NotEmpty(block);
        int checkedKeys = 0;
        // One line can hold several pairs: "Money": 250, "LastLevel": 3 gives two. Whole numbers
        // and strings are matched; lists, objects and true or false are passed over.
        foreach (Match line in block)
            foreach (Match pair in Regex.Matches(line.Value, @"""([^""]+)"": (-?\d+|""[^""]*"")"))
            {
                string key = pair.Groups[1].Value, shown = pair.Groups[2].Value;
                Assert.True(saved.ContainsKey(key), $"README.md shows \"{key}\" in the saved file, which does not hold it");
                // Both sides are JSON text, so a string is compared with its quotes on.
                Assert.True(saved[key]!.ToJsonString() == shown, $"README.md shows \"{key}\": {shown}; the saved file holds {saved[key]!.ToJsonString()}");
                checkedKeys++;
            }
        // Without a minimum, a change in README's layout could leave the patterns matching next to
        // nothing and the test would still pass.
        Assert.True(checkedKeys >= 10, $"only {checkedKeys} of README.md's saved keys were read");
    }

    [Fact]
    public void The_layout_section_names_every_folder_of_src_once_and_no_other()
    {
        var readme = File.ReadAllText(Repository.Path("README.md")).Replace("\r\n", "\n");
        int start = readme.IndexOf("\n## Layout\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "README.md has no layout section");
        // The search starts one character on, or it would find the Layout heading again. When no
        // heading follows, the section runs to the end of the file.
        int end = readme.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        var section = readme[start..(end < 0 ? readme.Length : end)];
        // A line counts only if text follows the path: "    src/Tumblemoor/Icon/   the icon"
        // yields "src/Tumblemoor/Icon/", and the path alone yields nothing.
        var listed = Regex.Matches(section, @"^    (src/\S+/) +\S", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();

        var src = Repository.Path("src");
        // Paths get forward slashes and a closing slash to match README's form. The closing slash
        // also lets "/bin/" match a bin folder itself but not one called "binary". Folders with no
        // file outside bin and obj, at any depth, are dropped, so leftovers of a build or a
        // removed folder need no line.
        var folders = Directory.EnumerateDirectories(src, "*", SearchOption.AllDirectories)
            .Select(d => Path.GetRelativePath(Repository.Root, d).Replace('\\', '/') + "/")
            .Where(d => !Regex.IsMatch(d, "/(bin|obj)/"))
            .Where(d => Directory.EnumerateFiles(Repository.Root + "/" + d, "*", SearchOption.AllDirectories).Any(f => !Regex.IsMatch(f, "[/\\\\](bin|obj)[/\\\\]")))
            .ToHashSet();

        var missing = folders.Except(listed).Order(StringComparer.Ordinal).ToList();
        var unknown = listed.Except(folders).ToList();
        // Except works on sets and hides repeats, so folders listed twice need this separate
        // count.
        var twice = listed.GroupBy(l => l).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(missing.Count == 0 && unknown.Count == 0 && twice.Count == 0,
            $"README.md's layout section: add a line for each of [{string.Join(", ", missing)}], remove [{string.Join(", ", unknown)}], list once [{string.Join(", ", twice)}]");
    }
}
