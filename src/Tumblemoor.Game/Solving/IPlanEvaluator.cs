using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.Solving;

/// <summary>Plays batches of trials; a batch's results come back in the trials' order.</summary>
public interface IPlanEvaluator
{
    /// <summary>How many trials it plays at once; the solver sends batches of this size.</summary>
    int Parallelism { get; }

    IReadOnlyList<TrialResult> Evaluate(IReadOnlyList<Trial> trials);

    /// <summary>The same, for one of several searches asking at once: trials of a lower
    /// <paramref name="rank"/> are played first, so a later search only fills workers the earlier leave idle.</summary>
    IReadOnlyList<TrialResult> Evaluate(IReadOnlyList<Trial> trials, int rank) => Evaluate(trials);
}

/// <summary>Plays trials one after another in this process. The physics keeps shared scratch state, so
/// worlds never run side by side in one process; the program spreads trials over worker processes.</summary>
public sealed class InProcessEvaluator(GameContent content) : IPlanEvaluator
{
    public int Parallelism => 1;

    public IReadOnlyList<TrialResult> Evaluate(IReadOnlyList<Trial> trials) =>
        trials.Select(t => TrialRunner.Run(content, t)).ToArray();
}
