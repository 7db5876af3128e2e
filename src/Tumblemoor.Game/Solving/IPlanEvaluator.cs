using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.Solving;

/// <summary>Plays batches of trials; a batch's results come back in the trials' order.</summary>
public interface IPlanEvaluator
{
    /// <summary>How many trials it plays at once. Above one, it may be asked from several threads.</summary>
    int Parallelism { get; }

    IReadOnlyList<TrialResult> Evaluate(IReadOnlyList<Trial> trials);

    /// <summary>The same without waiting, for one of several searches asking at once: trials of a lower
    /// <paramref name="rank"/> are played first, so a later search only fills workers the earlier leave
    /// idle, and trials not yet started when <paramref name="cancel"/> fires are not played.</summary>
    Task<IReadOnlyList<TrialResult>> EvaluateAsync(IReadOnlyList<Trial> trials, int rank, CancellationToken cancel) =>
        Parallelism == 1 ? Task.FromResult(Evaluate(trials)) : Task.Run(() => Evaluate(trials), cancel);
}

/// <summary>Plays trials one after another in this process. The physics keeps shared scratch state, so
/// worlds never run side by side in one process; the program spreads trials over worker processes.</summary>
public sealed class InProcessEvaluator(GameContent content) : IPlanEvaluator
{
    public int Parallelism => 1;

    public IReadOnlyList<TrialResult> Evaluate(IReadOnlyList<Trial> trials) =>
        trials.Select(t => TrialRunner.Run(content, t)).ToArray();
}
