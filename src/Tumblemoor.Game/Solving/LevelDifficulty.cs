using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.Solving;

/// <summary>
/// How hard a level is, as one number: the strokes its human plan needs (the work) plus one for every
/// turning part and every pit in it, its obstacle sets' included (the danger). The designed levels rise
/// by it with no level below the one two before it; the later levels rise with their sets' tiers.
/// </summary>
public static class LevelDifficulty
{
    public static int Of(LevelFile level, IReadOnlyList<StrokeData> plan, IReadOnlyList<ObstacleSetData> sets) =>
        plan.Count + Hazards(level, sets);

    /// <summary>Turning parts and pits of <paramref name="level"/> (as it plays: a later level's file
    /// with its sets named).</summary>
    public static int Hazards(LevelFile level, IReadOnlyList<ObstacleSetData> sets)
    {
        int Count(IEnumerable<ObstacleData> obstacles, int removers) => obstacles.Count(o => o.RotatingSpeed != 0) + removers;
        int hazards = Count(level.Obstacles, level.Removers.Length);
        foreach (var region in level.Regions)
            if (sets.FirstOrDefault(s => s.Name == region.ObstacleSet) is { } set) hazards += Count(set.Obstacles, set.Removers.Length);
        return hazards;
    }
}
