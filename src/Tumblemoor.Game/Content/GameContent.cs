using System.Text.Json;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Content;

/// <summary>
/// The game's content folder: level files under levels/, obstacle sets under prebuilds/, skins and
/// plans; reads and checks them. The scenes built from them are registered by ContentScenes.
/// </summary>
public sealed class GameContent(string root)
{
    public string Root { get; } = root;
    public string LevelsDir => Path.Combine(Root, "levels");
    public string ObstacleSetsPath => Path.Combine(Root, "prebuilds", "obstacle-sets.json");
    public string SkinsPath => Path.Combine(Root, "skins", SkinLoader.FileName);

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

    /// <summary>Reads and checks the level played in scene <paramref name="sceneIndex"/>.</summary>
    public LevelFile LoadSceneLevel(int sceneIndex) => LevelLoader.LoadLevel(LevelsDir, sceneIndex);

    /// <summary>The file of <paramref name="level"/> as it plays: its own up to level 10, later the
    /// later-levels scene with this level's opening and obstacle sets.</summary>
    public LevelFile LoadLevel(int level) => SceneIndex.IsLaterLevel(level)
        ? LaterLevels.Compose(LoadSceneLevel(SceneIndex.LaterLevels), level, ReadObstacleSets())
        : LoadSceneLevel(level);

    /// <summary>Reads and checks every content file, so a bad one is refused at start, not when its level
    /// comes up in play.</summary>
    public void CheckAll()
    {
        ReadObstacleSets();
        PlanStore.Load(this);
        LoadSkins();
        for (int scene = SceneIndex.FirstLevel; scene <= SceneIndex.LaterLevels; scene++)
            if (File.Exists(Path.Combine(LevelsDir, LevelLoader.FileName(scene)))) LoadSceneLevel(scene);
    }

    /// <summary>The skin catalogue; a content folder without one has the single plain skin.</summary>
    public SkinCatalogue LoadSkins() => File.Exists(SkinsPath) ? SkinLoader.Load(SkinsPath) : SkinCatalogue.Plain;

    /// <summary>Reads and checks the obstacle sets file; none when the file is absent.</summary>
    public IReadOnlyList<ObstacleSetData> ReadObstacleSets()
    {
        var path = ObstacleSetsPath;
        if (!File.Exists(path)) return [];
        string name = Path.GetFileName(path);
        var file = LevelLoader.Deserialize<ObstacleSetFile>(name, LevelLoader.ReadText(path, "obstacle sets file"))
            ?? throw new LevelFileException($"{name}: the file holds no obstacle sets");
        var problem = LevelLoader.Each(file.Sets, "sets", static (set, at) =>
            (string.IsNullOrWhiteSpace(set.Name) ? $"{at}.name must not be empty" : null)
            ?? (set.Tier is >= 1 and <= LaterLevels.HardestTier ? null : $"{at}.tier must be from 1 to {LaterLevels.HardestTier}")
            ?? LevelLoader.Each(set.Stamps, $"{at}.stamps", LevelLoader.CheckStamp, LevelBudget.SetStamps)
            ?? LevelLoader.Each(set.Obstacles, $"{at}.obstacles", LevelLoader.CheckObstacle, LevelBudget.SetObstacles)
            ?? LevelLoader.Each(set.Removers, $"{at}.removers", LevelLoader.CheckRemover, LevelBudget.SetObstacles), LevelBudget.ObstacleSets);
        if (problem is not null) throw new LevelFileException($"{name}: {problem}");
        var twice = file.Sets.GroupBy(s => s.Name).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null) throw new LevelFileException($"{name}: two sets are named \"{twice.Key}\"");
        return file.Sets;
    }

}
