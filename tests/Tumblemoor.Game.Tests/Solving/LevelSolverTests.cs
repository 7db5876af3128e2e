/*
 * Tests the plan search against real play and against made-up answers, then the reading of stored
 * plans. The search hands batches of trials to an evaluator: one test uses an evaluator that plays
 * the level in this process, another uses one that answers from a hash, so that many attempts cost
 * little time. Tests that need special content write it to a temporary folder, open a GameContent
 * on that folder and delete it in a finally block.
 */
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
        // The copy is written with the file name and JSON options of the loader itself, so it
        // loads as a shipped level does. The caller creates the root folder and has to delete it.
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
            // The bound is strict: of 10 balls, 8 collected is not enough and 9 is.
            Assert.True(found.Result.Collected > found.Balls * 0.8f, found.Outcome.Line);

            // Plays the plan afresh, outside the solver; the whole result has to match, not just
            // the win.
            var replay = TrialRunner.Run(content, new Trial { Level = 4, Strokes = found.Plan });
            Assert.Equal(found.Result, replay);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    /// <summary>Answers from the last stroke's points alone, at once or after a short random wait, from
    /// as many threads as ask: a search of many attempts without playing a level.</summary>
    sealed class MadeUpEvaluator(int parallelism) : IPlanEvaluator
    {
        public int Parallelism => parallelism;

        /// <summary>
        /// An answer depends on the trial alone, not on timing or call order, which is what makes
        /// runs with different worker counts comparable.
        /// </summary>
        public IReadOnlyList<TrialResult> Evaluate(IReadOnlyList<Trial> trials) => trials.Select(t =>
        {
            // Coordinates enter the hash rounded to hundredths, so last strokes that round alike
            // get the same answer.
            uint h = 2166136261;
            foreach (var p in t.Strokes[^1].Points)
                foreach (float v in p) h = (h ^ (uint)MathF.Round(v * 100f)) * 16777619;
            // Waits 0 to 2 ms depending on the hash, so answers asked for side by side can finish
            // out of order; a single worker skips the wait.
            if (parallelism > 1) Thread.Sleep((int)(h % 3));
            // A trial with a probe cannot win here; any other wins when its hash divides by 97,
            // and a loss collects 0 to 8.
            bool exit = t.Probe is null;
            bool won = exit && h % 97 == 0;
            return new TrialResult { Won = won, Collected = won ? 14 : (int)(h % 9), Near = (int)(h % 12), Frames = (int)(h % 900) };
        }).ToArray();
    }

    [Fact]
    public void The_plan_found_and_the_plans_counted_do_not_depend_on_the_number_of_workers()
    {
        // Attempts run side by side with more workers; they must be judged as if run one after another.
        var content = GameContent.Locate();
        var alone = new LevelSolver(content, new MadeUpEvaluator(1)).Solve(7, TimeSpan.FromMinutes(1));
        Assert.True(alone.Solved);
        Assert.True(alone.PlansTried > 200, $"only {alone.PlansTried} plans: the case should take several attempts");
        foreach (int workers in new[] { 8, 15, 40 })
        {
            var found = new LevelSolver(content, new MadeUpEvaluator(workers)).Solve(7, TimeSpan.FromMinutes(1));
            // As JSON the plans compare by the values in their strokes, whichever objects hold
            // them.
            Assert.Equal(JsonSerializer.Serialize(alone.Plan), JsonSerializer.Serialize(found.Plan));
            Assert.Equal((alone.Result, alone.PlansTried, alone.Sure), (found.Result, found.PlansTried, found.Sure));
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
            // Loading has to throw rather than pass over the bad plan, and the message has to lead
            // with the file name.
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
