using System.Numerics;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Terrain;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Terrain;

/// <summary>The cutter digs along the way the finger moved: a quick stroke is one channel, not a row of holes.</summary>
[Collection(GameStateCollection.Name)]
public class SweptCutTests
{
    const float Radius = 0.45f;

    /// <summary>Two regions meeting at y = −1, so a stroke down the middle crosses from one into the other.</summary>
    static LevelFile TwoRegions() => PlayFixture.SmallLevel([new BallData { Position = [1.3f, 5f], Preactive = true }]) with
    {
        CutterRadius = Radius,
        Regions =
        [
            new RegionData { Position = [0f, 0f], Width = 30, Height = 22, Scale = 0.1f },
            new RegionData { Position = [0f, -2f], Width = 30, Height = 22, Scale = 0.1f },
        ],
        Box = new BoxData { Position = [0f, -4.5f], Size = [2.8f, 1f] },
    };

    /// <summary>Presses at the first point, then moves to each later point, one frame each, and releases.</summary>
    static void Stroke(PlayFixture f, params Vector2[] points)
    {
        f.World.Pointer.Press(Screen(f, points[0]));
        f.Run(1);
        for (int i = 1; i < points.Length; i++)
        {
            f.World.Pointer.Move(Screen(f, points[i]));
            f.Run(1);
        }
        f.World.Pointer.Release(Screen(f, points[^1]));
        f.Run(1);
    }

    static Vector2[] Line(Vector2 from, Vector2 to, float step)
    {
        int n = (int)MathF.Ceiling(Vector2.Distance(from, to) / step);
        return Enumerable.Range(0, n + 1).Select(i => Vector2.Lerp(from, to, i / (float)n)).ToArray();
    }

    static Vector2 Screen(PlayFixture f, Vector2 world)
    {
        var p = Camera.Current(f.World)!.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(p.X, p.Y);
    }

    static Vector2 SampleAt(RegionGenerator r, int x, int y) =>
        new Vector2(x * r.scale, y * r.scale) - new Vector2(r.offset.X, r.offset.Y) + new Vector2(r.Transform.Position.X, r.Transform.Position.Y);

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    static float[][,] Maps(PlayFixture f) => Regions(f).Select(r => (float[,])r.map.Clone()).ToArray();

    static List<RegionGenerator> Regions(PlayFixture f) => f.World.FindObjectsOfType<RegionGenerator>().OrderByDescending(r => r.Transform.Position.Y).ToList();

    [Fact]
    public void A_slow_stroke_cuts_one_circle_where_the_finger_is_each_frame_exactly_as_before()
    {
        // Steps of a fifth of the radius: below the sweep threshold, so every frame is one plain circle.
        var path = Line(new Vector2(-0.8f, 0.6f), new Vector2(0.7f, -2.4f), Radius / 5f);
        var centres = new List<Vector3>();
        float[][,] played;
        using (var f = new PlayFixture(TwoRegions()))
        {
            f.Run(1);
            var cutter = f.Single<Cutter>();
            f.World.Pointer.Press(Screen(f, path[0]));
            f.Run(1);
            centres.Add(cutter.Transform.Position);
            foreach (var p in path.Skip(1))
            {
                f.World.Pointer.Move(Screen(f, p));
                f.Run(1);
                centres.Add(cutter.Transform.Position);
            }
            played = Maps(f);
        }

        // The same circles cut straight into a fresh copy of the level, each into the regions active then.
        using var reference = new PlayFixture(TwoRegions());
        reference.Run(1);
        var manager = LevelManager.Instance!;
        foreach (var c in centres)
        {
            reference.Single<Cutter>().Transform.Position = c;
            manager.SetActiveRegions();
            foreach (var region in manager.activeRegions) region.Cut(c, Radius);
        }

        var expected = Maps(reference);
        for (int i = 0; i < played.Length; i++) Assert.Equal(expected[i], played[i]);
    }

    [Fact]
    public void A_fast_stroke_digs_the_channel_of_the_same_path_drawn_slowly_through_every_region_it_crosses()
    {
        var from = new Vector2(-0.3f, 0.7f);
        var to = new Vector2(0.4f, -2.6f);  // 3.4 units in one frame: about 30 times the sweep spacing

        // Drawn slowly through the points the sweep cuts at, one frame each.
        float[][,] expected;
        using (var slow = new PlayFixture(TwoRegions()))
        {
            slow.Run(1);
            int steps = RegionGenerator.SweepSteps(Vector2.Distance(from, to), Radius * Cutter.SweepSpacing);
            Stroke(slow, Enumerable.Range(0, steps + 1).Select(k => Vector2.Lerp(from, to, k / (float)steps)).ToArray());
            expected = Maps(slow);
        }

        using var fast = new PlayFixture(TwoRegions());
        fast.Run(1);
        Stroke(fast, from, to);

        var fastRegions = Regions(fast);
        for (int i = 0; i < fastRegions.Count; i++)
        {
            var r = fastRegions[i];
            int openNearLine = 0;
            for (int x = 0; x < r.width; x++)
                for (int y = 0; y < r.height; y++)
                {
                    // Screen-to-world round trips move the centres by float noise only.
                    Assert.True(MathF.Abs(expected[i][x, y] - r.map[x, y]) < 1e-3f, $"region {i} sample [{x}, {y}]: {r.map[x, y]} vs {expected[i][x, y]}");
                    // One channel, no necks: everything well inside the swept width is open.
                    if (DistanceToSegment(SampleAt(r, x, y), from, to) < 0.6f * Radius && r.map[x, y] > 0f)
                    {
                        Assert.True(r.map[x, y] < MeshGenerator.isoLevel, $"region {i} sample [{x}, {y}] is still sand inside the channel");
                        openNearLine++;
                    }
                }
            Assert.True(openNearLine > 20, $"region {i}: the stroke missed it");
        }
    }

    [Fact]
    public void A_new_press_starts_where_the_finger_lands_not_where_the_last_stroke_ended()
    {
        using var f = new PlayFixture(TwoRegions());
        f.Run(1);
        Stroke(f, new Vector2(-0.9f, 0.3f), new Vector2(-0.8f, 0.3f));
        Stroke(f, new Vector2(0.9f, 0.3f), new Vector2(0.8f, 0.3f));

        var top = Regions(f)[0];
        for (int x = 0; x < top.width; x++)
        {
            var at = SampleAt(top, x, 13);
            if (MathF.Abs(at.Y - 0.3f) > 0.06f) throw new InvalidOperationException($"row 13 lies at y = {at.Y}");
            if (at.X > -0.3f && at.X < 0.3f) Assert.Equal(1f, top.map[x, 13]);
        }
    }

    [Theory]
    [InlineData(0f, 0.1f, 1)]
    [InlineData(0.1f, 0.1f, 1)]          // exactly one spacing: a plain cut
    [InlineData(0.1001f, 0.1f, 2)]
    [InlineData(1f, 0.1f, 10)]
    [InlineData(1e9f, 0.1f, 256)]        // a jump across everything stays bounded
    [InlineData(float.NaN, 0.1f, 1)]
    [InlineData(1f, 0f, 1)]
    public void A_sweep_takes_enough_circles_to_keep_them_a_spacing_apart(float length, float spacing, int expected)
    {
        Assert.Equal(expected, RegionGenerator.SweepSteps(length, spacing));
    }
}
