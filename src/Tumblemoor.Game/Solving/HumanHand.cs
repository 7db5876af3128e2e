using Tumblemoor.Engine.Timing;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Solving;

/// <summary>
/// What a player's finger can do, for plans that must be winnable by hand. Measured on a 540 × 960
/// screen, where the shaft's 5.3 units fill the width (about 102 pixels a unit): a stroke drags at
/// most <see cref="FingerPace"/> pixels a second (a third of the screen's height a second, a calm drag,
/// not a flick), starts at least <see cref="ReactionTime"/> after the previous one ends, presses only
/// where the screen shows at that moment and stays on screen while the camera moves (the scripted
/// player checks those two as it plays). A plan counts as a human plan when it also wins at least
/// <see cref="WobbleWinsNeeded"/> of <see cref="WobbleReplays"/> replays with every point moved by up to
/// <see cref="WobblePixels"/> and every start by up to <see cref="WobbleSeconds"/>.
/// </summary>
public static class HumanHand
{
    public const float FingerPace = 320f;
    public const float ReactionTime = 0.3f;
    public const float WobblePixels = 6f;
    public const float WobbleSeconds = 0.1f;
    public const int WobbleReplays = 10;
    public const int WobbleWinsNeeded = 9;

    /// <summary>Pixels a world unit spans on the 540 × 960 screen the pace is measured on: the camera
    /// shows 2·d·tan 30° units of height, d its distance for that screen.</summary>
    public static readonly float PixelsPerUnit = 960f / (2f * CameraRig.Distance(540f, 960f) * MathF.Tan(MathF.PI / 6f));

    /// <summary>The pace of a stroke of <paramref name="speed"/> world units a second, in pixels a second.</summary>
    public static float Pace(float speed) => speed * PixelsPerUnit;

    /// <summary>The first rule of a finger that <paramref name="plan"/> breaks before it is played, or null.</summary>
    public static string? CheckPlan(IReadOnlyList<StrokeData> plan)
    {
        for (int i = 0; i < plan.Count; i++)
        {
            var s = plan[i];
            if (Pace(s.Speed) > FingerPace + 0.5f)
                return $"stroke {i + 1} drags at {Pace(s.Speed):0} px/s, faster than a finger's {FingerPace:0}";
            if (s.Wait < ReactionTime - 1e-4f)
                return $"stroke {i + 1} starts {s.Wait:0.00} s after the one before, sooner than a reaction's {ReactionTime:0.0} s";
        }
        return null;
    }

    /// <summary>The plan as a hand of wobble <paramref name="seed"/> plays it: every point moved by up to
    /// <see cref="WobblePixels"/> each way, every start by up to <see cref="WobbleSeconds"/> (never below
    /// no wait at all). Seed 0 is the plan itself.</summary>
    public static StrokeData[] Wobble(IReadOnlyList<StrokeData> plan, int seed)
    {
        if (seed == 0) return [.. plan];
        var random = new GameRandom(unchecked(seed * 7349 + 3));
        float reach = WobblePixels / PixelsPerUnit;
        return plan.Select(s => s with
        {
            Wait = Math.Max(0f, s.Wait + random.Range(-WobbleSeconds, WobbleSeconds)),
            Points = s.Points.Select(p => new[] { p[0] + random.Range(-reach, reach), p[1] + random.Range(-reach, reach) }).ToArray(),
        }).ToArray();
    }
}
