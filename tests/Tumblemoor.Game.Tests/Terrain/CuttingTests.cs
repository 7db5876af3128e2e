/*
 * Tests digging and its surroundings by running frames and reading the state they leave. The
 * cutter tests build a small level through PlayFixture, move the cutter directly or through the
 * pointer, run a frame, then read the active regions or the sand samples. Changes made between
 * frames show their effect only after the next Run, so each step sets its input first and checks
 * afterwards. The two turning tests need no level: they put one object in a bare world and run one
 * second of frames.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Terrain;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.Scenes;

namespace Tumblemoor.Game.Tests.Terrain;

/// <summary>The cutter, the region activation and the theme, in a built level.</summary>
[Collection(GameStateCollection.Name)]
public class CuttingTests
{
    /// <summary>
    /// The regions' heights of 0, -3 and -6.5 are chosen against the band: at cut radius 0.5 it is
    /// 3.5, exactly the gap between the last two. The ball starts well above the sand.
    /// </summary>
    static LevelFile ThreeRegions(float cutterRadius) => PlayFixture.SmallLevel([new BallData { Position = [0f, 5f], Preactive = true }]) with
    {
        CutterRadius = cutterRadius,
        Regions =
        [
            new RegionData { Position = [0f, 0f], Width = 20, Height = 20, Scale = 0.1f },
            new RegionData { Position = [0f, -3f], Width = 20, Height = 20, Scale = 0.1f },
            new RegionData { Position = [5f, -6.5f], Width = 20, Height = 20, Scale = 0.1f },
        ],
    };

    /// <summary>
    /// Gives the pixel where the camera shows a point of the z = 0 plane. It needs a current camera
    /// and holds for the camera's position at the time of the call, so take it just before use.
    /// </summary>
    static Vector2 Screen(PlayFixture f, float x, float y)
    {
        var p = Camera.Current(f.World)!.WorldToScreenPoint(new Vector3(x, y, 0f));
        return new Vector2(p.X, p.Y);
    }

    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(0.5f, 3.5f)]
    public void The_detection_band_is_four_less_the_cut_radius_and_the_environment_spans_the_regions(float radius, float band)
    {
        using var f = new PlayFixture(ThreeRegions(radius));
        var manager = LevelManager.Instance!;
        Assert.Equal(band, manager.detectionRadius);
        // Both cases expect the same 4, so this scale does not depend on the cut radius.
        Assert.Equal(4f, manager.enviroment!.Transform.LocalScale.Y);
    }

    [Fact]
    public void Regions_within_the_band_are_active_in_the_order_they_came_in()
    {
        using var f = new PlayFixture(ThreeRegions(0.5f));
        var manager = LevelManager.Instance!;
        var cutter = f.Single<Cutter>();
        var regions = manager.regions;

        cutter.Transform.Position = new Vector3(0f, 0.5f, 0f);
        f.Run(1);
        // The regions are 0.5, 3.5 and 7 away in height, so the third stays out.
        Assert.Equal(new[] { regions[0], regions[1] }, manager.activeRegions);

        // Exactly at the band's edge counts; far to the side counts too (only height matters).
        cutter.Transform.Position = new Vector3(-3f, -3f, 0f);
        f.Run(1);
        // The distances are now 3, 0 and 3.5; the third region joins although it is 8 units to the
        // side.
        Assert.Equal(new[] { regions[0], regions[1], regions[2] }, manager.activeRegions);

        cutter.Transform.Position = new Vector3(0f, -6.5f, 0f);
        f.Run(1);
        // Region 0 is now 6.5 away and drops out, while region 1 stays at exactly 3.5.
        Assert.Equal(new[] { regions[1], regions[2] }, manager.activeRegions);

        // A region that left the band and comes back goes to the end of the list.
        cutter.Transform.Position = new Vector3(0f, -1f, 0f);
        f.Run(1);
        // Region 2 is 5.5 away and leaves. Region 0 returns behind region 1, which never left, so
        // the list is not sorted by index.
        Assert.Equal(new[] { regions[1], regions[0] }, manager.activeRegions);
    }

    [Fact]
    public void A_press_and_release_before_the_same_frame_cut_nothing_and_a_held_press_follows_the_finger()
    {
        using var f = new PlayFixture(PlayFixture.SmallLevel([new BallData { Position = [0f, 5f], Preactive = true }]));
        var cutter = f.Single<Cutter>();
        var region = f.Single<RegionGenerator>();
        f.Run(1);
        // The 30 by 20 samples lie 0.1 apart around the origin, which puts column 15, row 10 at
        // (0.05, 0.05), right under this press.
        var at = Screen(f, 0.05f, 0.05f);
        f.World.Pointer.Press(at);
        f.World.Pointer.Release(at);
        f.Run(1);
        // A sample of 1 is untouched sand; cutting lowers it.
        Assert.Equal(1f, region.map[15, 10]);

        f.World.Pointer.Press(at);
        f.Run(1);
        Assert.True(region.map[15, 10] < 0.7f);
        var outside = Screen(f, 2.5f, 2.5f); // off the sand: followed, not clamped
        f.World.Pointer.Move(outside);
        f.Run(1);
        Assert.Equal(2.5f, cutter.Transform.Position.X, 0.01f);
        Assert.Equal(2.5f, cutter.Transform.Position.Y, 0.01f);

        // The pointer is still held and moves back over the sand, but the cutter has to stay where
        // it was.
        cutter.CanMove(false);
        f.World.Pointer.Move(at);
        f.Run(1);
        Assert.Equal(2.5f, cutter.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void A_press_in_the_first_frame_cuts_the_second_region_in_that_frame()
    {
        // The cutter starts between two regions, both within its band; the regions are found before
        // the cutter cuts, so the press needs no frame of warm-up.
        var level = ThreeRegions(0.5f) with { Camera = new CameraData { Start = [0f, -1.5f], Offset = 0f } };
        // Keeps the regions at heights 0 and -3, each 1.5 from the start height of -1.5.
        level = level with { Regions = level.Regions[..2] };
        using var f = new PlayFixture(level);
        var second = LevelManager.Instance!.regions[1];
        // The press is queued before any frame has run. It lies over sample [10, 10] of the second
        // region, 0.05 right of and above its centre.
        f.World.Pointer.Press(Screen(f, 0.05f, -2.95f));
        f.Run(1);
        Assert.True(second.map[10, 10] < 0.7f, $"sample under the press is {second.map[10, 10]}");
    }

    [Fact]
    public void With_one_colour_each_the_theme_is_always_the_same_and_sand_and_its_walls_match()
    {
        using var f = new PlayFixture(PlayFixture.SmallLevel([new BallData { Position = [0f, 5f], Preactive = true }]));
        // The expected colours repeat those in PlayFixture.SmallLevel and have to change with
        // them.
        Assert.Equal(Color.TryParseHex("#E8BE78"), LevelMaterials.Of(f.World).Sand.MainColor);
        Assert.Equal(LevelMaterials.Of(f.World).Sand.MainColor, LevelMaterials.Of(f.World).SandWall.MainColor);
        Assert.Equal(Color.TryParseHex("#5C463A"), LevelMaterials.Of(f.World).Wall.MainColor);
        Assert.Equal(Color.TryParseHex("#28344F"), LevelMaterials.Of(f.World).Background.MainColor);
    }

    [Theory]
    [InlineData(5f, 1f / 60f, 60)]
    [InlineData(5f, 1f / 30f, 30)]   // the same second at another frame rate
    [InlineData(-90f, 1f / 60f, 60)]
    public void A_rotating_obstacle_turns_at_its_speed_per_second_of_game_time(float speed, float frame, int frames)
    {
        using var world = new World();
        var o = world.CreateObject("bar");
        o.AddComponent(new BoxCollider { Size = new Vector2(1f, 0.1f) });
        o.AddComponent(new Rigidbody { IsKinematic = true });
        o.AddComponent(new Rotating { speed = speed });
        for (int i = 0; i < frames; i++) world.RunFrame(frame);
        // The angle is not wrapped: -90 stays -90 and does not become 270. At that speed one frame
        // is 1.5 degrees, so a single missed frame fails the test.
        Assert.Equal(speed, o.Transform.Rotation, 0.3f);
    }

    [Theory]
    [InlineData(true, 200f)]
    [InlineData(false, -200f)]
    public void A_spinner_turns_two_hundred_degrees_a_second(bool clockwise, float expected)
    {
        using var world = new World();
        var o = world.CreateObject("spinner");
        var rect = o.AddComponent<Tumblemoor.Engine.UI.UIRect>();
        var spinner = o.AddComponent(new Rotate { RotateClockwise = clockwise });
        for (int i = 0; i < 30; i++) world.RunFrame(1f / 30f);
        // Thirty frames of 1/30 s make one second. One frame is about 6.7 degrees, far outside the
        // tolerance, and the angle again passes 180 without wrapping.
        Assert.Equal(expected, rect.Rotation, 0.5f);
        // The speed itself carries the direction: positive for clockwise, negative otherwise.
        Assert.Equal(expected, spinner.rotateSpeed);
    }
}
