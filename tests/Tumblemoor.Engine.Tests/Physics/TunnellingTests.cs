/*
 * Fires fast balls at sand outlines and checks after every 0.02 s frame that each ball's centre is
 * still in the region where it started. In the first class, Shot picks a start and direction, Fire
 * runs each shot in a world of its own and collects the escapes as text, and SideOf names the
 * region; one test expects no escapes, and its control turns sweeping off and expects some. The
 * second class puts all its balls into one world, where each is paired with its home Chamber,
 * whose Outline is cut into the sand and whose Holds judges the ball.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;

namespace Tumblemoor.Engine.Tests.Physics;

/// <summary>
/// Balls at 15 units per second — the speed after a fall down the shaft — against sand outlines made of
/// short edges: a 6 × 6 block with a round hole of radius 1.5 dug in its middle. Each ball must end
/// every step on the side of the outlines where it started.
/// </summary>
public class TunnellingTests
{
    /// <summary>
    /// At 0.02 s a frame this is 0.3 units of travel, more than the widest ball fired here (0.2
    /// across), so a ball can be wholly on one side of an outline before a frame and wholly on the
    /// other after it.
    /// </summary>
    const float Speed = 15f;
    const float HoleRadius = 1.5f;
    const float BlockHalf = 3f;

    enum Side { Hole, Sand, Outside }

    /// <summary>
    /// The hole is tested first because it lies inside the block's square and would otherwise count
    /// as sand. Only the centre is judged, so a ball overlapping an outline has not yet changed
    /// sides: (1.4, 0) is Hole, (1.6, 0) is Sand and (3.1, 0) is Outside.
    /// </summary>
    static Side SideOf(Vector2 p) =>
        p.Length() < HoleRadius ? Side.Hole
        : MathF.Abs(p.X) < BlockHalf && MathF.Abs(p.Y) < BlockHalf ? Side.Sand
        : Side.Outside;

    /// <summary>Where the balls start and where they are fired, for a ball number 0…23 (every 15°).</summary>
    public static TheoryData<string> Approaches => new() { "from the hole outward", "from the hole at a slant", "from the sand into the hole", "from the sand outward", "from outside at the block" };

    /// <summary>
    /// The start distances keep every angle in its intended region: 2.2 lies between the hole's 1.5
    /// and the block's 3, and 4.6 clears even the block's corners, which are 3√2 ≈ 4.24 from the
    /// middle. Shot 6, for example, is at 90°, so its radial is (0, 1).
    /// </summary>
    static (Vector2 start, Vector2 direction) Shot(string approach, int i)
    {
        float a = i * 15f * MathF.PI / 180f;
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // Turned by 0.6 radians, about 34°, so these shots meet the outlines at a slant instead of
        // head on.
        var slant = Vector2.Transform(radial, Matrix3x2.CreateRotation(0.6f));
        return approach switch
        {
            "from the hole outward" => (Vector2.Zero, radial),
            "from the hole at a slant" => (radial * 0.6f, slant),
            "from the sand into the hole" => (radial * 2.2f, -slant),
            "from the sand outward" => (radial * 2.2f, slant),
            "from outside at the block" => (radial * 4.6f, -slant),
            _ => throw new ArgumentOutOfRangeException(nameof(approach)),
        };
    }

    /// <summary>
    /// Returns one line of text for each ball that changed sides, so an empty list means that all
    /// 72 shots (three radii, 24 angles) held. The optional tune runs on the new world's physics
    /// before any sand or ball is added.
    /// </summary>
    static List<string> Fire(string approach, Action<PhysicsWorld>? tune = null)
    {
        var lost = new List<string>();
        foreach (float radius in new[] { 0.05f, 0.075f, 0.1f })
        {
            for (int i = 0; i < 24; i++)
            {
                using var world = new World();
                tune?.Invoke(world.Physics);
                SandScenes.AddSand(world, Vector2.Zero,
                    SandScenes.Rectangle(Vector2.Zero, new Vector2(2f * BlockHalf), 0.07f),
                    SandScenes.Circle(Vector2.Zero, HoleRadius, 0.07f));
                var (start, direction) = Shot(approach, i);
                var ball = SandScenes.AddBall(world, start, radius, direction * Speed);
                var side = SideOf(start);
                // Forty frames are 0.8 s, or 12 units at full speed, enough to reach an outline
                // from any of the starts.
                for (int step = 0; step < 40; step++)
                {
                    world.RunFrame(0.02f);
                    if (SideOf(ball.Position) != side)
                    {
                        lost.Add($"r={radius} shot {i} ({i * 15}°) reached {SideOf(ball.Position)} at step {step}");
                        // The first crossing decides the shot; going on would report the same ball
                        // again at each later step.
                        break;
                    }
                }
            }
        }
        return lost;
    }

    [Theory]
    [MemberData(nameof(Approaches))]
    public void No_ball_passes_through_the_sand(string approach)
    {
        var lost = Fire(approach);
        Assert.True(lost.Count == 0, string.Join("\n", lost));
    }

    [Fact]
    public void Without_sweeping_the_same_shots_do_pass_through()
    {
        // Shows that the shots above are fast enough to need continuous collision.
        var lost = Fire("from the hole outward", p => p.Continuous = ContinuousCollision.Off);
        Assert.NotEmpty(lost);
    }
}

/// <summary>
/// Two thousand treasures fired at once inside a block of sand dug with separate chambers — round
/// rooms, a square room and narrow corridors — so fast balls hit the outlines at every angle while they
/// crowd each other. No ball may leave its chamber.
/// </summary>
public class MazeVolleyTests
{
    /// <summary>
    /// A round chamber takes its radius from HalfSize.X alone, so HalfSize.Y must equal it: the
    /// loop that places the balls reads both.
    /// </summary>
    sealed record Chamber(Vector2 Centre, Vector2 HalfSize, bool Round)
    {
        public bool Holds(Vector2 p) => Round
            ? Vector2.Distance(p, Centre) < HalfSize.X
            : MathF.Abs(p.X - Centre.X) < HalfSize.X && MathF.Abs(p.Y - Centre.Y) < HalfSize.Y;

        public Vector2[] Outline() => Round
            ? SandScenes.Circle(Centre, HalfSize.X, 0.07f)
            : Reverse(SandScenes.Rectangle(Centre, HalfSize * 2f, 0.07f));

        /// <summary>
        /// Turns the array round in place and returns it, which is harmless here as Rectangle's
        /// result is used nowhere else. A square chamber's path thus runs the opposite way to the
        /// outer block's, which is passed as built.
        /// </summary>
        static Vector2[] Reverse(Vector2[] path) { Array.Reverse(path); return path; }
    }

    [Fact]
    public void Two_thousand_treasures_fired_at_once_stay_in_their_chambers()
    {
        Chamber[] chambers =
        [
            new(new Vector2(-4f, 4f), new Vector2(1.6f), true),
            new(new Vector2(0f, 4f), new Vector2(1.6f), true),
            new(new Vector2(4f, 4f), new Vector2(1.5f, 1.5f), false),
            new(new Vector2(-4f, 0f), new Vector2(1.6f), true),
            new(new Vector2(0f, 0f), new Vector2(1.5f, 1.5f), false),
            new(new Vector2(4f, 0f), new Vector2(1.6f), true),
            new(new Vector2(0f, -2.6f), new Vector2(5.5f, 0.25f), false),   // a long corridor
            new(new Vector2(0f, -4f), new Vector2(5.5f, 0.35f), false),
        ];
        using var world = new World();
        // The block spans x from -7 to 7 and y from -5 to 6, so every chamber lies inside it with
        // sand on all sides. A chamber that is moved or added must keep clear of the block's edge
        // and of its neighbours.
        var paths = new List<Vector2[]> { SandScenes.Rectangle(new Vector2(0f, 0.5f), new Vector2(14f, 11f), 0.07f) };
        paths.AddRange(chambers.Select(c => c.Outline()));
        SandScenes.AddSand(world, Vector2.Zero, paths.ToArray());

        // The fixed seed gives the same firing angles on every run.
        var random = new Random(2024);
        var balls = new List<(Rigidbody Ball, Chamber Home)>();
        const float spacing = 0.13f;
        foreach (var chamber in chambers)
        {
            // Balls of diameter 0.1 stand 0.13 apart, so they start without touching each other,
            // and the grid stays 0.13 inside the chamber's bounds to keep them off the walls.
            for (float x = chamber.Centre.X - chamber.HalfSize.X + spacing; x < chamber.Centre.X + chamber.HalfSize.X - spacing; x += spacing)
                for (float y = chamber.Centre.Y - chamber.HalfSize.Y + spacing; y < chamber.Centre.Y + chamber.HalfSize.Y - spacing; y += spacing)
                {
                    var p = new Vector2(x, y);
                    // The grid covers the bounding square, so a round chamber drops the points in
                    // the square's corners and those within 0.13 of its wall.
                    if (!chamber.Holds(p) || (chamber.Round && Vector2.Distance(p, chamber.Centre) > chamber.HalfSize.X - spacing)) continue;
                    float angle = (float)(random.NextDouble() * 2 * Math.PI);
                    var velocity = 15f * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                    balls.Add((SandScenes.AddBall(world, p, 0.05f, velocity), chamber));
                }
        }
        // Guards the test itself: smaller chambers or a wider spacing would thin out the crowd and
        // make the result mean less.
        Assert.True(balls.Count >= 2000, $"only {balls.Count} balls");

        var lost = new List<string>();
        // Stops after the first frame with a loss, as later frames would only list the same balls
        // again.
        for (int step = 0; step < 50 && lost.Count == 0; step++)
        {
            world.RunFrame(0.02f);
            foreach (var (ball, home) in balls)
                if (!home.Holds(ball.Position)) lost.Add($"a ball of the chamber at {home.Centre} reached {ball.Position} at step {step}");
        }
        Assert.True(lost.Count == 0, $"{lost.Count} lost; first: {string.Join("\n", lost.Take(5))}");
    }
}
