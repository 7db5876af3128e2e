using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Flow;

namespace Tumblemoor.Game.Shared;

/// <summary>Where the level session hands its scene changes.</summary>
public interface ILevelNavigator
{
    /// <summary>Opens the level after <paramref name="currentLevel"/>.</summary>
    void NextLevel(World world, int currentLevel);

    /// <summary>Reloads the scene in play.</summary>
    void Restart(World world);
}

/// <summary>Every scene change goes through the run's <see cref="Loader"/>. A level played without the
/// bootstrap (a test, a tool) has none; its scenes change directly, by the same scene rule.</summary>
public sealed class LoaderNavigator : ILevelNavigator
{
    public void NextLevel(World world, int currentLevel)
    {
        if (Loader.Instance.IsLive())
        {
            Loader.Instance.NextLevel();
            return;
        }
        int scene = SceneIndex.OfLevel(currentLevel + 1);
        if (world.Scenes.Contains(scene)) world.LoadScene(scene);
        else world.Log.Warning($"no scene {scene} for level {currentLevel + 1}");
    }

    public void Restart(World world)
    {
        if (Loader.Instance.IsLive()) Loader.Instance.Restart();
        else world.ReloadScene();
    }
}
