using System.Numerics;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Solving;

/// <summary>
/// What the solver reads off a level file: where the first moving treasures rest, the pockets below them
/// in the order a channel reaches them, and the way out of the sand above the chest.
/// </summary>
public sealed class LevelShape
{
    /// <summary>Treasures closer than this belong to one pocket.</summary>
    const float SamePocket = 0.45f;

    public required Vector2 Start { get; init; }
    public required int StartCount { get; init; }
    /// <summary>Pockets to visit, top to bottom, each with its treasure count; the last leg is the exit.</summary>
    public required IReadOnlyList<(Vector2 Target, int Treasures)> Pockets { get; init; }
    /// <summary>Just below the lowest sand, above the chest's middle.</summary>
    public required Vector2 Exit { get; init; }
    /// <summary>How far left or right of the shaft's middle a stroke may go, and an exit may lie.</summary>
    public required float XLimit { get; init; }
    public required float ExitXLimit { get; init; }
    public required int Balls { get; init; }
    public int Goal => LevelGoal.Of(Balls);
    /// <summary>A win the solver stops at: two treasures over the goal, so the plan holds when the
    /// physics shifts a little.</summary>
    public int Enough => Math.Min(Balls, Goal + 2);

    public static LevelShape Of(LevelFile level)
    {
        var pockets = Cluster(level.Balls);
        // The channel starts in the highest pocket with a moving treasure; pockets above it stay out of reach.
        var start = pockets.Where(p => p.Preactive).OrderByDescending(p => p.Top).First();
        var below = pockets.Where(p => p != start && !p.Preactive && p.Bottom < start.Bottom - 0.3f)
            .OrderByDescending(p => p.Bottom)
            .Select(p => (new Vector2(p.X, p.Bottom + 0.05f), p.Count))
            .ToArray();
        float sandBottom = level.Regions.Min(r => r.Position[1] - r.Height * r.Scale / 2f);
        float halfShaft = level.Shaft.Width / 2f;
        float boxHalf = level.Box.Size[0] / 2f;
        return new LevelShape
        {
            Start = new Vector2(start.X, start.Bottom + 0.05f),
            StartCount = start.Count,
            Pockets = below,
            Exit = new Vector2(level.Box.Position[0], sandBottom - 0.35f),
            XLimit = halfShaft - 0.45f,
            ExitXLimit = Math.Max(0f, Math.Min(boxHalf - 0.45f, halfShaft - 0.45f)),
            Balls = level.Balls.Length,
        };
    }

    sealed record Pocket(float X, float Top, float Bottom, int Count, bool Preactive);

    static List<Pocket> Cluster(BallData[] balls)
    {
        int n = balls.Length;
        var group = Enumerable.Range(0, n).ToArray();
        int Find(int i) => group[i] == i ? i : group[i] = Find(group[i]);
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                if (Vector2.Distance(At(balls[i]), At(balls[j])) < SamePocket) group[Find(i)] = Find(j);
        return Enumerable.Range(0, n).GroupBy(Find).Select(g =>
        {
            var members = g.Select(i => balls[i]).ToArray();
            return new Pocket(members.Average(b => b.Position[0]), members.Max(b => b.Position[1]),
                members.Min(b => b.Position[1]), members.Length, members.Any(b => b.Preactive));
        }).ToList();
    }

    static Vector2 At(BallData b) => new(b.Position[0], b.Position[1]);
}
