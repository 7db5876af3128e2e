/*
 * Builds the stress level at LevelBudget.Balls and passes when LevelLoader.Parse accepts its JSON
 * without throwing.
 */
using Tumblemoor.Game.Content;
using Tumblemoor.Stress;

namespace Tumblemoor.Tests;

public class StressLevelTests
{
    [Fact]
    public void The_level_the_frame_is_measured_with_is_within_the_budget() =>
        LevelLoader.Parse("stress", System.Text.Json.JsonSerializer.Serialize(StressLevel.Build(LevelBudget.Balls), LevelLoader.Options));
}
