using System.Globalization;
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Screens;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Play;

/// <summary>
/// When the box decides and when the level is lost: the box's quiet period, treasures still on their way,
/// and treasures the player can no longer reach. Treasures are set down straight into the box (or into a
/// pit) at chosen moments, so each case controls its own timing.
/// </summary>
[Collection(GameStateCollection.Name)]
public class BoxDecisionTests
{
    const float Frame = PlayFixture.Frame;

    /// <summary>A small level of <paramref name="count"/> waiting treasures in a row above the sand, plus
    /// <paramref name="leftBehind"/> waiting high above the view, and a pit off to the side.</summary>
    static PlayFixture Level(int count, int leftBehind = 0)
    {
        var balls = Enumerable.Range(0, count).Select(i => new BallData { Position = [-1.2f + 0.25f * i, 1.5f] })
            .Concat(Enumerable.Range(0, leftBehind).Select(i => new BallData { Position = [-0.5f + 0.25f * i, 9f] }))
            .ToArray();
        return new PlayFixture(PlayFixture.SmallLevel(balls, removers: [new RemoverData { Position = [0f, 4f], Size = [2.8f, 0.6f] }]));
    }

    /// <summary>Sets a treasure down inside the box, moving.</summary>
    static void IntoBox(Ball ball, int slot)
    {
        ball.IsActive = true;
        ball.Transform.Position = new Vector3(-1.1f + 0.2f * (slot % 12), -2.4f, 0f);
    }

    static float Seconds(int frames) => frames * Frame;

    [Theory]
    [InlineData(10, "0 .2 .4 .6 .8 1 1.2 1.4 2.4", 9)]   // a ninth within 2 s of the eighth: the win reports 9
    [InlineData(2, "0 1.9", 2)]                           // 1.9 s after the first restarts the wait
    [InlineData(10, "0 .1 .2 .3 .4 6 6.1 6.2", 0)]        // quiet after 5 of 8: the box stops; reaching 8 later wins nothing
    [InlineData(1, "0", 1)]                               // goal 0: the first arrival completes the box
    public void The_box_counts_shows_what_is_still_needed_and_decides_after_the_quiet_period(int count, string drops, int wonWith)
    {
        using var f = Level(count);
        var times = drops.Split(' ').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var box = f.Single<Finish>();
        var session = GameManager.Instance!;
        int? reported = null;
        GameManager.OnWin += n => reported = n;
        f.Run(1);
        int goal = (int)(count * 0.8f);
        var label = box.textMesh!;
        if (goal > 0) Assert.Equal(goal.ToString(CultureInfo.InvariantCulture), label.Text);

        int start = f.World.Time.FrameCount, next = 0, lastArrival = -1, decided = -1, seen = 0;
        var balls = f.Balls;
        while (Seconds(f.World.Time.FrameCount - start) < times[^1] + 12f)
        {
            float now = Seconds(f.World.Time.FrameCount - start);
            while (next < times.Length && now >= times[next] - 1e-4f) IntoBox(balls[next], next++);
            f.Run(1);
            for (; seen < box.currentAmount; seen++)
            {
                lastArrival = f.World.Time.FrameCount;
                int left = goal - (seen + 1);
                if (left > 0) Assert.Equal(left.ToString(CultureInfo.InvariantCulture), label.Text);
                else if (left == -1 && goal == 0) Assert.Equal("-1", label.Text);
            }
            Assert.Equal(box.currentAmount < goal, label.Owner.ActiveSelf);
            if (decided < 0 && !box.isActive) decided = f.World.Time.FrameCount;
        }

        Assert.Equal(times.Length, box.currentAmount);
        Assert.True(decided > 0, "the box never decided");
        if (wonWith > 0)
        {
            Assert.True(session.won);
            Assert.Equal(wonWith, reported);
            Assert.Equal(wonWith, Finish.collectedItems);
            Assert.InRange(Seconds(decided - lastArrival), 2f, 2f + 2 * Frame);
        }
        else
        {
            Assert.True(box.isComplete, "the late arrivals still count");
            Assert.False(session.won);
            Assert.True(session.lost);
            Assert.Null(reported);
        }
    }

