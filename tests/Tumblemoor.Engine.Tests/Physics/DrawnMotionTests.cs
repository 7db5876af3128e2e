using System.Numerics;
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Tests.Physics;

/// <summary>Bodies are drawn between their last two physics states, so that motion looks even at a frame
/// rate that is not the physics rate; game logic keeps the stepped values.</summary>
public class DrawnMotionTests
{
    const float Frame = 1f / 60f;

    [Fact]
    public void A_treasure_at_constant_speed_is_drawn_moving_equal_steps_at_60_frames_over_50_steps_a_second()
    {
        using var world = new World();
        world.Physics.Gravity = Vector2.Zero;
        var ball = SandScenes.AddBall(world, new Vector2(0f, 5f), 0.1f);
        ball.Velocity = new Vector2(0f, -3f);
        ball.AngularDamping = 0f;
        ball.AngularVelocity = 120f; // degrees a second
        var mark = world.CreateObject("Mark");
        mark.Transform.SetParent(ball.Transform, keepWorld: false);
        mark.Transform.LocalPosition = new Vector3(1f, 0f, 0f);

        world.RunFrame(Frame);
        world.RunFrame(Frame);
        var drawn = new List<(float Y, float Turn, Vector3 Mark)>();
        var stepped = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            world.RunFrame(Frame);
            var m = ball.Transform.DrawnMatrix;
            drawn.Add((ball.Transform.DrawnPosition.Y, MathF.Atan2(m.M12, m.M11), mark.Transform.DrawnPosition));
            stepped.Add(ball.Transform.Position.Y);
        }

        for (int i = 1; i < drawn.Count; i++)
        {
            Assert.Equal(-3f * Frame, drawn[i].Y - drawn[i - 1].Y, 1e-4f);
            Assert.Equal(120f * MathF.PI / 180f * Frame, drawn[i].Turn - drawn[i - 1].Turn, 1e-4f);
            // What hangs from the body is drawn with it, at its drawn turn (the ball is scaled to 0.2 across).
            var expected = new Vector3(0.2f * MathF.Cos(drawn[i].Turn), drawn[i].Y + 0.2f * MathF.Sin(drawn[i].Turn), 0f);
            Assert.Equal(0f, Vector3.Distance(expected, drawn[i].Mark), 1e-4f);
        }
        // The stepped positions move in a beat: some frames take no step, none takes two.
        var moves = stepped.Zip(stepped.Skip(1), (a, b) => MathF.Round((a - b) / (3f * 0.02f))).ToHashSet();
        Assert.Equal(new HashSet<float> { 0f, 1f }, moves);
    }

    [Fact]
    public void A_body_that_game_code_moves_is_drawn_where_it_was_put_and_a_resting_one_where_it_rests()
    {
        using var world = new World();
        world.Physics.Gravity = Vector2.Zero;
        var ball = SandScenes.AddBall(world, new Vector2(0f, 5f), 0.1f);
        ball.Velocity = new Vector2(2f, 0f);
        for (int i = 0; i < 7; i++) world.RunFrame(Frame);
        Assert.NotEqual(ball.Transform.Position, ball.Transform.DrawnPosition);

        ball.Transform.Position = new Vector3(-3f, 1f, 0f);
        Assert.Equal(new Vector3(-3f, 1f, 0f), ball.Transform.DrawnPosition);
        world.RunFrame(Frame);
        Assert.True(Vector3.Distance(ball.Transform.Position, ball.Transform.DrawnPosition) <= 2f * 0.02f + 1e-4f);

        ball.Velocity = Vector2.Zero;
        world.RunFrame(Frame);
        world.RunFrame(Frame);
        world.RunFrame(Frame);
        Assert.Equal(ball.Transform.Position, ball.Transform.DrawnPosition);
    }
}
