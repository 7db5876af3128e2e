using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.Solving;

/// <summary>Plays batches of trials; a batch's results come back in the trials' order.</summary>
public interface IPlanEvaluator
{
    /// <summary>How many trials it plays at once; the solver sends batches of this size.</summary>
    int Parallelism { get; }

    IReadOnlyList<TrialResult> Evaluate(IReadOnlyList<Trial> trials);
}

/// <summary>Plays trials one after another in this process. The physics keeps shared scratch state, so
/// worlds never run side by side in one process; the program spreads trials over worker processes.</summary>
public sealed class InProcessEvaluator(GameContent content) : IPlanEvaluator
{
    public int Parallelism => 1;

    public IReadOnlyList<TrialResult> Evaluate(IReadOnlyList<Trial> trials) =>
        trials.Select(t => TrialRunner.Run(content, t)).ToArray();
}