    public enum Decision { WonAfterArrival, StoppedAfterRest, StoppedAtCap }

    /// <summary>Ten treasures (goal 8): seven land at once, the eighth is carried round in the air for
    /// <paramref name="carried"/> seconds, then set into the box or dropped on the sand.</summary>
    [Theory]
    [InlineData(3f, true, Decision.WonAfterArrival)]       // held back beyond 2 s, then arriving: it counts, the box wins 2 s later
    [InlineData(3.5f, false, Decision.StoppedAfterRest)]     // comes to rest on the sand: the box stops 2 s after it is still
    [InlineData(1000f, false, Decision.StoppedAtCap)]      // carried round for ever: the box stops 10 s after the last arrival
    public void Short_of_its_goal_the_box_waits_for_treasures_on_their_way_up_to_the_cap(float carried, bool arrives, Decision expected)
    {
        using var f = Level(10);
        var box = f.Single<Finish>();
        var session = GameManager.Instance!;
        var balls = f.Balls;
        f.Run(1);
        for (int i = 0; i < 7; i++) IntoBox(balls[i], i);
        var carriedBall = balls[7];
        carriedBall.IsActive = true;
        Assert.True(f.RunUntil(() => box.currentAmount == 7, 30));
        int lastArrival = f.World.Time.FrameCount, lastOnTheWay = lastArrival, decided = -1;

        for (int frame = 0; Seconds(frame) < 14f; frame++)
        {
            float t = Seconds(frame);
            if (t < carried)
            {
                // Round and round at a unit a second, as a turning bar would carry it.
                carriedBall.Transform.Position = new Vector3(MathF.Cos(t * 2f) * 0.5f, 2.5f + MathF.Sin(t * 2f) * 0.5f, 0f);
                carriedBall.myRB!.Velocity = new Vector2(-MathF.Sin(t * 2f), MathF.Cos(t * 2f));
            }
            else if (arrives && box.currentAmount == 7 && t < carried + 1.5f * Frame)
            {
                IntoBox(carriedBall, 7);
            }
            int before = box.currentAmount;
            f.Run(1);
            if (box.currentAmount > before) lastArrival = f.World.Time.FrameCount;
            if (box.isActive && TreasureReach.AnyOnTheWay(f.World, box)) lastOnTheWay = f.World.Time.FrameCount;
            if (decided < 0 && !box.isActive) decided = f.World.Time.FrameCount;
        }

        Assert.True(decided > 0, "the box never decided");
        Assert.Equal(arrives, session.won);
        Assert.Equal(!arrives, session.lost);
        var (from, wait) = expected switch
        {
            Decision.WonAfterArrival => (lastArrival, 2f),
            Decision.StoppedAfterRest => (lastOnTheWay, 2f),
            _ => (lastArrival, 10f),
        };
        if (expected == Decision.StoppedAfterRest) Assert.True(Seconds(lastOnTheWay - lastArrival) > carried, "it moved until it came to rest");
        Assert.InRange(Seconds(decided - from), wait - Frame, wait + 2 * Frame);
    }

