/*
 * Holds the level loader to one rule: a level file either reads into typed records or is refused
 * with a LevelFileException whose one-line message names the file and the place in it. Most tests
 * take a valid JSON text, spoil it by plain text replacement, hand it to LevelLoader.Parse and
 * compare the message. The rest write to a temporary folder, to test loading by level number and
 * reading the obstacle sets, or read the shipped content.
 */
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Scenes;

namespace Tumblemoor.Game.Tests.Content;

public class LevelFileTests
{
    /// <summary>
    /// The theories below search this text literally, spaces included, so a change of layout or
    /// values here must be carried into their find strings. It has to stay valid by itself: each
    /// bad case is meant to have one fault only.
    /// </summary>
    const string Good = """
        {
          "level": 3,
          "theme": { "sand": ["#E8BE78"], "wall": ["#5C463A"], "background": ["#28344F"] },
          "regions": [ { "position": [0, 0], "width": 10, "height": 10, "scale": 0.1 } ],
          "balls": [ { "position": [0, 1], "preactive": true } ],
          "box": { "position": [0, -3], "size": [3, 1] },
          "solution": [ { "speed": 2, "points": [[0, 0], [0, -1]] } ]
        }
        """;

    [Fact]
    public void A_good_file_reads_into_the_typed_records()
    {
        // The name is passed beside the text and no such file exists; in a refusal it becomes the
        // start of the message.
        var level = LevelLoader.Parse("level-03.json", Good);
        Assert.Equal(3, level.Level);
        Assert.Equal(10, level.Regions[0].Width);
        Assert.True(level.Balls[0].Preactive);
        Assert.Equal(2, level.Solution[0].Points.Length);
    }

