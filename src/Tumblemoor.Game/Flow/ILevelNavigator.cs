using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Flow;

/// <summary>Where the level session hands its scene changes.</summary>
public interface ILevelNavigator
{
    /// <summary>Opens the level after <paramref name="currentLevel"/>.</summary>
    void NextLevel(World world, int currentLevel);

    /// <summary>Reloads the scene in play.</summary>
    void Restart(World world);
}

/// <summary>Loads the scenes straight away: level N plays in scene N up to 10, every later level in
/// scene 11.</summary>
public sealed class DirectLevelNavigator : ILevelNavigator
{
    public void NextLevel(World world, int currentLevel)
    {
        int scene = SceneIndex.OfLevel(currentLevel + 1);
        if (!world.Scenes.Contains(scene))
        {
            // Fewer level scenes than levels (content still being made): go round again.
            world.Log.Warning($"no scene for level {currentLevel + 1}; back to the first level");
            scene = world.Scenes.Indices.FirstOrDefault(i => i >= 1, world.ActiveSceneIndex);
        }
        world.LoadScene(scene);
    }

    public void Restart(World world) => world.ReloadScene();
}
