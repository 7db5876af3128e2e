using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Flow;

/// <summary>The level session's scene changes, read from the world's service registry: a run that
/// registers no navigator of its own changes scenes through its <see cref="Loader"/>.</summary>
public static class LevelNavigation
{
    extension(World world)
    {
        /// <summary>Scene changes asked for by the level session (continue, restart).</summary>
        public ILevelNavigator Navigator => world.Services.Get<ILevelNavigator>(static () => new LoaderNavigator());
    }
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
        int next = Counting.NextLevel(currentLevel);
        int scene = SceneIndex.OfLevel(next);
        if (world.Scenes.Contains(scene)) world.LoadScene(scene);
        else world.Log.Warning($"no scene {scene} for level {next}");
    }

    public void Restart(World world)
    {
        if (Loader.Instance.IsLive()) Loader.Instance.Restart();
        else world.ReloadScene();
    }
}
