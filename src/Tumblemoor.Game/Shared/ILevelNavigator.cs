using Tumblemoor.Engine.Core;

namespace Tumblemoor.Game.Shared;

/// <summary>Where the level session hands its scene changes.</summary>
public interface ILevelNavigator
{
    /// <summary>Opens the level after <paramref name="currentLevel"/>.</summary>
    void NextLevel(World world, int currentLevel);

    /// <summary>Reloads the scene in play.</summary>
    void Restart(World world);
}
