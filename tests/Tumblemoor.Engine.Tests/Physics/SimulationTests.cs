using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;
using static Tumblemoor.Engine.Tests.Physics.PhysicsTestWorld;

namespace Tumblemoor.Engine.Tests.Physics;

/// <summary>The simulation's own touching tests and solver, through the bodies the game builds: shapes
/// that rest flat, circles that roll smoothly over the corners between edges, and bounce that dies out.</summary>
public class SimulationTests
{
    static SceneObject AddMovingBox(World world, Vector2 position, Vector2 size, float rotation = 0f)
    {
        var o = world.CreateObject("Crate");
        o.Transform.Position = new Vector3(position, 0f);
        o.Transform.Rotation = rotation;
        o.AddComponent(new Rigidbody());
        o.AddComponent(new BoxCollider { Size = size });
        return o;
    }

    // A box dropped tilted lands on a corner, tips over and lies flat on the floor (a box) or on the sand's
    // many short edges (a loop): both faces touch at two points, solved together.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_dropped_tilted_comes_to_lie_flat(bool onSand)
    {
        using var world = new World();
        if (onSand) SandScenes.AddSand(world, Vector2.Zero, SandScenes.Rectangle(new Vector2(0f, -0.5f), new Vector2(6f, 1f), 0.06f, zigzag: 0f));
        else AddBox(world, new Vector2(0f, -0.5f), new Vector2(6f, 1f));
        var crate = AddMovingBox(world, new Vector2(0f, 1f), new Vector2(0.4f, 0.2f), rotation: 20f);

        world.Steps(150);

        float turned = crate.Transform.Rotation % 180f;
        turned = MathF.Min(MathF.Abs(turned), 180f - MathF.Abs(turned));
        Assert.True(turned < 1f, $"the box rests at {crate.Transform.Rotation}°");
        // Flat on its long side: its centre half its height above the floor, within the skin.
        Assert.Equal(0.1f, crate.Transform.Position.Y, 0.01f);
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void A_ball_rolling_over_many_short_edges_neither_hops_nor_slows_at_their_corners()
    {
        using var world = new World();
        SandScenes.AddSand(world, Vector2.Zero, SandScenes.Rectangle(new Vector2(0f, -0.5f), new Vector2(8f, 1f), 0.05f, zigzag: 0.004f));
        var ball = SandScenes.AddBall(world, new Vector2(-3.5f, 0.1f), 0.1f, new Vector2(3f, 0f));
        // Sliding at first, until friction has it rolling (a disc rolls on at two thirds of the speed).
        world.Steps(30);
        float rolling = ball.Velocity.X;

        float lowest = float.MaxValue, highest = float.MinValue, slowest = float.MaxValue;
        for (int i = 0; i < 40; i++)
        {
            world.Steps(1);
            var y = ball.Transform.Position.Y;
            lowest = MathF.Min(lowest, y);
            highest = MathF.Max(highest, y);
            slowest = MathF.Min(slowest, ball.Velocity.X);
        }

        Assert.True(highest - lowest < 0.002f, $"the ball's height wandered by {highest - lowest}");
        Assert.True(slowest > 0.97f * rolling, $"the ball slowed from {rolling} to {slowest}");
    }

    // The same ball dropped from the same height: a hard landing bounces (restitution 0.2), and the little
    // bounces after it die out instead of going on for ever.
    [Fact]
    public void A_bounce_dies_out_and_the_ball_comes_to_rest()
    {
        using var world = new World();
        AddBox(world, new Vector2(0f, -0.5f), new Vector2(4f, 1f));
        var ball = SandScenes.AddBall(world, new Vector2(0f, 2f), 0.1f);
        ball.Owner.GetComponent<CircleCollider>()!.Restitution = 0.2f;

        float highestAfterLanding = 0f;
        bool landed = false;
        for (int i = 0; i < 200; i++)
        {
            world.Steps(1);
            float y = ball.Transform.Position.Y;
            if (!landed && y < 0.11f) landed = true;
            else if (landed) highestAfterLanding = MathF.Max(highestAfterLanding, y);
        }

        Assert.True(landed);
        Assert.True(highestAfterLanding > 0.12f, "a landing at 6 units a second bounces");
        Assert.True(ball.IsSleeping, "the ball is still moving after four seconds");
        Assert.Equal(0.1f, ball.Transform.Position.Y, 0.01f);
    }
}
