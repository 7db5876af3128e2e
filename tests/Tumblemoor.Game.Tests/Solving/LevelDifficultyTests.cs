/*
 * Checks the difficulty score in two ways: over the designed levels as shipped, and on a made-up
 * level small enough to add up by hand. The first test scores each level with its own solution and
 * the shared obstacle sets; the second builds its level and sets in memory. The tests share no
 * state, so their order does not matter.
 */
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Solving;

namespace Tumblemoor.Game.Tests.Solving;

public class LevelDifficultyTests
{
    [Fact]
    public void The_designed_levels_rise_in_difficulty_with_none_easier_than_the_one_two_before_it()
    {
        var content = GameContent.Locate();
        var sets = content.ReadObstacleSets();
        var difficulty = Enumerable.Range(1, SceneIndex.LastSingleLevel).Select(level =>
        {
            var file = content.LoadLevel(level);
            return LevelDifficulty.Of(file, file.Solution, sets);
        }).ToArray();

        // Index i holds level i + 1, so scores of 5, 7, 6 pass: level 3 may be easier than level
        // 2, but not than level 1.
        for (int i = 2; i < difficulty.Length; i++)
            Assert.True(difficulty[i] >= difficulty[i - 2], $"level {i + 1} ({difficulty[i]}) is easier than level {i - 1} ({difficulty[i - 2]}): {string.Join(", ", difficulty)}");
        Assert.True(difficulty[^1] > difficulty[0]);
    }

    [Fact]
    public void A_later_level_counts_the_turning_parts_and_pits_of_its_sets()
    {
        var sets = new[]
        {
            new ObstacleSetData { Name = "Two pits", Removers = [new RemoverData(), new RemoverData()] },
            new ObstacleSetData { Name = "Bar", Obstacles = [new ObstacleData { RotatingSpeed = 40 }, new ObstacleData()] },
        };
        var level = new LevelFile
        {
            Regions = [new RegionData { ObstacleSet = "Two pits" }, new RegionData { ObstacleSet = "Bar" }, new RegionData()],
            Obstacles = [new ObstacleData()],
            Removers = [new RemoverData()],
        };
        // 2 + 1 from the sets, 1 of the level's own; a fixed obstacle is no hazard.
        Assert.Equal(4, LevelDifficulty.Hazards(level, sets));
        // The 4 hazards and the 3 strokes add up to 7.
        Assert.Equal(7, LevelDifficulty.Of(level, [new StrokeData(), new StrokeData(), new StrokeData()], sets));
    }
}