    /// <summary>
    /// Each row gives the text to find in Good, its replacement and a part of the expected message.
    /// The first row turns "width": 10 into "width": 1 and expects "regions[0].width must be at
    /// least 2". Rows that drop a field also take its comma or put another field in its place, so
    /// the JSON itself stays well formed and the missing field is what gets reported.
    /// </summary>
    [Theory]
    [InlineData("\"width\": 10", "\"width\": 1", "regions[0].width must be at least 2")]
    [InlineData("\"scale\": 0.1", "\"scale\": 0", "regions[0].scale must be a number above 0")]
    [InlineData("\"preactive\": true", "\"preactive\": false", "balls: at least one ball must be preactive")]
    [InlineData("\"#E8BE78\"", "\"sandy\"", "theme.sand[0] must be a colour")]
    [InlineData("\"size\": [3, 1]", "\"size\": [3]", "box.size must be a pair of numbers")]
    [InlineData("\"speed\": 2", "\"speed\": 0", "solution[0].speed must be a number above 0")]
    [InlineData("\"size\": [3, 1]", "\"size\": [0.2, 1]", "box.size must be more than 0.5 wide")]
    [InlineData("\"box\": {", "\"shaft\": { \"top\": -5 }, \"box\": {", "shaft.top must lie above the box")]
    [InlineData("\"scale\": 0.1", "\"scale\": 1e39", "regions[0].scale must be a number")]   // too big for a float: infinity
    [InlineData("\"level\": 3", "\"level\": 3, \"camera\": { \"offset\": -1e39 }", "camera.offset must be a number")]
    [InlineData("\"level\": 3", "\"level\": \"three\"", "level must be a whole number")]
    [InlineData("\"width\": 10", "\"width\": \"10\"", "regions[0].width must be a whole number")]
    [InlineData("\"scale\": 0.1", "\"scale\": true", "regions[0].scale must be a number")]
    [InlineData("\"level\": 3", "\"level\": 3, \"camera\": null", "camera must not be null")]
    [InlineData("\"position\": [0, 1]", "\"position\": [0, 1e6]", "balls[0].position must lie within")]
    [InlineData("\"level\": 3", "\"level\": 3, \"colour\": 1", "colour")]
    [InlineData("\"width\": 10", "\"width\": null", "regions[0].width")]
    [InlineData("\"balls\": [ { \"position\": [0, 1], \"preactive\": true } ]", "\"balls\": null", "balls")]
    // A required field left out is refused by its name, never read as a default.
    [InlineData("{ \"position\": [0, 1], \"preactive\": true }", "{ \"preactive\": true }", "balls[0].position is missing")]
    [InlineData("\"size\": [3, 1]", "\"waitTimer\": 2", "box.size is missing")]
    [InlineData("\"position\": [0, 0], \"width\": 10", "\"width\": 10", "regions[0].position is missing")]
    [InlineData("\"points\": [[0, 0], [0, -1]]", "\"wait\": 1", "solution[0].points is missing")]
    [InlineData("\"level\": 3,", "", "level is missing")]
    [InlineData("\"theme\": { \"sand\": [\"#E8BE78\"], ", "\"theme\": { ", "theme.sand is missing")]
    [InlineData("\"scale\": 0.1", "\"scale\": 0.1, \"stamps\": [ { \"shape\": \"circle\", \"position\": [0, 0] } ]", "regions[0].stamps[0].radius is missing")]
    [InlineData("\"scale\": 0.1", "\"scale\": 0.1, \"stamps\": [ { \"shape\": \"rectangle\", \"position\": [0, 0], \"radius\": 1 } ]", "regions[0].stamps[0].size is missing")]
    [InlineData("\"scale\": 0.1", "\"scale\": 0.1, \"stamps\": [ { \"position\": [0, 0], \"radius\": 1 } ]", "regions[0].stamps[0].shape is missing")]
    [InlineData("\"box\": {", "\"obstacles\": [ { \"shape\": \"box\", \"position\": [0, 0] } ], \"box\": {", "obstacles[0].size is missing")]
    [InlineData("\"box\": {", "\"removers\": [ { \"size\": [1, 1] } ], \"box\": {", "removers[0].position is missing")]
    public void A_bad_file_is_refused_with_one_message_naming_the_file_and_the_field(string find, string replace, string expected)
    {
        var bad = Good.Replace(find, replace, StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds nothing; without this check a stale
        // find string would show up only as a missing exception.
        Assert.NotEqual(Good, bad);
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse("level-03.json", bad));
        Assert.StartsWith("level-03.json: ", e.Message);
        // Contains, not Equal: rows may give just the field or the start of the wording.
        Assert.Contains(expected, e.Message);
        // The message must be one line in the file's own terms. The JSON reader's own errors can
        // carry .NET type names, so passing them straight through would fail here.
        Assert.DoesNotContain("\n", e.Message);
        Assert.DoesNotContain("System.", e.Message);
        Assert.DoesNotContain("Tumblemoor.", e.Message);
    }

    /// <summary>A level with one entry in every list, so each list can be given a null.</summary>
    const string Full = """
        {
          "level": 3,
          "theme": { "sand": ["#E8BE78"], "wall": ["#5C463A"], "background": ["#28344F"] },
          "regions": [ { "position": [0, 0], "width": 10, "height": 10, "stamps": [ { "shape": "circle", "position": [0, 0], "radius": 1 } ] } ],
          "balls": [ { "position": [0, 1], "preactive": true }, { "position": [0, 2] } ],
          "obstacles": [ { "shape": "box", "position": [1, 1], "size": [1, 0.2] } ],
          "removers": [ { "position": [2, 2], "size": [0.6, 0.6] } ],
          "box": { "position": [0, -3], "size": [3, 1] },
          "solution": [ { "speed": 2, "points": [[0, 0], [0, -1]] } ]
        }
        """;

