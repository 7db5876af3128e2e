using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.Solving;

/// <summary>Plays batches of trials; a batch's results come back in the trials' order.</summary>
public interface IPlanEvaluator
{
    /// <summary>How many trials it plays at once.</summary>
    int Parallelism { get; }

    IReadOnlyList<TrialResult> Evaluate(IReadOnlyList<Trial> trials);

    /// <summary>Trials the caller will take in order, a run at a time, and may stop taking early. An
    /// evaluator with cores to spare plays ahead of what was taken; the results never depend on it.</summary>
    ITrialsAhead Start(IReadOnlyList<Trial> trials) => new TrialsOnDemand(this, trials);
}

/// <summary>Results of trials handed over in order; disposing it drops the trials nobody took.</summary>
public interface ITrialsAhead : IDisposable
{
    /// <summary>The results of trials <paramref name="from"/> to <paramref name="from"/> + <paramref name="count"/> − 1,
    /// waiting for those still in play.</summary>
    IReadOnlyList<TrialResult> Take(int from, int count);
}

/// <summary>Plays nothing ahead: each run of trials when it is taken.</summary>
sealed class TrialsOnDemand(IPlanEvaluator evaluator, IReadOnlyList<Trial> trials) : ITrialsAhead
{
    public IReadOnlyList<TrialResult> Take(int from, int count) =>
        evaluator.Evaluate(trials.Skip(from).Take(count).ToArray());

    public void Dispose() { }
}

/// <summary>Plays trials one after another in this process. The physics keeps shared scratch state, so
/// worlds never run side by side in one process; the program spreads trials over worker processes.</summary>
public sealed class InProcessEvaluator(GameContent content) : IPlanEvaluator
{
    public int Parallelism => 1;

    public IReadOnlyList<TrialResult> Evaluate(IReadOnlyList<Trial> trials) =>
        trials.Select(t => TrialRunner.Run(content, t)).ToArray();
}
