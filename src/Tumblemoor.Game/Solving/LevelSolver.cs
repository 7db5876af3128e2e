using System.Diagnostics;
using System.Numerics;
using Tumblemoor.Engine.Timing;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Solving;

/// <summary>How a search ended: the plan (empty when none won), its play, and what the search cost.</summary>
public sealed record SolveResult
{
    public required int Level { get; init; }
    public required bool Solved { get; init; }
    /// <summary>The plan also won the wobbled replays (see <see cref="HumanHand"/>).</summary>
    public bool Sure { get; init; }
    /// <summary>Of <see cref="HumanHand.WobbleReplays"/> wobbled replays, how many the plan won.</summary>
    public int WobbleWins { get; init; }
    /// <summary>Searched as a finger plays (see <see cref="HumanHand"/>).</summary>
    public bool Human { get; init; }
    public required StrokeData[] Plan { get; init; }
    public required TrialResult Result { get; init; }
    public required int Balls { get; init; }
    public required int PlansTried { get; init; }
    public required TimeSpan Elapsed { get; init; }

    /// <summary>The line a scripted run of the plan ends with.</summary>
    public LevelOutcome Outcome => new(Level, Result.Won, Result.Collected, Balls, Result.Frames,
        Result.Won ? null : "no plan won within the time budget");
}

/// <summary>
/// Finds a stroke plan that wins a level by playing candidate strokes in the headless simulation. The plan
/// is dug the way a player digs: from the first moving pocket down through each pocket below it, a
/// stroke of a few units at a time, and out of the sand above the chest. For each stroke it tries a
/// straight line first, then lines that swing left or right and end further aside, and keeps the one that
/// brings the most treasures along. A search that loses too many starts again with other choices until
/// the time budget runs out. Every trial replays the plan from the level's start in a fresh world, so the
/// plan found replays exactly.
/// </summary>
public sealed class LevelSolver(GameContent content, IPlanEvaluator evaluator)
{
    public const float StrokeSpeed = 3f;
    /// <summary>Longest drop of one stroke: the balls follow, the camera with them, before the next.</summary>
    const float MaxStrokeDrop = 3.2f;
    /// <summary>The same for a finger: a stroke must stay on screen, and the camera only catches up with
    /// the treasures between strokes.</summary>
    const float HumanStrokeDrop = 2.4f;
    /// <summary>Strokes tried at most for one step of the plan.</summary>
    const int CandidatesPerStep = 21;
    /// <summary>Strokes tried together. Fixed, not the number of cores, so every machine finds the same plan.</summary>
    const int BatchSize = 8;

    /// <summary>The replays a winning plan must mostly win too: a hand's wobble on every point and start,
    /// so that the plan holds when played by a finger, not a script.</summary>
    public static Trial[] Wobbled(Trial trial) =>
        Enumerable.Range(1, HumanHand.WobbleReplays).Select(seed => trial with { Wobble = seed, Probe = null }).ToArray();

    /// <summary>Attempts that may run at once: enough for every worker to have a batch (at least two), and
    /// one for an evaluator that plays one trial at a time. Set to 1, the search runs one attempt after
    /// another and asks for no trial ahead of need, which leaves workers idle but spends nothing unused.</summary>
    public int AttemptsAlongside { get; init; } =
        evaluator.Parallelism > 1 ? Math.Max(2, (evaluator.Parallelism + BatchSize - 1) / BatchSize) : 1;

    static readonly float[] Swings = [0f, -0.6f, 0.6f, -1.2f, 1.2f, -1.8f, 1.8f];
    static readonly float[] PocketEnds = [0f, -0.15f, 0.15f];