    /// <summary>
    /// Each row is the opening of a list in Full. The null goes in right after the bracket, so
    /// "balls": [ becomes "balls": [ null, and the expected index is 0 at that level, as in
    /// solution[0].points[0].
    /// </summary>
    [Theory]
    [InlineData("\"balls\": [", "balls[0] is null")]
    [InlineData("\"regions\": [", "regions[0] is null")]
    [InlineData("\"stamps\": [", "regions[0].stamps[0] is null")]
    [InlineData("\"obstacles\": [", "obstacles[0] is null")]
    [InlineData("\"removers\": [", "removers[0] is null")]
    [InlineData("\"solution\": [", "solution[0] is null")]
    [InlineData("\"points\": [", "solution[0].points[0] is null")]
    [InlineData("\"sand\": [", "theme.sand[0] is null")]
    public void A_null_in_any_list_is_refused_by_its_place(string list, string expected)
    {
        // Full must read unspoiled, which proves that the inserted null is the only fault.
        LevelLoader.Parse("level-03.json", Full);
        var bad = Full.Replace(list, list + " null,", StringComparison.Ordinal);
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse("level-03.json", bad));
        // The whole message is compared here, so added wording fails as well.
        Assert.Equal($"level-03.json: {expected}", e.Message);
    }

    /// <summary>
    /// Puts commas only between the copies, so the result can be spliced into a JSON list as it
    /// stands.
    /// </summary>
    static string Repeat(string item, int count) => string.Join(", ", Enumerable.Repeat(item, count));

    /// <summary>
    /// Counts are built from LevelBudget to land one past the limit: Good has one ball already, so
    /// adding LevelBudget.Balls more gives Balls + 1. The sample cases use fixed sizes: 1024 × 1024
    /// = 1048576 in one region, and 9 × 128 × 128 = 147456 over nine. If the budgets are raised
    /// past those figures, these rows need larger ones. The many-regions case keeps each region at
    /// 4 × 4 so that the number of entries is what gets reported.
    /// </summary>
    public static TheoryData<string, string> OverBudget() => new()
    {
        { Good.Replace("\"preactive\": true }", "\"preactive\": true }, " + Repeat("{ \"position\": [0, 1] }", LevelBudget.Balls)), $"balls: {LevelBudget.Balls + 1} entries; there may be at most {LevelBudget.Balls}" },
        { Good.Replace("\"width\": 10, \"height\": 10", "\"width\": 1024, \"height\": 1024"), "regions[0]: width × height is 1048576 samples" },
        { Good.Replace("\"regions\": [ { \"position\": [0, 0], \"width\": 10, \"height\": 10, \"scale\": 0.1 } ]",
            "\"regions\": [ " + Repeat("{ \"position\": [0, 0], \"width\": 128, \"height\": 128, \"scale\": 0.01 }", 9) + " ]"), $"regions: 147456 samples (width × height) over all regions; a level may have at most {LevelBudget.TotalSamples}" },
        { Good.Replace("\"regions\": [ { \"position\": [0, 0], \"width\": 10, \"height\": 10, \"scale\": 0.1 } ]",
            "\"regions\": [ " + Repeat("{ \"position\": [0, 0], \"width\": 4, \"height\": 4 }", LevelBudget.Regions + 1) + " ]"), $"regions: {LevelBudget.Regions + 1} entries" },
        { Good.Replace("[[0, 0], [0, -1]]", "[" + Repeat("[0, 0]", LevelBudget.SolutionPoints + 1) + "]"), $"solution[0].points: {LevelBudget.SolutionPoints + 1} entries" },
    };

    [Theory]
    [MemberData(nameof(OverBudget))]
    public void A_level_past_its_budget_is_refused_with_one_message(string json, string expected)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse("level-03.json", json));
        // Only the start is fixed, as some expected texts stop before the message does.
        Assert.StartsWith("level-03.json: " + expected, e.Message);
    }

    [Fact]
    public void A_missing_file_and_a_file_for_another_level_are_refused()
    {
        // A fresh folder for each run, so tests running in parallel cannot meet in it.
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            // The number is padded to two digits: level 4 is looked for as level-04.json.
            var missing = Assert.Throws<LevelFileException>(() => LevelLoader.LoadLevel(dir.FullName, 4));
            Assert.StartsWith("level-04.json: no such level file", missing.Message);
            // Good says level 3 but is stored under level 4's name, so the number inside the file
            // must be checked against the one asked for.
            File.WriteAllText(Path.Combine(dir.FullName, "level-04.json"), Good);
            var wrong = Assert.Throws<LevelFileException>(() => LevelLoader.LoadLevel(dir.FullName, 4));
            Assert.Contains("level is 3", wrong.Message);

            // Only a regular file is read: a named pipe in a level's place would wait for ever, a folder
            // or a device is no level.
            File.Delete(Path.Combine(dir.FullName, "level-04.json"));
            // The file had to go first, since a folder cannot be created under a name already
            // taken.
            Directory.CreateDirectory(Path.Combine(dir.FullName, "level-04.json"));
            Assert.Contains("is a folder", Assert.Throws<LevelFileException>(() => LevelLoader.LoadLevel(dir.FullName, 4)).Message);
            // /dev/zero and mkfifo are not there on every platform, so these two cases run on
            // Linux only.
            if (OperatingSystem.IsLinux())
            {
                // /dev/zero never ends, so a loader that followed the link and read to the end
                // would not come back.
                File.CreateSymbolicLink(Path.Combine(dir.FullName, "level-05.json"), "/dev/zero");
                // Waiting for mkfifo to finish makes sure the pipe exists; otherwise level 6 could
                // be refused as missing instead.
                System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir.FullName, "level-06.json"))!.WaitForExit();
                foreach (int level in new[] { 5, 6 })
                    Assert.Contains("not a regular file", Assert.Throws<LevelFileException>(() => LevelLoader.LoadLevel(dir.FullName, level)).Message);
            }
        }
        finally
        {
            // Recursive, because the folder still holds the entries made above; in finally, so a
            // failed assertion leaves nothing behind.
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_shipped_content_reads_cleanly()
    {
        var content = GameContent.Locate();
        // Nothing is asserted on this call: it fails the test by throwing.
        content.CheckAll();
        // An empty list of sets would read without complaint, so it is ruled out separately.
        Assert.NotEmpty(content.LoadObstacleSets());
    }

    /// <summary>
    /// Here each row is a whole file rather than a replacement. An empty name and a missing name
    /// are separate cases with separate messages, and faults inside a set are placed by their full
    /// path, such as sets[0].stamps[0].
    /// </summary>
    [Theory]
    [InlineData("{ \"sets\": [null] }", "sets[0] is null")]
    [InlineData("{ \"sets\": [{ \"name\": \"A\", \"stamps\": [null] }] }", "sets[0].stamps[0] is null")]
    [InlineData("{ \"sets\": [{ \"name\": \"\" }] }", "sets[0].name must not be empty")]
    [InlineData("{ \"sets\": [{ \"name\": \"A\", \"obstacles\": [{ \"shape\": \"star\", \"position\": [0, 0] }] }] }", "sets[0].obstacles[0].shape")]
    [InlineData("{ \"sets\": [{ \"name\": \"A\", \"obstacles\": [{ \"shape\": \"circle\", \"position\": [0, 0] }] }] }", "sets[0].obstacles[0].radius is missing")]
    [InlineData("{ \"sets\": [{ \"stamps\": [] }] }", "sets[0].name is missing")]
    [InlineData("{ \"sets\": 5 }", "sets must be a list [ … ]")]
    public void A_bad_obstacle_sets_file_is_refused_with_one_message(string json, string expected)
    {
        var root = Directory.CreateTempSubdirectory();
        try
        {
            // The sets are read from prebuilds under the content root. Nothing else is put there,
            // so loading them must not depend on the level files.
            Directory.CreateDirectory(Path.Combine(root.FullName, "prebuilds"));
            File.WriteAllText(Path.Combine(root.FullName, "prebuilds", "obstacle-sets.json"), json);
            var e = Assert.Throws<LevelFileException>(() => new GameContent(root.FullName).LoadObstacleSets());
            // The message starts with the bare file name, without the prebuilds folder or the
            // temporary path.
            Assert.StartsWith("obstacle-sets.json: ", e.Message);
            Assert.Contains(expected, e.Message);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
