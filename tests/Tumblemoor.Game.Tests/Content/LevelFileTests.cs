using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.Tests.Content;

public class LevelFileTests
{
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
        var level = LevelLoader.Parse("level-03.json", Good);
        Assert.Equal(3, level.Level);
        Assert.Equal(10, level.Regions[0].Width);
        Assert.True(level.Balls[0].Preactive);
        Assert.Equal(2, level.Solution[0].Points.Length);
    }

    [Theory]
    [InlineData("\"width\": 10", "\"width\": 1", "regions[0].width must be at least 2")]
    [InlineData("\"scale\": 0.1", "\"scale\": 0", "regions[0].scale must be above 0")]
    [InlineData("\"preactive\": true", "\"preactive\": false", "balls: at least one ball must be preactive")]
    [InlineData("\"#E8BE78\"", "\"sandy\"", "theme.sand[0] must be a colour")]
    [InlineData("\"size\": [3, 1]", "\"size\": [3]", "box.size must be a pair of numbers")]
    [InlineData("\"speed\": 2", "\"speed\": 0", "solution[0].speed must be above 0")]
    [InlineData("\"level\": 3", "\"level\": \"three\"", "level:")]
    [InlineData("\"level\": 3", "\"level\": 3, \"colour\": 1", "colour")]
    [InlineData("\"width\": 10", "\"width\": null", "regions[0].width")]
    [InlineData("\"balls\": [ { \"position\": [0, 1], \"preactive\": true } ]", "\"balls\": null", "balls")]
    public void A_bad_file_is_refused_with_one_message_naming_the_file_and_the_field(string find, string replace, string expected)
    {
        var bad = Good.Replace(find, replace, StringComparison.Ordinal);
        Assert.NotEqual(Good, bad);
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse("level-03.json", bad));
        Assert.StartsWith("level-03.json: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain("\n", e.Message);
    }

    [Fact]
    public void A_missing_file_and_a_file_for_another_level_are_refused()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var missing = Assert.Throws<LevelFileException>(() => LevelLoader.LoadLevel(dir.FullName, 4));
            Assert.StartsWith("level-04.json: no such level file", missing.Message);
            File.WriteAllText(Path.Combine(dir.FullName, "level-04.json"), Good);
            var wrong = Assert.Throws<LevelFileException>(() => LevelLoader.LoadLevel(dir.FullName, 4));
            Assert.Contains("level is 3", wrong.Message);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_shipped_content_reads_cleanly()
    {
        var content = GameContent.Locate();
        Assert.NotEmpty(content.LoadObstacleSets());
        for (int level = 1; level <= 11; level++)
        {
            if (File.Exists(Path.Combine(content.LevelsDir, LevelLoader.FileName(level))))
                Assert.Equal(level, content.LoadSceneLevel(level).Level);
        }
    }
}
