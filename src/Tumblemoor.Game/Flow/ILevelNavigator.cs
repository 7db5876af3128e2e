using Tumblemoor.Engine.Core;

namespace Tumblemoor.Game.Flow;

/// <summary>Where the level session hands its scene changes.</summary>
public interface ILevelNavigator
{
    /// <summary>Opens the level after <paramref name="currentLevel"/>.</summary>
    void NextLevel(World world, int currentLevel);

    /// <summary>Reloads the scene in play.</summary>
    void Restart(World world);
}

/// <summary>Every scene change goes through the run's <see cref="Loader"/>. Without a live one (a level
/// built on its own, in a test or a tool) nothing changes scene, and the log says so.</summary>
public sealed class LoaderNavigator : ILevelNavigator
{
    public void NextLevel(World world, int currentLevel)
    {
        if (Loader.Instance.IsLive()) Loader.Instance.NextLevel();
        else world.Log.Warning($"no loader: level {currentLevel + 1} cannot be opened");
    }

    public void Restart(World world)
    {
        if (Loader.Instance.IsLive()) Loader.Instance.Restart();
        else world.Log.Warning("no loader: the level cannot be reloaded");
    }
}