    [Fact]
    public void Short_of_its_goal_the_box_waits_while_the_player_digs_and_stops_2_s_after()
    {
        using var f = Level(10);
        var box = f.Single<Finish>();
        var balls = f.Balls;
        f.Run(1);
        for (int i = 0; i < 7; i++) IntoBox(balls[i], i);
        Assert.True(f.RunUntil(() => box.currentAmount == 7, 30));
        int lastArrival = f.World.Time.FrameCount;
        // Settled in the box; then the player digs for 4 s, moving across the sand.
        var camera = Tumblemoor.Engine.Rendering.Camera.Current(f.World)!;
        Vector2 At(float x) { var p = camera.WorldToScreenPoint(new Vector3(x, 0f, 0f)); return new Vector2(p.X, p.Y); }
        f.Run(30);
        f.World.Pointer.Press(At(-1f));
        for (int i = 0; i < 240; i++)
        {
            f.World.Pointer.Move(At(-1f + i / 120f));
            f.Run(1);
            Assert.True(box.isActive, $"the box decided while the player was digging, {i} frames in");
        }
        f.World.Pointer.Release(At(1f));
        int released = f.World.Time.FrameCount;
        Assert.True(f.RunUntil(() => !box.isActive, 200));
        Assert.InRange(Seconds(f.World.Time.FrameCount - released), 2f - Frame, 2f + 3 * Frame);
        Assert.True(Seconds(f.World.Time.FrameCount - lastArrival) < 10f);
    }

    /// <summary>Six treasures within reach and two left waiting above the view (goal 6); some land in the
    /// box first, then some go down the pit after the level settled. Before the first arrival the goal
    /// follows the treasures that stay.</summary>
    [Theory]
    [InlineData(0, 6, true)]     // every reachable treasure gone: lost
    [InlineData(0, 3, true)]     // 3 left and 2 behind, for a goal of 4: lost
    [InlineData(0, 2, false)]    // 4 left and 2 behind, for a goal of 4: still winnable, however long nothing happens
    [InlineData(2, 1, true)]     // 2 in the box fix the goal at 6; with one gone only 5 can make it: lost at once
    public void A_level_that_can_no_longer_be_won_shows_the_loss_panel_within_3_s(int intoBox, int intoPit, bool lost)
    {
        using var f = Level(6, leftBehind: 2);
        var session = GameManager.Instance!;
        var balls = f.Balls;
        var pit = f.Single<Destroyer>().Transform.Position;
        f.Run(90);
        Assert.False(session.lost, "lost while still winnable");

        for (int i = 0; i < intoBox; i++) IntoBox(balls[i], i);
        f.Run(5);
        for (int i = intoBox; i < intoBox + intoPit; i++)
        {
            balls[i].IsActive = true;
            balls[i].Transform.Position = pit + new Vector3(-1f + 0.3f * i, 0f, 0f);
        }
        int gone = f.World.Time.FrameCount;
        var panel = f.World.Find(LossStatePanel.Name)!.GetComponent<UIPanel>()!;
        bool opened = f.RunUntil(() => panel.Progress >= 1f, 180);

        Assert.Equal(lost, opened);
        Assert.Equal(lost, session.lost);
        if (lost)
        {
            Assert.True(Seconds(f.World.Time.FrameCount - gone) <= 3f);
            // The log says why, by where the treasures are.
            Assert.Contains(f.Log.Messages(Tumblemoor.Engine.Logging.LogLevel.Info), m => m.Contains("can no longer be won") && m.Contains($"{intoBox} in the chest") && m.Contains("2 left behind"));
        }
        else
        {
            f.Run(60 * 8);
            Assert.False(session.lost);
        }
    }

    [Fact]
    public void Treasures_above_the_view_count_as_left_behind_only_while_nothing_up_there_moves()
    {
        // Three within reach and three above the view: a goal of 4 that only the ones up there can make.
        using var f = Level(3, leftBehind: 3);
        var session = GameManager.Instance!;
        var box = f.Single<Finish>();
        var high = f.Balls[3];
        f.Run(1);
        high.IsActive = true;
        f.Run(2);
        // Falling, it may yet wake the others up there.
        Assert.True(TreasureReach.Look(f.World).StirringAbove);
        Assert.True(LoseWhenStuck.CanStillBeWon(f.World, box));

        // Taken by the pit, it leaves 3 within reach and 2 behind for a goal of 4.
        high.Transform.Position = f.Single<Destroyer>().Transform.Position;
        f.Run(2);
        Assert.False(TreasureReach.Look(f.World).StirringAbove);
        Assert.True(f.RunUntil(() => session.lost, 90));
    }
}
