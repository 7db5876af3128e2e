/*
 * Checks when the stall hint appears, what it points at and what ends it. Each test builds a small
 * level through PlayFixture, runs it for an exact number of frames and reads the StallHint
 * component's target, marker and sprite. Frames stand in for time, so the run lengths straddle the
 * 5 s and 15 s limits by 6 frames on either side. ScreenOf turns world positions into screen
 * points, both to compare with the marker and to aim the pointer.
 */
using System.Numerics;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Screens;
using Tumblemoor.Game.Terrain;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Screens;

/// <summary>The hint for a player who has stalled, on a small level whose treasures all wait in the sand.</summary>
[Collection(GameStateCollection.Name)]
public class StallHintTests
{
    /// <summary>
    /// Frames in one second of play; 5 s is therefore 300 frames.
    /// </summary>
    const int Second = 60;

    static PlayFixture Level(bool inPlay = true, params float[][] at) =>
        new(PlayFixture.SmallLevel(at.Select(p => new BallData { Position = p }).ToArray()), inPlay);

    /// <summary>
    /// Only the second treasure has a negative X, which lets a test pick it out. It is about 0.63
    /// from the origin, against 1.12 and 0.94 for the others.
    /// </summary>
    static PlayFixture ThreeWaiting(bool inPlay = true) => Level(inPlay, [1f, 0.5f], [-0.2f, 0.6f], [0.5f, -0.8f]);

    static Vector2 ScreenOf(PlayFixture f, Vector3 world)
    {
        var p = Camera.Current(f.World)!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void After_5_s_of_nothing_moving_a_ring_marks_the_nearest_treasure_after_15_s_restart_pulses_and_a_dig_ends_both()
    {
        using var f = ThreeWaiting();
        var hint = f.Single<StallHint>();
        var restart = f.World.Find(PlayHud.RestartButtonName)!.GetComponent<UIRect>()!;
        // Stops at frame 294, just short of the limit; the next 12 frames reach 306, just past it.
        f.Run(Second * 5 - 6);
        Assert.Null(hint.Target);
        Assert.False(hint.marker!.IsShown);

        f.Run(12);
        var nearest = f.Balls.Single(b => b.Transform.Position.X < 0f);   // the one nearest the view's centre
        Assert.Same(nearest, hint.Target);
        Assert.True(hint.marker.IsShown);
        Assert.Equal(StallHint.RingSprite, hint.markerImage!.Sprite);
        Assert.True(Vector2.Distance(hint.marker.ScreenRect.Center, ScreenOf(f, nearest.Transform.Position)) < 2f);
        for (int i = 0; i < Second; i++)
        {
            f.Run(1);
            Assert.Equal(1f, restart.Scale);
        }

        // 306 + 60 + 540 makes 906 frames, just past 15 s.
        f.Run(Second * 9);
        Assert.True(hint.RestartPulsing);
        var scales = new List<float>();
        // The scale swings while it pulses, so a whole second is sampled and only its peak is
        // judged; a single frame could catch the button at rest.
        for (int i = 0; i < Second; i++)
        {
            f.Run(1);
            scales.Add(restart.Scale);
        }
        Assert.True(scales.Max() > 1.05f, "the restart button never grew");

        // The player digs: hint and pulse go at once, and the count starts again.
        var onSand = ScreenOf(f, new Vector3(-1.2f, -0.5f, 0f));
        f.World.Pointer.Press(onSand);
        f.Run(2);
        Assert.True(f.Single<Cutter>().isMoving);
        Assert.Null(hint.Target);
        Assert.False(hint.marker.IsShown);
        Assert.Equal(1f, restart.Scale);
        f.World.Pointer.Release(onSand);
        // Four seconds is below the limit, so a target here would mean the count had not started
        // again from the dig.
        f.Run(Second * 4);
        Assert.Null(hint.Target);
    }

    [Theory]
    [InlineData("menu")]      // the start menu still shows: the level has not begun
    [InlineData("moving")]    // a treasure is on its way
    public void No_hint_shows_while(string what)
    {
        using var f = ThreeWaiting(inPlay: what != "menu");
        var hint = f.Single<StallHint>();
        var moving = f.Balls[2];
        for (int i = 0; i < Second * 7; i++)
        {
            // Set before every frame, so that friction or a contact cannot bring the treasure to
            // rest during the 7 s.
            if (what == "moving") moving.myRB!.Velocity = new Vector2(0.5f, 0f);
            if (what == "moving" && i == 0) moving.IsActive = true;
            f.Run(1);
            Assert.Null(hint.Target);
        }
        Assert.False(hint.marker!.IsShown);
    }

    [Fact]
    public void A_treasure_below_the_screen_gets_an_arrow_at_the_bottom_edge_pointing_down_to_it()
    {
        using var f = Level(true, [0f, -7f]);
        var hint = f.Single<StallHint>();
        f.Run(Second * 5 + 6);
        Assert.NotNull(hint.Target);
        Assert.Equal(StallHint.ArrowSprite, hint.markerImage!.Sprite);
        var rect = hint.marker!.ScreenRect;
        Assert.InRange(rect.Center.Y, 0f, 200f);
        Assert.Equal(f.World.Screen.Width / 2f, rect.Center.X, 1f);
        // A half turn may be reported as 180 or -180, hence the absolute value.
        Assert.Equal(180f, MathF.Abs(hint.marker.Rotation), 1f);
    }
}
