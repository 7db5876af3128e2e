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
    const float Speed = 15f;
    const float HoleRadius = 1.5f;
    const float BlockHalf = 3f;

    enum Side { Hole, Sand, Outside }

    static Side SideOf(Vector2 p) =>
        p.Length() < HoleRadius ? Side.Hole
        : MathF.Abs(p.X) < BlockHalf && MathF.Abs(p.Y) < BlockHalf ? Side.Sand
        : Side.Outside;

    /// <summary>Where the balls start and where they are fired, for a ball number 0…23 (every 15°).</summary>
    public static TheoryData<string> Approaches => new() { "from the hole outward", "from the hole at a slant", "from the sand into the hole", "from the sand outward", "from outside at the block" };

    static (Vector2 start, Vector2 direction) Shot(string approach, int i)
    {
        float a = i * 15f * MathF.PI / 180f;
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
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
                for (int step = 0; step < 40; step++)
                {
                    world.RunFrame(0.02f);
                    if (SideOf(ball.Position) != side)
                    {
                        lost.Add($"r={radius} shot {i} ({i * 15}°) reached {SideOf(ball.Position)} at step {step}");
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
