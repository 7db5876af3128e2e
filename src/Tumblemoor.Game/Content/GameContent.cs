using System.Text.Json;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Terrain;

namespace Tumblemoor.Game.Content;

/// <summary>
/// The game's content folder: level files under levels/, obstacle sets under prebuilds/. Registers the
/// level scenes and the "Prebuilds" templates with a world.
/// </summary>
public sealed class GameContent(string root)
{
    public const int FirstLevelScene = 1;

    public string Root { get; } = root;
    public string LevelsDir => Path.Combine(Root, "levels");
    public string ObstacleSetsPath => Path.Combine(Root, "prebuilds", "obstacle-sets.json");

    /// <summary>The content folder beside the program, or the repository's, whichever is found first
    /// walking up from <paramref name="start"/>.</summary>
    public static GameContent Locate(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "levels"))) return new GameContent(candidate);
        }
        throw new LevelFileException($"no content folder with levels/ found above {start ?? AppContext.BaseDirectory}");
    }

    /// <summary>Scene index of level <paramref name="level"/>.</summary>
    public static int SceneOf(int level) => DirectLevelNavigator.SceneOfLevel(level);

    /// <summary>Reads and checks the level played in scene <paramref name="sceneIndex"/>.</summary>
    public LevelFile LoadSceneLevel(int sceneIndex) => LevelLoader.LoadLevel(LevelsDir, sceneIndex);

    /// <summary>Registers a scene for each of levels 1 to 11 that has a file; each reads its file when it
    /// loads. Also files the obstacle sets under "Prebuilds".</summary>
    public void Install(World world)
    {
        foreach (var template in LoadObstacleSets()) world.Resources.Add(RegionGenerator.PrebuildsPath, template);
        for (int scene = FirstLevelScene; scene <= DirectLevelNavigator.LaterLevelsScene; scene++)
        {
            int index = scene;
            if (!File.Exists(Path.Combine(LevelsDir, LevelLoader.FileName(index)))) continue;
            world.Scenes.Register(index, w => LevelSceneBuilder.Build(w, LoadSceneLevel(index)));
        }
    }

    public IReadOnlyList<Template> LoadObstacleSets()
    {
        var path = ObstacleSetsPath;
        if (!File.Exists(path)) return [];
        string name = Path.GetFileName(path);
        ObstacleSetFile? file;
        try
        {
            file = JsonSerializer.Deserialize<ObstacleSetFile>(File.ReadAllText(path), LevelLoader.Options);
        }
        catch (JsonException e)
        {
            throw new LevelFileException($"{name}: {e.Path}: {e.Message}");
        }
        if (file is null) throw new LevelFileException($"{name}: the file holds no obstacle sets");
        var templates = new List<Template>();
        for (int i = 0; i < file.Sets.Length; i++)
        {
            var set = file.Sets[i];
            string at = $"sets[{i}]";
            if (string.IsNullOrWhiteSpace(set.Name)) throw new LevelFileException($"{name}: {at}.name must not be empty");
            for (int s = 0; s < set.Stamps.Length; s++)
                if (LevelLoader.CheckStamp(set.Stamps[s], $"{at}.stamps[{s}]") is { } p) throw new LevelFileException($"{name}: {p}");
            for (int o = 0; o < set.Obstacles.Length; o++)
                if (LevelLoader.CheckObstacle(set.Obstacles[o], $"{at}.obstacles[{o}]") is { } p) throw new LevelFileException($"{name}: {p}");
            templates.Add(new Template(set.Name, root =>
            {
                foreach (var stamp in set.Stamps) LevelSceneBuilder.BuildStamp(root.World, stamp, root, relative: true);
                foreach (var obstacle in set.Obstacles) LevelSceneBuilder.BuildObstacle(root.World, obstacle, root);
            }));
        }
        return templates;
    }
}