    /// <summary>Searches until a plan wins and holds against the wobble, or the budget runs out. As a
    /// <paramref name="human"/> hand every trial keeps to a finger's rules, and only a plan that wins
    /// enough wobbled replays counts as solved.</summary>
    public SolveResult Solve(int level, TimeSpan budget, bool human = false)
    {
        var file = content.LoadLevel(level);
        var shape = LevelShape.Of(file);
        var clock = Stopwatch.StartNew();
        int tried = 0;
        (StrokeData[] Plan, TrialResult Result)? bestWin = null;
        bool bestSure = false;
        int bestWobbleWins = 0;
        var lastResult = new TrialResult();
        using var stopping = new CancellationTokenSource();
        var stop = stopping.Token;

        // Attempts are independent searches, judged in their order as if run one after another: the plan
        // found, and the plans counted, never depend on the number of cores. With workers to spare, later
        // attempts run alongside, their trials ranked after the earlier ones' so they only take workers the
        // earlier leave idle. One starts once the newest runs into trouble (a step its first batch could not
        // settle) or an attempt has already ended short, while the attempts running ask for fewer trials
        // than there are workers, and only if it is at least as likely needed as not: every attempt before
        // it must end short, each as often as those judged so far did. At most one attempt more than the
        // workers need for a batch each: those further ahead would be needed only if all before them fail,
        // and are what a search most often spends for nothing once one is sure. A smooth search spends
        // nothing beside it; once an earlier attempt is sure, the trials still waiting are dropped.
        bool alongside = AttemptsAlongside > 1 && evaluator.Parallelism > 1;
        int judged = 0, endedShort = 0;
        var hardSteps = new StepOdds();
        var running = new List<Attempt>();
        var nudge = new SemaphoreSlim(0);
        int nextAttempt = 0;
        void StartAttempt()
        {
            var attempt = new Attempt(nextAttempt++, nudge) { Demand = BatchSize };
            attempt.Search = alongside ? Task.Run(() => Search(attempt)) : Search(attempt);
            // Told once the task has ended, so the search that wakes finds it done.
            attempt.Search.ContinueWith(_ => nudge.Release(), TaskContinuationOptions.ExecuteSynchronously);
            running.Add(attempt);
        }
        bool RoomAlongside() =>
            alongside && clock.Elapsed < budget && (endedShort > 0 || running[^1].InTrouble)
            && running.Count < AttemptsAlongside && running.Sum(a => a.Demand) < evaluator.Parallelism
            && Math.Pow((endedShort + 1.0) / (judged + 2.0), running.Count) >= 0.5;
        try
        {
            while (true)
            {
                if (running.Count == 0)
                {
                    if (clock.Elapsed >= budget) break;
                    StartAttempt();
                }
                var head = running[0];
                while (!head.Search.IsCompleted)
                {
                    if (RoomAlongside()) StartAttempt();
                    else nudge.Wait();
                }
                running.RemoveAt(0);
                judged++;
                var (plan, final, sure, wobbleWins, attemptTried, last) = head.Search.GetAwaiter().GetResult();
                tried += attemptTried;
                if (last is not null) lastResult = last;
                // A human plan counts only once it holds against the wobble.
                if (final is { Won: true } won && (sure || !human))
                {
                    if (bestWin is null || sure || won.Collected > bestWin.Value.Result.Collected && !bestSure)
                    {
                        bestWin = (plan, won);
                        bestSure = sure;
                        bestWobbleWins = wobbleWins;
                    }
                    if (sure) break;
                }
                endedShort++;
            }
        }
        finally
        {
            stopping.Cancel();
            // The attempts left are needless now: whatever they come to, stopped or failed, is not judged.
            foreach (var a in running)
                try { a.Search.Wait(); }
                catch (AggregateException) { }
        }

        return new SolveResult
        {
            Level = level,
            Solved = bestWin is not null,
            Sure = bestSure,
            WobbleWins = bestWobbleWins,
            Human = human,
            Plan = bestWin?.Plan ?? [],
            Result = bestWin?.Result ?? lastResult,
            Balls = shape.Balls,
            PlansTried = tried,
            Elapsed = clock.Elapsed,
        };

        async Task<Found> Search(Attempt run)
        {
            try
            {
                return await SearchSteps(run);
            }
            finally
            {
                run.Ended();
            }
        }

        async Task<Found> SearchSteps(Attempt run)
        {
            int attempt = run.Index;
            int tried = 0;
            TrialResult? lastResult = null;
            var random = new GameRandom(level * 7919 + attempt);
            var plan = new List<StrokeData>();
            var at = shape.Start;
            int carried = shape.StartCount;
            bool gaveUp = false;
            TrialResult? final = null;
            bool sure = false;
            int wobbleWins = 0;
            // The attempt's own trials first, then what it asks ahead of need, then the next attempt's.
            int rank = attempt * 2, rankAhead = attempt * 2 + 1;

            var legs = shape.Pockets.Select(p => (p.Target, p.Treasures, Exit: false))
                .Append((Target: shape.Exit, Treasures: 0, Exit: true)).ToArray();
            for (int leg = 0; leg < legs.Length && !gaveUp; leg++)
            {
                var (target, treasures, exit) = legs[leg];
                int steps = Math.Max(1, (int)MathF.Ceiling((at.Y - target.Y) / (human ? HumanStrokeDrop : MaxStrokeDrop)));
                for (int step = 1; step <= steps; step++)
                {
                    bool lastStep = step == steps;
                    var end = Vector2.Lerp(at, target, 1f / (steps - step + 1));
                    var kind = !lastStep ? EndKind.Free : exit ? EndKind.Exit : EndKind.Pocket;
                    float wait = plan.Count == 0 ? 0.5f : kind == EndKind.Exit ? 1.2f : 0.8f;
                    if (plan.Count > 0 && leg > 0 && step == 1 && legs[leg - 1].Exit is false) wait = 1.5f;
                    int expected = carried + (kind == EndKind.Pocket ? treasures : 0);

                    var batches = Candidates(at, end, kind, wait, shape, random, attempt).Chunk(BatchSize).ToArray();
                    var trialsOf = batches.Select(batch => batch.Select(c => new Trial
                    {
                        Level = level,
                        Strokes = [.. plan, c.Stroke],
                        Probe = kind == EndKind.Exit ? null : [c.End.X, c.End.Y],
                        Human = human,
                    }).ToArray()).ToArray();
                    var asked = new Task<IReadOnlyList<TrialResult>>?[batches.Length];
                    // Batches asked ahead and not judged are dropped once the step is settled.
                    using var settled = CancellationTokenSource.CreateLinkedTokenSource(stop);
                    Candidate? best = null;
                    int bestScore = int.MinValue;
                    TrialResult? bestTrial = null;
                    int bestWobble = 0;
                    int stepIndex = plan.Count;
                    int judgedBatches = 0;
                    for (int b = 0; b < batches.Length; b++)
                    {
                        if (clock.Elapsed >= budget || stop.IsCancellationRequested) break;
                        asked[b] ??= evaluator.EvaluateAsync(trialsOf[b], rank, stop);
                        if (b > 0) run.Trouble();
                        // A step its first batch could not settle nearly always needs every candidate, and
                        // so does a step that needed more in most attempts before: with workers to spare,
                        // the rest are asked now.
                        if (alongside && (b > 0 || hardSteps.Likely(stepIndex)))
                            for (int k = b + 1; k < batches.Length; k++)
                                asked[k] ??= evaluator.EvaluateAsync(trialsOf[k], rankAhead, settled.Token);
                        run.Demand = Enumerable.Range(b, batches.Length - b).Where(k => asked[k] is not null).Sum(k => batches[k].Length);
                        var batch = batches[b];
                        var trials = trialsOf[b];
                        var results = await asked[b]!;
                        tried += trials.Length;
                        judgedBatches++;
                        for (int i = 0; i < batch.Length; i++)
                        {
                            var r = results[i];
                            int score = kind == EndKind.Exit ? (r.Won ? 1000 : 0) + r.Collected : r.Near;
                            // A win counts as sure only when it also wins enough of the wobbled replays.
                            int wins = 0;
                            if (kind == EndKind.Exit && r.Won && r.Collected >= shape.Enough && score > bestScore)
                            {
                                run.Demand += HumanHand.WobbleReplays;
                                var again = await evaluator.EvaluateAsync(Wobbled(trials[i]), rank, stop);
                                run.Demand -= HumanHand.WobbleReplays;
                                tried += again.Count;
                                wins = again.Count(a => a.Won);
                                if (wins >= HumanHand.WobbleWinsNeeded) score += 500;
                            }
                            if (score > bestScore)
                            {
                                bestScore = score;
                                best = batch[i];
                                bestTrial = r;
                                bestWobble = wins;
                            }
                        }
                        // Good enough: every treasure along, or a win with two to spare.
                        if (kind == EndKind.Exit ? bestScore >= 1500 : bestScore >= expected) break;
                    }
                    settled.Cancel();
                    hardSteps.Saw(stepIndex, judgedBatches > 1);
                    if (best is null) { gaveUp = true; break; }
                    plan.Add(best.Stroke);
                    at = best.End;
                    lastResult = bestTrial!;
                    if (kind == EndKind.Exit)
                    {
                        final = bestTrial;
                        sure = bestScore >= 1500;
                        wobbleWins = bestWobble;
                    }
                    else
                    {
                        carried = bestScore;
                        // Lost so many that the chest can no longer fill: start again.
                        int stillToCome = legs.Skip(leg + 1).Sum(l => l.Treasures) + (lastStep ? 0 : treasures);
                        if (carried + stillToCome < shape.Goal) { gaveUp = true; break; }
                    }
                }
            }
            if (final is not { Won: true }) run.Trouble();
            return new Found(plan.ToArray(), final, sure, wobbleWins, tried, lastResult);
        }
    }

