namespace Tumblemoor.Game.Shared;

/// <summary>How a scripted play of a level ended.</summary>
public sealed record LevelOutcome(int Level, bool Won, int Collected, int Balls, int Frames, string? Reason = null)
{
    /// <summary>The one line a scripted run ends with.</summary>
    public string Line => Won
        ? $"level {Level} won: {Collected} of {Balls} balls collected in {Frames} frames"
        : $"level {Level} not won: {Collected} of {Balls} balls collected in {Frames} frames, {Reason}";
}
