/*
 * Checks the camera distance, the camera smoothing, the remover's shrinking and the choice of the
 * lowest ball against worked numbers. The first two call static functions directly, while the
 * others build a bare World without level content, so that one component is tested alone. The
 * remover advances only through RunFrame; the lowest ball is read without running a frame.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Tests.Play;

/// <summary>The numeric rules of play, case by case.</summary>
[Collection(GameStateCollection.Name)]
public class PlayRuleTests
{
    /// <summary>
    /// The expected distances fit 4.6 times the long side over the short side: 1920 / 1080 × 4.6 =
    /// 8.18.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 8.18f)]
    [InlineData(1920, 1080, 8.18f)]   // either orientation
    [InlineData(1080, 2340, 9.97f)]
    [InlineData(1536, 2048, 10f)]     // 4:3 gives 6.13, below 7, so 10
    [InlineData(1000, 1500, 10f)]     // 3:2 gives 6.9
    public void The_camera_distance_follows_the_screen_ratio(int width, int height, float expected)
    {
        Assert.Equal(expected, CameraRig.Distance(width, height), 0.01f);
    }

    [Fact]
    public void The_camera_smoothing_covers_nine_tenths_in_a_second_and_never_overshoots()
    {
        var position = Vector3.Zero;
        var target = new Vector3(0, -10, 0);
        var velocity = Vector3.Zero;
        for (int frame = 1; frame <= 120; frame++)
        {
            // The velocity is carried from call to call by reference. With a smooth time of 0.5, a
            // critically damped approach covers 1 - 5e^-4, about 0.91, in one second and 0.997 in
            // two.
            position = CameraController.SmoothDamp(position, target, ref velocity, 0.5f, 1f / 60f);
            Assert.True(position.Y >= target.Y);
            if (frame == 60) Assert.Equal(-9.1f, position.Y, 0.05f);
        }
        Assert.Equal(-9.97f, position.Y, 0.02f);
    }

    /// <summary>
    /// Each frame multiplies the scale by 0.9, and the count is the first n that brings it to 0.01:
    /// 0.1 × 0.9^21 = 0.0109 is still too big, 0.1 × 0.9^22 = 0.0098 is not.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 22)]
    [InlineData(0.15f, 26)]
    [InlineData(0.2f, 29)]
    public void A_remover_destroys_a_ball_when_its_scale_first_reaches_a_hundredth(float scale, int frames)
    {
        using var world = new World();
        var remover = world.CreateObject("remover").AddComponent<Destroyer>();
        var ball = world.CreateObject("ball");
        ball.Transform.LocalScale = new Vector3(scale);
        ball.Transform.Position = new Vector3(1, 1, 0);
        remover.items.Add(ball);
        int n = 0;
        while (ball.IsLive() && n < 100)
        {
            world.RunFrame(1f / 60f);
            n++;
        }
        Assert.Equal(frames, n);
        Assert.Empty(remover.items);
    }

    [Fact]
    public void A_ball_listed_twice_shrinks_twice_per_frame_and_the_leftover_entry_is_skipped()
    {
        using var world = new World();
        var remover = world.CreateObject("remover").AddComponent<Destroyer>();
        var ball = world.CreateObject("ball");
        ball.Transform.LocalScale = new Vector3(0.2f);
        remover.items.Add(ball);
        remover.items.Add(ball);
        world.RunFrame(0.02f);
        Assert.Equal(0.2f * 0.81f, ball.Transform.LocalScale.X, 1e-5f);
        // At two shrinks a frame, the 29th, which takes 0.2 below 0.01, comes from the first entry
        // in the 15th frame.
        for (int i = 0; i < 20; i++) world.RunFrame(0.02f);
        Assert.False(ball.IsLive());
        Assert.Single(remover.items); // the second entry stays listed and is skipped from then on
        world.RunFrame(0.02f);
    }

    [Fact]
    public void The_lowest_ball_is_followed_and_destroyed_ones_are_dropped()
    {
        using var world = new World();
        var camera = world.CreateObject("camera").AddComponent<CameraController>();
        Transform Ball(float y)
        {
            var o = world.CreateObject("ball");
            o.Transform.Position = new Vector3(0, y, 0);
            camera.AddBall(o.Transform);
            return o.Transform;
        }
        var high = Ball(-3);
        var low = Ball(-12);
        // At equal heights the ball added first wins, so this one is followed only after low is
        // destroyed.
        var equal = Ball(-12);
        Assert.Same(low, camera.LowestBall);
        low.Owner.Destroy();
        Assert.Same(equal, camera.LowestBall);
        Assert.Equal(2, camera.balls.Count);
        camera.RemoveBall(equal);
        camera.RemoveBall(equal); // absent: nothing happens
        Assert.Same(high, camera.LowestBall);
    }
}
