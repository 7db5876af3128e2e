using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Terrain;

namespace Tumblemoor.Game.Scenes;

/// <summary>The scenes and templates a world gets from the content folder.</summary>
public static class ContentScenes
{
    /// <summary>Registers a scene for each of levels 1 to 11 that has a file; each reads its file when it
    /// loads. Also files the obstacle sets under "Prebuilds".</summary>
    public static void Install(this GameContent content, World world)
    {
        foreach (var template in content.LoadObstacleSets()) world.Resources.Add(RegionGenerator.PrebuildsPath, template);
        content.LoadSkins().Install(world);
        for (int scene = SceneIndex.FirstLevel; scene <= SceneIndex.LaterLevels; scene++)
        {
            int index = scene;
            if (!File.Exists(Path.Combine(content.LevelsDir, LevelLoader.FileName(index)))) continue;
            // The later-levels scene builds the level it plays: its opening and obstacle sets come from its number.
            world.Scenes.Register(index, index == SceneIndex.LaterLevels
                ? w => LevelSceneBuilder.Build(w, content.LoadLevel(GameManager.LaterLevelOf(w)))
                : w => LevelSceneBuilder.Build(w, content.LoadSceneLevel(index)));
        }
    }

    /// <summary>The obstacle sets as templates that build their stamps, obstacles and removers under a
    /// region.</summary>
    public static IReadOnlyList<Template> LoadObstacleSets(this GameContent content)
    {
        var templates = new List<Template>();
        foreach (var set in content.ReadObstacleSets())
        {
            templates.Add(new Template(set.Name, root =>
            {
                foreach (var stamp in set.Stamps) TerrainBuilder.BuildStamp(root.World, stamp, root, relative: true);
                foreach (var obstacle in set.Obstacles) PlayObjectBuilder.BuildObstacle(root.World, obstacle, root);
                foreach (var remover in set.Removers) PlayObjectBuilder.BuildRemover(root.World, remover, root);
            }));
        }
        return templates;
    }
}
