using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.Solving;

/// <summary>
/// One play of a level by a stroke plan. With a <see cref="Probe"/> the play stops
/// <see cref="SettleFrames"/> frames after the last stroke and counts the treasures that gathered near the
/// probe (where a partial plan's channel ends); without one it plays until the level ends.
/// </summary>
public sealed record Trial
{
    public int Level { get; init; }
    public StrokeData[] Strokes { get; init; } = [];
    public float[]? Probe { get; init; }
    public int SettleFrames { get; init; } = 90;
    /// <summary>Played as a finger plays it (see <see cref="HumanHand"/>): a plan that breaks a finger's
    /// rules loses.</summary>
    public bool Human { get; init; }
    /// <summary>The hand's wobble (<see cref="HumanHand.Wobble"/>); 0 plays the strokes exactly.</summary>
    public int Wobble { get; init; }
}

/// <summary>What a trial came to: the level's outcome so far and the treasures near the probe.</summary>
public sealed record TrialResult
{
    public bool Won { get; init; }
    public int Collected { get; init; }
    public int Near { get; init; }
    public int Frames { get; init; }
    /// <summary>The finger's rule the plan broke, for a human trial that lost by it.</summary>
    public string? Fault { get; init; }
}
