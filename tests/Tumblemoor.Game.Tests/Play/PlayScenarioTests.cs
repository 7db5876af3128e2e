/*
 * Plays small levels built by PlayFixture frame by frame and checks how balls, sand, box, remover,
 * camera, sound and input act on one another. A typical test places balls, runs a frame, cuts the
 * sand or moves a ball by hand, then runs until a condition holds or a frame limit is reached.
 * Sessions, the camera and the collected count are reached through static members, so the shared
 * collection keeps these tests from running in parallel with others that use them.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Terrain;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Tests.Play;

/// <summary>Whole-level behaviour on small fixtures, through the real terrain and physics.</summary>
[Collection(GameStateCollection.Name)]
public class PlayScenarioTests
{
    /// <summary>
    /// Cuts from fromY down to toY in steps of 0.1, each cut 0.45 in size, so that neighbouring
    /// cuts overlap into one open channel. fromY must be the higher end, or nothing is cut.
    /// </summary>
    static void DigChannel(World world, float x, float fromY, float toY)
    {
        var region = world.FindObjectOfType<RegionGenerator>()!;
        for (float y = fromY; y >= toY; y -= 0.1f) region.Cut(new Vector3(x, y, 0f), 0.45f);
    }

    [Fact]
    public void A_preactive_ball_falls_through_a_channel_into_the_box_and_wins_two_seconds_after_it_lands()
    {
        using var f = new PlayFixture(PlayFixture.SmallLevel([new BallData { Position = [0f, 1.3f], Preactive = true }]));
        f.Prefs.SetInt(PrefKeys.RewardCoins, 3);
        int? wonWith = null;
        GameManager.OnWin += n => wonWith = n;
        f.Run(1);
        DigChannel(f.World, 0f, 1.2f, -1.2f);

        var box = f.Single<Finish>();
        Assert.True(f.RunUntil(() => box.currentAmount == 1, 60 * 5), "the ball never reached the box");
        int arrival = f.World.Time.FrameCount;
        // Taken after the arrival and before the win, so the check below counts just the saves
        // made while waiting and winning: one.
        int savesBefore = f.Prefs.SaveCount;
        var session = GameManager.Instance!;
        Assert.True(f.RunUntil(() => session.won, 60 * 4));
        float waited = (f.World.Time.FrameCount - arrival) * PlayFixture.Frame;

        // The wait may run up to two frames over, because the win can only be noticed on a whole
        // frame.
        Assert.InRange(waited, 2f, 2f + 2 * PlayFixture.Frame);
        Assert.Equal(1, wonWith);
        Assert.Equal(1, Finish.collectedItems);
        Assert.Equal(3, f.Prefs.GetInt(PrefKeys.Money));
        Assert.Equal(3, GameManager.LevelReward);
        // Winning the fixture's level moves the saved level on to 2, and the 3 reward coins reach
        // the saved money, the event and the user property alike.
        Assert.Equal(2, f.Prefs.GetInt(PrefKeys.LastLevel));
        Assert.Equal(savesBefore + 1, f.Prefs.SaveCount);
        var completed = Assert.Single(f.Analytics.Events, e => e.Name == "Level Completed");
        Assert.Equal(3, completed.Properties!["Coins Reward"]);
        Assert.Equal(3, f.Analytics.UserProperties["Coins"]);
    }

    [Fact]
    public void An_active_ball_touching_an_inactive_one_activates_it_and_the_camera_lists_it_once()
    {
        using var f = new PlayFixture(PlayFixture.SmallLevel(
        [
            new BallData { Position = [0f, 1.8f], Preactive = true },
            new BallData { Position = [0f, 1.2f] },
        ]));
        var balls = f.Balls;
        var resting = balls.Single(b => !b.isPreactive);
        var camera = CameraController.Instance!;
        Assert.False(resting.IsActive);
        // Only the preactive ball is listed at the start; the resting one joins when it is
        // touched.
        Assert.Single(camera.balls);

        Assert.True(f.RunUntil(() => resting.IsActive, 120), "the falling ball never woke the resting one");
        Assert.False(resting.myRB!.IsKinematic);
        // A further 60 frames leave the two balls time to touch again, which must not list the
        // woken one twice.
        f.Run(60);
        Assert.Equal(2, camera.balls.Count);
        Assert.Single(camera.balls, t => t == resting.Transform);
    }

    [Fact]
    public void The_box_goal_follows_the_ball_count_until_the_first_arrival_then_stays()
    {
        var balls = Enumerable.Range(0, 10).Select(i => new BallData { Position = [-1f + 0.2f * i, 1.4f], Preactive = i == 0 }).ToArray();
        using var f = new PlayFixture(PlayFixture.SmallLevel(balls));
        var box = f.Single<Finish>();
        f.Run(1);
        // The goal is 0.8 of the balls, rounded down: 10 give 8, and the 7 left below give 5.6, so
        // 5.
        Assert.Equal(8, box.goal);
        Assert.Equal("8", box.textMesh!.Text);

        // Destroyed from the last index down, so the lower indexes mean the same balls even if the
        // list shrinks between reads.
        f.Balls[9].Owner.Destroy();
        f.Balls[8].Owner.Destroy();
        f.Balls[7].Owner.Destroy();
        f.Run(1);
        Assert.Equal(5, box.goal); // 7 × 0.8

        // One arrival (a ball dropped straight into the box) fixes the goal.
        var dropped = f.Balls[1];
        // This ball is not preactive, so it has to be freed by hand before it can fall.
        dropped.myRB!.IsKinematic = false;
        dropped.Transform.Position = new Vector3(0f, -2.4f, 0f);
        Assert.True(f.RunUntil(() => box.currentAmount == 1, 120));
        // The text shows what is still missing, 5 - 1 = 4, while goal itself stays 5.
        Assert.Equal("4", box.textMesh.Text);
        f.Balls[6].Owner.Destroy();
        f.Run(2);
        // Six balls are left, which would give 4 if the goal still followed the count.
        Assert.Equal(5, box.goal);
    }

    [Fact]
    public void A_ball_in_a_remover_leaves_the_camera_at_once_and_is_gone_29_frames_later_at_scale_0_2()
    {
        // The ball starts at the remover's centre, so it enters without having to fall there.
        using var f = new PlayFixture(PlayFixture.SmallLevel(
            [new BallData { Position = [1f, 1.3f], Preactive = true }],
            removers: [new RemoverData { Position = [1f, 1.3f], Size = [0.6f, 0.6f] }]));
        var ball = f.Balls.Single();
        // Set by hand so that the count matches the rule for 0.2: 0.2 × 0.9^28 is about 0.0105,
        // and the 29th shrink brings it below 0.01.
        ball.Transform.LocalScale = new Vector3(0.2f);
        var camera = CameraController.Instance!;
        var remover = f.Single<Destroyer>();

        Assert.True(f.RunUntil(() => remover.items.Count > 0, 10));
        Assert.Single(remover.items);
        Assert.Empty(camera.balls);
        Assert.Equal(0.2f * 0.9f, ball.Transform.LocalScale.X, 1e-4f);
        // The frame of entry already shrank it once.
        int frames = 1;
        while (ball.IsLive() && frames < 100)
        {
            f.Run(1);
            frames++;
            Assert.True(remover.items.Count <= 1, "held at the centre, it never leaves and enters again");
        }
        Assert.Equal(29, frames);
    }

    [Fact]
    public void The_camera_follows_the_lowest_ball_down_never_up_and_switches_to_the_box_at_the_first_arrival()
    {
        using var f = new PlayFixture(PlayFixture.SmallLevel([new BallData { Position = [0.5f, 1.3f], Preactive = true }]));
        var camera = CameraController.Instance!;
        f.Run(1);
        DigChannel(f.World, 0.5f, 1.2f, -1.2f);
        var box = f.Single<Finish>();
        float lastY = camera.Transform.Position.Y;
        // The frame limit ends the loop if the ball gets stuck, and the check of finished after it
        // then fails.
        while (box.currentAmount == 0 && f.World.Time.FrameCount < 600)
        {
            f.Run(1);
            var p = camera.Transform.Position;
            Assert.True(p.Y <= lastY + 1e-5f, $"the camera moved up from {lastY} to {p.Y}");
            // The ball falls at x = 0.5, yet the camera moves only vertically.
            Assert.Equal(0f, p.X);
            lastY = p.Y;
        }
        Assert.True(camera.finished);
        // The box object, on which the box view centres, stands its view offset above the chest.
        Assert.Equal(new Vector2(0f, -2.5f + new BoxData().View[1]), new Vector2(camera.finishPos.X, camera.finishPos.Y));
        // The switch to the box is a glide and not a jump, so the camera gets 180 frames to
        // arrive.
        f.Run(180);
        Assert.True(Vector3.Distance(camera.finishPos, camera.Transform.Position) < 0.01f);
    }

    [Fact]
    public void A_contact_faster_than_8_plays_the_impact_sound_at_a_hundredth_of_its_speed()
    {
        using var f = new PlayFixture(PlayFixture.SmallLevel([new BallData { Position = [0f, 2.5f], Preactive = true }]));
        Tumblemoor.Game.Sound.SoundManager.Instance!.IsOn = true;
        var ball = f.Balls.Single();
        f.Run(1);
        // Starts above the threshold of 8; gravity adds about 1 before the ball lands, so 13 ×
        // 0.01 gives a volume near 0.13.
        ball.myRB!.Velocity = new Vector2(0f, -12f);
        Assert.True(f.RunUntil(() => f.Audio.Played.Any(p => p.Clip == "hit"), 60));
        var (_, volume) = f.Audio.Played.First(p => p.Clip == "hit");
        Assert.InRange(volume, 0.12f, 0.145f); // about 13 units per second after the fall

        // A soft landing plays nothing.
        f.Audio.Played.Clear();
        f.Run(120);
        Assert.DoesNotContain(f.Audio.Played, p => p.Clip == "hit");
    }

    [Fact]
    public void A_press_on_a_button_lying_over_the_input_area_does_not_cut()
    {
        using var f = new PlayFixture(PlayFixture.SmallLevel([new BallData { Position = [0f, 1.3f], Preactive = true }]));
        var canvas = f.World.FindObjectOfType<Canvas>()!.Owner;
        var buttonObject = f.World.CreateObject("Pause", canvas);
        // Stretched over the whole canvas, the button covers the pressed point wherever it falls
        // on the screen.
        buttonObject.AddComponent<UIRect>().Stretch();
        buttonObject.AddComponent<UIButton>();
        var cutter = f.Single<Cutter>();
        f.Run(1);

        var camera = Camera.Current(f.World)!;
        var onSand = camera.WorldToScreenPoint(new Vector3(0f, 0f, 0f));
        f.World.Pointer.Press(new Vector2(onSand.X, onSand.Y));
        f.Run(3);
        Assert.False(cutter.isMoving);
        var region = f.Single<RegionGenerator>();
        // A map value of 1 is untouched sand. The same press takes this value below 0.7 once the
        // button is gone, which shows that the point lies within reach of the cut.
        Assert.Equal(1f, region.map[15, 10]);

        // Without the button the same press cuts.
        f.World.Pointer.Release(new Vector2(onSand.X, onSand.Y));
        buttonObject.Destroy();
        f.Run(1);
        f.World.Pointer.Press(new Vector2(onSand.X, onSand.Y));
        f.Run(2);
        Assert.True(cutter.isMoving);
        Assert.True(region.map[15, 10] < 0.7f);
    }
}
