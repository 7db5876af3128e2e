using System.Text.Json;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Solving;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Solving;

[Collection(GameStateCollection.Name)]
public class LevelSolverTests
{
    /// <summary>A content folder holding only <paramref name="level"/>, its scripted solution taken out.</summary>
    static GameContent WithoutSolution(int level, DirectoryInfo root)
    {
        var shipped = GameContent.Locate();
        var file = shipped.LoadSceneLevel(level) with { Solution = [] };
        Directory.CreateDirectory(Path.Combine(root.FullName, "levels"));
        File.WriteAllText(Path.Combine(root.FullName, "levels", LevelLoader.FileName(level)), JsonSerializer.Serialize(file, LevelLoader.Options));
        return new GameContent(root.FullName);
    }

    [Fact]
    public void The_solver_finds_a_plan_that_digs_around_the_pit_and_replays_exactly()
    {
        // Level 4's straight dig falls into a pit: the plan has to swing around it.
        var root = Directory.CreateTempSubdirectory();
        try
        {
            var content = WithoutSolution(4, root);
            Assert.Empty(content.LoadSceneLevel(4).Solution);
            var found = new LevelSolver(content, new InProcessEvaluator(content)).Solve(4, TimeSpan.FromSeconds(40));
            Assert.True(found.Solved, $"{found.Outcome.Line} after {found.PlansTried} plans");
            Assert.True(found.Result.Collected > found.Balls * 0.8f, found.Outcome.Line);

            var replay = TrialRunner.Run(content, new Trial { Level = 4, Strokes = found.Plan });
            Assert.Equal(found.Result, replay);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("""{ "plans": [ { "level": 5, "solution": [ { "points": [[0, 0]] } ] } ] }""", "plans[0].level must be above 10")]
    [InlineData("""{ "plans": [ { "level": 12, "solution": [] } ] }""", "plans[0].solution must hold at least one stroke")]
    [InlineData("""{ "plans": [ { "level": 12, "solution": [ { "speed": 0, "points": [[0, 0]] } ] } ] }""", "plans[0].solution[0].speed")]
    [InlineData("""{ "plans": [ { "level": 12, "solution": [ { "points": [[0, 0]] } ] }, { "level": 12, "solution": [ { "points": [[0, 0]] } ] } ] }""", "level 12 has two plans")]
    public void A_bad_plans_file_is_refused_naming_the_field(string json, string expected)
    {
        var root = Directory.CreateTempSubdirectory();
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "plans"));
            File.WriteAllText(Path.Combine(root.FullName, "plans", "plans.json"), json);
            var e = Assert.Throws<LevelFileException>(() => PlanStore.Load(new GameContent(root.FullName)));
            Assert.StartsWith("plans.json: ", e.Message);
            Assert.Contains(expected, e.Message);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
