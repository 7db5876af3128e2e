namespace Tumblemoor.Game.Flow;

/// <summary>
/// A level asked for on the command line: the bootstrap runs its whole start-up and then opens this
/// level instead of the saved one. The saved progress is not changed; a win writes it as usual.
/// </summary>
public sealed class LaunchRequest
{
    public LaunchRequest(int? level) => Level = level;

    /// <summary>The level to open once, or null to open the saved one.</summary>
    public int? Level { get; private set; }

    /// <summary>A level above the single-level scenes, played in the later-levels scene until it is won
    /// (that scene otherwise plays the saved level).</summary>
    public int? LaterLevel { get; internal set; }

    /// <summary>The asked level, the first time only.</summary>
    internal int? Take()
    {
        var level = Level;
        Level = null;
        return level;
    }
}