    /// <summary>One attempt's plan, its final play (null when it gave up), and what it cost.</summary>
    sealed record Found(StrokeData[] Plan, TrialResult? Final, bool Sure, int WobbleWins, int Tried, TrialResult? Last);

    /// <summary>An attempt under way: what it asks of the workers and whether it has run into trouble,
    /// each change told to the search that waits on it.</summary>
    sealed class Attempt(int index, SemaphoreSlim nudge)
    {
        int demand, trouble;

        public int Index => index;
        public Task<Found> Search { get; set; } = null!;
        public bool InTrouble => Volatile.Read(ref trouble) == 1;

        /// <summary>Trials it has asked for and not yet judged, as of its last ask (none once it ends).</summary>
        public int Demand
        {
            get => Volatile.Read(ref demand);
            set { Volatile.Write(ref demand, value); nudge.Release(); }
        }

        public void Trouble()
        {
            if (Interlocked.Exchange(ref trouble, 1) == 0) nudge.Release();
        }

        public void Ended() => Demand = 0;
    }


    /// <summary>How often each step of the plan (by its place) needed more than its first batch, in the
    /// attempts so far: where it nearly always did, the next attempt asks for every candidate at once.</summary>
    sealed class StepOdds
    {
        readonly Dictionary<int, (int Hard, int Seen)> steps = [];

