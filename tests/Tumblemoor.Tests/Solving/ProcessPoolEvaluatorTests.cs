/*
 * Tests the pool of worker processes from two sides. The first test puts it under LevelSolver with
 * 1, 3 and 15 workers and compares each answer with that of the in-process evaluator. The second
 * asks a single worker directly for ranked batches of trials, cancels one batch, and checks the
 * finishing order and the number played.
 */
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
            // The stripped level goes into a temporary content root, so the located game content
            // stays as it is and both evaluators work from the same level 4.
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
                // The count must match as well: trials that extra workers play ahead may not show
                // up as plans tried.
                Assert.Equal(alone.PlansTried, found.PlansTried);
            }
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task A_lower_rank_is_played_first_and_trials_dropped_before_they_start_are_never_played()
    {
        // One worker: the first trial asked starts at once, the rest wait their turn by rank.
        var pool = new ProcessPoolEvaluator(1);
        try
        {
            // Frame counts tell the batches apart in the results, 600 for the long trials and 30
            // for the short ones.
            Trial Playing(int frames) => new() { Level = 1, Probe = [0, 0], SettleFrames = frames };
            var done = new System.Collections.Concurrent.ConcurrentQueue<string>();
            // The first 600-frame trial holds the only worker while the other two queue at rank 1.
            // The rank 0 trial asked for next must overtake those two, and the rank 2 batch is
            // cancelled while it still waits behind them.
            var later = pool.EvaluateAsync([Playing(600), Playing(600), Playing(600)], 1, CancellationToken.None);
            var sooner = pool.EvaluateAsync([Playing(30)], 0, CancellationToken.None);
            using var needless = new CancellationTokenSource();
            var dropped = pool.EvaluateAsync([.. Enumerable.Repeat(Playing(30), 5)], 2, needless.Token);
            needless.Cancel();
            // Running synchronously, each continuation enqueues its name as its batch completes,
            // so the queue shows completion order and not thread pool scheduling.
            _ = later.ContinueWith(_ => done.Enqueue("later"), TaskContinuationOptions.ExecuteSynchronously);
            _ = sooner.ContinueWith(_ => done.Enqueue("sooner"), TaskContinuationOptions.ExecuteSynchronously);

            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => dropped);
            Assert.All(await later, r => Assert.Equal(600, r.Frames));
            Assert.Equal(30, Assert.Single(await sooner).Frames);
            Assert.Equal(["sooner", "later"], done);
        }
        finally
        {
            pool.Dispose();
        }
        // Three trials of rank 1 and one of rank 0 make 4; playing the five cancelled ones too
        // would make 9.
        Assert.Equal(4, pool.Played);
    }
}
