using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Content;

/// <summary>One found plan: the strokes and what they got when found.</summary>
public sealed record StoredPlan
{
    public int Level { get; init; }
    public int Collected { get; init; }
    public int Balls { get; init; }
    public StrokeData[] Solution { get; init; } = [];
}

public sealed record PlanFile
{
    public StoredPlan[] Plans { get; init; } = [];
}

/// <summary>
/// The plans found for the later levels (content/plans/plans.json): the tests replay them, and watching a
/// later level play itself uses them before searching anew.
/// </summary>
public static class PlanStore
{
    public static string PathIn(GameContent content) => System.IO.Path.Combine(content.Root, "plans", "plans.json");

    /// <summary>The stored plans by level; none when the file is absent. A bad file is refused naming the
    /// file and the field.</summary>
    public static IReadOnlyDictionary<int, StoredPlan> Load(GameContent content)
    {
        var path = PathIn(content);
        if (!File.Exists(path)) return new Dictionary<int, StoredPlan>();
        string name = System.IO.Path.GetFileName(path);
        var file = LevelLoader.Deserialize<PlanFile>(name, LevelLoader.ReadText(path, "plans file"))
            ?? throw new LevelFileException($"{name}: the file holds no plans");
        var problem = LevelLoader.Each(file.Plans, "plans", static (p, at) =>
            (SceneIndex.IsLaterLevel(p.Level) ? null : $"{at}.level must be above {SceneIndex.LastSingleLevel}: levels 1 to {SceneIndex.LastSingleLevel} keep their solution in their own file")
            ?? (p.Solution.Length > 0 ? null : $"{at}.solution must hold at least one stroke")
            ?? LevelLoader.Each(p.Solution, $"{at}.solution", LevelLoader.CheckStroke));
        if (problem is not null) throw new LevelFileException($"{name}: {problem}");
        var byLevel = new Dictionary<int, StoredPlan>();
        foreach (var p in file.Plans)
            if (!byLevel.TryAdd(p.Level, p)) throw new LevelFileException($"{name}: level {p.Level} has two plans");
        return byLevel;
    }

    /// <summary>Writes <paramref name="plans"/> in level order, one plan a line.</summary>
    public static void Save(GameContent content, IEnumerable<StoredPlan> plans)
    {
        var path = PathIn(content);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        var lines = plans.OrderBy(p => p.Level).Select(p => "    " + TrialJson.Line(p));
        var text = "{\n  // Plans the solver found for the later levels; each wins its level when replayed.\n  \"plans\": [\n"
            + string.Join(",\n", lines) + "\n  ]\n}\n";
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>The strokes that play <paramref name="level"/> by itself: its own solution up to level
    /// 10, else the stored plan, else none.</summary>
    public static StrokeData[]? KnownPlan(GameContent content, int level, LevelFile file)
    {
        if (file.Solution.Length > 0 && !SceneIndex.IsLaterLevel(level)) return file.Solution;
        return Load(content).TryGetValue(level, out var stored) ? stored.Solution : null;
    }
}