        public bool Likely(int step)
        {
            lock (steps)
            {
                var (hard, seen) = steps.GetValueOrDefault(step);
                return (hard + 1.0) / (seen + 2.0) >= 0.75;
            }
        }

        public void Saw(int step, bool hard)
        {
            lock (steps)
            {
                var (h, seen) = steps.GetValueOrDefault(step);
                steps[step] = (h + (hard ? 1 : 0), seen + 1);
            }
        }
    }

    enum EndKind { Free, Pocket, Exit }

    sealed record Candidate(StrokeData Stroke, Vector2 End);

    /// <summary>The strokes to try from <paramref name="from"/> toward <paramref name="to"/>: straight first,
    /// then by how far they stray; a later attempt takes them in a shuffled order.</summary>
    static List<Candidate> Candidates(Vector2 from, Vector2 to, EndKind kind, float wait, LevelShape shape, GameRandom random, int attempt)
    {
        var ends = kind switch
        {
            EndKind.Pocket => PocketEnds,
            _ => Swings,
        };
        float endLimit = kind == EndKind.Exit ? shape.ExitXLimit : shape.XLimit;
        var options = new List<(float EndDx, float Bow, float Order)>();
        foreach (float dx in ends)
            foreach (float bow in Swings)
                options.Add((dx, bow, MathF.Abs(dx) + MathF.Abs(bow) + random.Value * (attempt == 0 ? 0.1f : 3f)));

        var seen = new HashSet<string>();
        var list = new List<Candidate>();
        foreach (var (dx, bow, _) in options.OrderBy(o => o.Order))
        {
            float endX = Math.Clamp(to.X + dx, -endLimit, endLimit);
            if (kind == EndKind.Exit) endX = Math.Clamp(endX, shape.Exit.X - shape.ExitXLimit, shape.Exit.X + shape.ExitXLimit);
            var end = new Vector2(endX, to.Y);
            var points = Line(from, end, bow, shape.XLimit);
            string key = string.Join(";", points.Select(p => $"{p[0]:0.00},{p[1]:0.00}"));
            if (!seen.Add(key)) continue;
            list.Add(new Candidate(new StrokeData { Wait = wait, Speed = StrokeSpeed, Points = points }, end));
            if (list.Count >= CandidatesPerStep) break;
        }
        return list;
    }

    /// <summary>Points from <paramref name="a"/> to <paramref name="b"/> every 0.6 units or so, bowed
    /// sideways by <paramref name="bow"/> at the middle, kept inside the shaft.</summary>
    static float[][] Line(Vector2 a, Vector2 b, float bow, float xLimit)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(Vector2.Distance(a, b) / 0.6f));
        var points = new float[n + 1][];
        for (int k = 0; k <= n; k++)
        {
            float t = k / (float)n;
            var p = Vector2.Lerp(a, b, t);
            float x = Math.Clamp(p.X + bow * MathF.Sin(MathF.PI * t), -xLimit, xLimit);
            points[k] = [MathF.Round(x, 2), MathF.Round(p.Y, 2)];
        }
        return points;
    }
}
