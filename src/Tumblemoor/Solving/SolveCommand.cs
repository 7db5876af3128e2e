using Tumblemoor.Game.Content;
using Tumblemoor.Game.Solving;

namespace Tumblemoor.Solving;

/// <summary>
/// "solve --level N": searches a winning stroke plan for level N on every core and prints it in the level
/// file's solution format, the line its play ends with and what the search cost. Exit code 0 when a plan
/// wins, 1 when none did within the budget. "solve-worker" is the worker side: trials in, results out, a line each.
/// </summary>
public static class SolveCommand
{
    public const int DefaultBudgetSeconds = 120;

    public static int Run(int level, int budgetSeconds, bool human, TextWriter output, TextWriter error)
    {
        var content = GameContent.Locate();
        content.CheckAll();
        var file = content.LoadLevel(level);
        var sets = content.ReadObstacleSets();
        using var pool = new ProcessPoolEvaluator(Environment.ProcessorCount);
        var result = Solver(content, pool).Solve(level, TimeSpan.FromSeconds(budgetSeconds), human);
        // What the search cost beside the plans it counts: the trials played ahead of need and not used,
        // and how much of the time the workers were playing.
        int played = pool.Played;
        double busy = pool.Busy / (result.Elapsed * pool.Parallelism);
        if (result.Solved) output.WriteLine(SolutionText(result.Plan));
        output.WriteLine(result.Outcome.Line);
        output.WriteLine(Report(result, LevelDifficulty.Of(file, result.Plan, sets)));
        // A designed level is played by its own solution: check it by hand too.
        if (human && !Game.Shared.SceneIndex.IsLaterLevel(level) && file.Solution.Length > 0)
        {
            var trial = new Trial { Level = level, Strokes = file.Solution, Human = true };
            var plays = pool.Evaluate([trial, .. LevelSolver.Wobbled(trial)]);
            var exact = plays[0];
            output.WriteLine($"level {level}: own solution of {file.Solution.Length} strokes, "
                + (exact.Won ? $"won in {exact.Frames / 60f:0.0} s of play" : $"not won by hand ({exact.Fault ?? $"{exact.Collected} collected"})")
                + $", {plays.Skip(1).Count(p => p.Won)} of {HumanHand.WobbleReplays} wobbled replays won, difficulty {LevelDifficulty.Of(file, file.Solution, sets)}");
        }
        error.WriteLine($"solve: {result.PlansTried} plans tried in {result.Elapsed.TotalSeconds:0.0} s on {Environment.ProcessorCount} workers ({played} trials played, workers busy {busy:0%} of the time)");
        return result.Solved ? 0 : 1;
    }

    /// <summary>What a search found and cost, one line (the same on every machine: the search time goes
    /// to the error stream): the plan's strokes, the seconds of play it wins in, how many candidate plans
    /// were played, how it did in the wobbled replays, and the level's
    /// difficulty with that plan (see <see cref="LevelDifficulty"/>).</summary>
    public static string Report(SolveResult r, int difficulty) =>
        $"level {r.Level}: " + (r.Solved ? $"{(r.Human ? "human " : "")}plan of {r.Plan.Length} strokes, won in {r.Result.Frames / 60f:0.0} s of play" : "no plan found")
        + $", {r.PlansTried} candidate plans tried"
        + (r.Solved ? $", {r.WobbleWins} of {HumanHand.WobbleReplays} wobbled replays won, difficulty {difficulty}" : "");

    /// <summary>Searches with one worker process per core.</summary>
    public static SolveResult Solve(GameContent content, int level, TimeSpan budget, bool human = false)
    {
        using var pool = new ProcessPoolEvaluator(Environment.ProcessorCount);
        return Solver(content, pool).Solve(level, budget, human);
    }

    /// <summary>Sets how many attempts may run at once (<see cref="LevelSolver.AttemptsAlongside"/>; 1 runs
    /// them one after another), for measuring the search or solving many levels side by side.</summary>
    public const string AttemptsVariable = "TUMBLEMOOR_SOLVE_ATTEMPTS";

    static LevelSolver Solver(GameContent content, IPlanEvaluator pool) =>
        int.TryParse(Environment.GetEnvironmentVariable(AttemptsVariable), out int attempts) && attempts >= 1
            ? new LevelSolver(content, pool) { AttemptsAlongside = attempts }
            : new LevelSolver(content, pool);

    /// <summary>What autoplay plays: the level's own solution, else its stored plan, else a plan the
    /// solver finds now (none if it finds none in time).</summary>
    public static StrokeData[] AutoplayPlan(GameContent content, int level, LevelFile file, Engine.Logging.Log log)
    {
        if (PlanStore.KnownPlan(content, level, file) is { } known) return known;
        log.Info($"level {level} has no stored plan; searching one");
        var found = Solve(content, level, TimeSpan.FromSeconds(DefaultBudgetSeconds), human: true);
        log.Info($"solver: {(found.Solved ? "found" : "found no")} plan for level {level} after {found.PlansTried} plans in {found.Elapsed.TotalSeconds:0.0} s");
        return found.Plan;
    }

    /// <summary>The plan as a level file's "solution" field, one stroke a line.</summary>
    public static string SolutionText(StrokeData[] plan) =>
        "\"solution\": [\n" + string.Join(",\n", plan.Select(s => "  " + TrialJson.Line(s))) + "\n]";

    public static int Worker(TextReader input, TextWriter output)
    {
        var content = GameContent.Locate();
        while (input.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            var result = TrialRunner.Run(content, TrialJson.Read<Trial>(line));
            output.WriteLine(TrialJson.Line(result));
            output.Flush();
        }
        return 0;
    }
}
