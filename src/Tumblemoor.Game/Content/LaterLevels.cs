using Tumblemoor.Engine.Timing;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Content;

/// <summary>
/// What makes each later level its own, drawn from nothing but its number: the opening of the top
/// region and an obstacle set for every region that asks for one. The sets are grouped by how hard they
/// are (their tier); the levels go on in bands of <see cref="BandLength"/>, and each band raises one more
/// region by a tier, the lowest region first, so the curve rises slowly and without spikes. No two levels
/// within <see cref="Apart"/> of each other share their opening and first set, and no level opens as
/// the one before it.
/// </summary>
public static class LaterLevels
{
    public const int BandLength = 15;
    public const int Apart = 10;
    public const int HardestTier = 3;

    /// <summary>The later level's file: the scene's fixed part with this level's opening and sets.</summary>
    public static LevelFile Compose(LevelFile scene, int level, IReadOnlyList<ObstacleSetData> sets)
    {
        int drawing = scene.Regions.Count(r => r.RandomObstacle);
        var draw = DrawFor(level, scene.Openings.Length, drawing, sets);
        var regions = scene.Regions.ToArray();
        int next = 0;
        for (int i = 0; i < regions.Length && draw.Sets.Length > 0; i++)
            if (regions[i].RandomObstacle) regions[i] = regions[i] with { RandomObstacle = false, ObstacleSet = draw.Sets[next++] };

        var balls = scene.Balls;
        if (scene.Openings.Length > 0)
        {
            var opening = scene.Openings[draw.Opening];
            regions[0] = regions[0] with { Stamps = [.. regions[0].Stamps, .. opening.Stamps] };
            balls = [.. balls, .. opening.Balls];
        }
        return scene with { Level = level, Regions = regions, Balls = balls, Openings = [] };
    }

    /// <summary>One later level's draw: the opening's index and the set of each drawing region, top down.</summary>
    public sealed record Draw(int Opening, string[] Sets);

    /// <summary>The tier each of <paramref name="regions"/> drawing regions (top down) draws from in
    /// <paramref name="level"/>.</summary>
    public static int[] Tiers(int level, int regions)
    {
        int band = Math.Max(0, (level - SceneIndex.LaterLevels) / BandLength);
        var tiers = new int[regions];
        for (int k = 0; k < regions; k++) tiers[k] = Math.Min(HardestTier, 1 + (band + k) / Math.Max(1, regions));
        return tiers;
    }

    /// <summary>The draw of <paramref name="level"/>. The levels before it within <see cref="Apart"/> are
    /// drawn first, so a draw that would repeat one of theirs (or open as the level just before) moves
    /// on to the next opening, and then the next set: still a function of the level's number alone.</summary>
    public static Draw DrawFor(int level, int openings, int regions, IReadOnlyList<ObstacleSetData> sets)
    {
        var recent = new Queue<Draw>();
        Draw? draw = null;
        for (int l = SceneIndex.LaterLevels; l <= level; l++)
        {
            draw = DrawOne(l, openings, regions, sets, recent);
            recent.Enqueue(draw);
            if (recent.Count > Apart) recent.Dequeue();
        }
        return draw!;
    }

    static Draw DrawOne(int level, int openings, int regions, IReadOnlyList<ObstacleSetData> sets, IReadOnlyCollection<Draw> recent)
    {
        var random = new GameRandom(unchecked(level * 7919 + 17));
        int opening = random.Range(0, Math.Max(1, openings));
        if (sets.Count == 0) return new Draw(opening, []);
        var tiers = Tiers(level, regions);
        var chosen = new string[regions];
        for (int k = 0; k < regions; k++)
        {
            var pool = Pool(sets, tiers[k]);
            // Within one level, a set not yet used where the tier has one.
            var fresh = pool.Where(n => !chosen.Contains(n)).ToArray();
            if (fresh.Length > 0) pool = fresh;
            chosen[k] = pool[random.Range(0, pool.Length)];
        }
        if (regions == 0) return new Draw(opening, chosen);

        var firstPool = Pool(sets, tiers[0]);
        int first = Array.IndexOf(firstPool, chosen[0]);
        int o = Math.Max(1, openings);
        for (int i = 0; i < o * firstPool.Length; i++)
        {
            int tryOpening = (opening + i) % o;
            string tryFirst = firstPool[(first + i / o) % firstPool.Length];
            if (recent.Any(d => d.Opening == tryOpening && d.Sets.Length > 0 && d.Sets[0] == tryFirst)) continue;
            if (o > 1 && recent.Count > 0 && recent.Last().Opening == tryOpening) continue;
            chosen[0] = tryFirst;
            return new Draw(tryOpening, chosen);
        }
        return new Draw(opening, chosen);
    }

    /// <summary>The names of the sets of <paramref name="tier"/>, in file order; the nearest easier tier's
    /// when it has none, and every set when no tier up to it has any.</summary>
    static string[] Pool(IReadOnlyList<ObstacleSetData> sets, int tier)
    {
        for (int t = tier; t >= 1; t--)
        {
            var names = sets.Where(s => s.Tier == t).Select(s => s.Name).ToArray();
            if (names.Length > 0) return names;
        }
        return sets.Select(s => s.Name).ToArray();
    }

    /// <summary>The seed of the shared random generator when a level's scene is built: its treasure sizes
    /// and colours follow from the level's number alone, whatever was played before.</summary>
    public static int Seed(int level) => unchecked(level * 104729 + 1);
}
