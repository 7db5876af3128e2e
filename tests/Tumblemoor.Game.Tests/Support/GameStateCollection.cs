namespace Tumblemoor.Game.Tests.Support;

/// <summary>
/// Classes whose tests build level scenes or game controllers. The game keeps some state at class level
/// (singleton instances, the level session's events and reward, the box's count, the shared level
/// materials), one copy for the whole process, so these run alone, after the parallel classes. Every new
/// world clears that state, so they do not depend on each other's clean-up either.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStateCollection
{
    public const string Name = "Game state";
}
