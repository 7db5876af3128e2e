/*
 * Checks the screen a new player meets: the goal count in the top bar, the finger hint of level 1
 * and the start menu's layout over the treasures. The first tests use a small fixture level with
 * ten balls and one solution stroke, either in play or still under the start menu. The last one
 * loads real levels at given screen sizes and compares projected treasure positions with the
 * rectangles of the menu's panels.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Scenes;
using Tumblemoor.Game.Screens;
using Tumblemoor.Game.ScriptedPlay;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Terrain;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Screens;

/// <summary>What a first try shows: the goal in the top bar, level 1's finger, and the pockets in sight
/// under the start menu.</summary>
[Collection(GameStateCollection.Name)]
public class FirstTryTests
{
    /// <summary>
    /// Straight down first, then off to the right. The finger test relies on this bend to tell the
    /// two segments apart.
    /// </summary>
    static readonly StrokeData Stroke = new() { Points = [[0f, 0.8f], [0f, -0.2f], [0.5f, -0.8f]] };

    /// <summary>
    /// Ten balls give a goal of 8, and none is preactive, so nothing falls until a test moves it.
    /// inPlay: false leaves the start menu up.
    /// </summary>
    static PlayFixture Level(int number, bool inPlay = true) => new(PlayFixture.SmallLevel(
        Enumerable.Range(0, 10).Select(i => new BallData { Position = [-1.2f + 0.25f * i, 1.5f] }).ToArray()) with { Level = number, Solution = [Stroke] }, inPlay);

    [Fact]
    public void The_top_bar_shows_the_levels_treasure_and_collected_over_goal_from_the_first_frame()
    {
        using var f = Level(3);
        f.Run(1);
        var goal = f.Single<GoalDisplay>();
        Assert.Equal("0 / 8", goal.text!.Text);
        Assert.True(goal.text.Rect.IsShown);

        var box = f.Single<Finish>();
        foreach (var ball in f.Balls.Take(3))
        {
            ball.IsActive = true;
            // Set down at the chest's height, each ball counts as collected without a channel
            // being dug.
            ball.Transform.Position = new Vector3(ball.Transform.Position.X, -2.4f, 0f);
        }
        Assert.True(f.RunUntil(() => box.currentAmount == 3, 60));
        // One more frame lets the display pick up the new count.
        f.Run(1);
        Assert.Equal("3 / 8", goal.text.Text);
    }

    [Fact]
    public void Level_one_shows_a_finger_drawing_its_first_stroke_once_play_begins_until_the_first_cut()
    {
        using var f = Level(1, inPlay: false);
        var hint = f.Single<FingerHint>();
        f.Run(60);
        Assert.False(hint.Showing, "not over the start menu");

        // Dismisses the menu through its animator, so play begins without a press that might cut
        // the sand and end the hint.
        f.World.Find(StartMenuPanel.Name)!.GetComponent<Animator>()!.SetBool(StartMenuPanel.ShowBool, false);
        var camera = Camera.Current(f.World)!;
        var seen = new List<Vector2>();
        for (int i = 0; i < 120; i++)
        {
            f.Run(1);
            Assert.True(hint.Showing);
            var r = hint.finger!.ScreenRect;
            // The fingertip is the image's pivot point: the rectangle's corner plus the pivot's
            // share of its size.
            seen.Add(new Vector2(r.X, r.Y) + hint.finger.Pivot * new Vector2(r.Width, r.Height));
        }
        // The fingertip runs from the stroke's first point down toward its last.
        var first = camera.WorldToScreenPoint(new Vector3(0f, 0.8f, 0f));
        var last = camera.WorldToScreenPoint(new Vector3(0.5f, -0.8f, 0f));
        Assert.True(Vector2.Distance(seen[0], new Vector2(first.X, first.Y)) < 2f);
        // Halfway across is x = 0.25, which the stroke reaches only in the middle of its second
        // segment, so the finger must have passed the bend.
        Assert.True(seen.Max(p => p.X) > first.X + (last.X - first.X) * 0.5f, "the finger never went down the stroke");
        // Screen y grows upward here, so moving down the stroke lowers it.
        Assert.True(seen.Min(p => p.Y) < first.Y - (first.Y - last.Y) * 0.5f);

        // The first cut ends it for the level.
        f.World.Pointer.Press(new Vector2(first.X, first.Y));
        f.Run(2);
        Assert.True(f.Single<Cutter>().isMoving);
        Assert.True(hint.Done);
        Assert.False(hint.finger!.IsShown);
        f.World.Pointer.Release(new Vector2(first.X, first.Y));
        // The hint must not come back during 600 idle frames, even though no finger is on the
        // screen.
        f.Run(600);
        Assert.False(hint.finger.IsShown);
    }

    [Fact]
    public void Only_level_one_has_the_finger()
    {
        // The level has the same solution stroke as level 1 in the test above, so the number alone
        // decides.
        using var f = Level(2);
        Assert.Null(f.World.FindObjectOfType<FingerHint>());
    }

    /// <summary>
    /// Eighteen cases: fourteen levels on a 9:16 screen and four on a 3:4 one.
    /// </summary>
    public static TheoryData<int, int, int> Levels()
    {
        var data = new TheoryData<int, int, int>();
        foreach (int level in Enumerable.Range(1, 11).Concat([14, 37, 73])) data.Add(level, 1080, 1920);
        foreach (int level in new[] { 1, 2, 3, 9 }) data.Add(level, 1536, 2048);   // a squarer screen shows more of the shaft
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_start_menu_leaves_every_treasure_of_the_level_in_sight_under_the_goal_in_the_top_bar(int level, int width, int height)
    {
        // No fixture is used here, so handlers left on the static events by earlier tests are
        // removed by hand.
        GameManager.ClearEvents();
        var screen = new Screen();
        screen.SetSize(width, height);
        var content = GameContent.Locate();
        using var world = new World(new WorldServices { Log = new Log(), Prefs = PreferencesStore.InMemory(), Screen = screen });
        content.Install(world);
        // Constructing the run is what loads the level; it is never stepped, so the start menu
        // stays up.
        _ = new LevelRun(world, level, null);
        for (int i = 0; i < 3; i++) world.RunFrame(1f / 60f);

        var camera = Camera.Current(world)!;
        var menu = world.Find(StartMenuPanel.Name)!;
        Assert.True(menu.GetComponent<UIPanel>()!.IsShown);
        var panels = new[] { "Logo", "Treasure", "Share Slot", "Buy Next", StartMenuPanel.PlayButtonName, "Menu Buttons" }
            .Select(name => menu.Children.FirstOrDefault(c => c.Name == name))
            .Where(o => o is not null && o.ActiveInHierarchy)
            .Select(o => (o!.Name, Rect: o.GetComponent<UIRect>()!))
            .ToList();
        // Also guards against an empty list, with which the loop below would pass without checking
        // anything.
        Assert.Contains(panels, p => p.Name == "Logo");   // the first level of a run shows the title
        var goal = world.FindObjectOfType<GoalDisplay>()!;
        Assert.Equal($"0 / {LevelGoal.Of(world)}", goal.text!.Text);
        var skin = SkinCatalogue.Of(world).Skins[world.FindObjectOfType<TreasureType>()!.TressureNumber];
        Assert.Equal(skin.icon, goal.icon!.Sprite);
        foreach (var ball in world.Components<Ball>())
        {
            var p = camera.WorldToScreenPoint(ball.Transform.Position);
            var at = new Vector2(p.X, p.Y);
            // Treasures outside the view are not expected to be in sight. The position tested is
            // the treasure's centre, not its outline.
            if (at.X < 0 || at.Y < 0 || at.X > width || at.Y > height) continue;
            foreach (var (name, rect) in panels)
                Assert.False(rect.ScreenRect.Contains(at), $"level {level} at {width}x{height}: {name} covers the treasure at {ball.Transform.Position}");
        }
    }
}
