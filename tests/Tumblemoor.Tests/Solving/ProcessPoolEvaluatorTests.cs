using System.Text.Json;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Solving;
using Tumblemoor.Solving;
using Tumblemoor.Tests.Support;

namespace Tumblemoor.Tests.Solving;

/// <summary>The in-process reference plays worlds in this process, so the class runs alone.</summary>
[Collection(ProcessStateCollection.Name)]
public class ProcessPoolEvaluatorTests
{
    [Fact]
    public void The_plan_found_does_not_depend_on_how_many_workers_play_ahead()
    {
        // Level 4 without its solution: the search tries several batches and swings around a pit.
        var root = Directory.CreateTempSubdirectory();
        try
        {
            var file = GameContent.Locate().LoadSceneLevel(4) with { Solution = [] };
            Directory.CreateDirectory(Path.Combine(root.FullName, "levels"));
            File.WriteAllText(Path.Combine(root.FullName, "levels", LevelLoader.FileName(4)), JsonSerializer.Serialize(file, LevelLoader.Options));
            var content = new GameContent(root.FullName);
            var budget = TimeSpan.FromMinutes(2);

            var alone = new LevelSolver(content, new InProcessEvaluator(content)).Solve(4, budget);
            Assert.True(alone.Solved, alone.Outcome.Line);
            foreach (int workers in new[] { 1, 3, 15 })
            {
                using var pool = new ProcessPoolEvaluator(workers);
                var found = new LevelSolver(content, pool).Solve(4, budget);
                Assert.Equal(SolveCommand.SolutionText(alone.Plan), SolveCommand.SolutionText(found.Plan));
                Assert.Equal(alone.Result, found.Result);
                Assert.Equal(alone.PlansTried, found.PlansTried);
            }
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
