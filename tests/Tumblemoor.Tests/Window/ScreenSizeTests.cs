/*
 * Builds a real level scene at the size ScreenFit gives for a window and checks that its screens
 * stay usable there. Each theory takes its rows from Windows and subtracts the banner's strip from
 * the window's height first. The two scene tests get a running world from LevelWorld, then
 * alternate between acting on it and calling Run, so that a screen has settled before it is
 * measured. CheckButtons and CheckClear do the measuring on whatever the world shows at that
 * moment. GameManager and Finish hold static state, so each scene test ends its world and clears
 * the events in a finally block.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Screens;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Tests.Support;
using Tumblemoor.Window;
using Tumblemoor.Game.Scenes;
using Tumblemoor.Game.ScriptedPlay;

namespace Tumblemoor.Tests.Window;

/// <summary>The game's screens in windows of every size and shape, with and without the banner's strip: a
/// real level scene is built at the screen size the window gives it.</summary>
[Collection(ProcessStateCollection.Name)]
public class ScreenSizeTests
{
    /// <summary>
    /// Each row is window width, window height and strip height: { 540, 960, 90 } leaves an area of
    /// 540 x 870 for the game.
    /// </summary>
    public static TheoryData<int, int, int> Windows => new()
    {
        { 200, 200, 0 },
        { 220, 360, 32 },
        { 300, 520, 0 },
        { 540, 700, 50 },
        { 540, 960, 0 },
        { 540, 960, 90 },
        { 1500, 500, 50 },
        { 1080, 1920, 90 },
        { 3840, 2160, 0 },
        { 2160, 3840, 90 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_screen_has_a_portrait_shape_at_a_readable_size_and_fits_the_window_above_the_banner(int w, int h, int strip)
    {
        var (gw, gh) = ScreenFit.GameScreen(w, h - strip);
        float aspect = gw / (float)gh;
        // Aspect is width over height, so the tallest shape is the lower limit. The 0.01 allows
        // for sides rounded to whole pixels.
        Assert.InRange(aspect, ScreenFit.TallestAspect - 0.01f, ScreenFit.WidestAspect + 0.01f);
        Assert.True(gw >= ScreenFit.SmallestWidth - 1 && gh >= ScreenFit.SmallestHeight - 1, $"{gw} x {gh} is below the readable size");

        // Between levels the next scene takes this size; during a level the one it started with (540 x 960).
        foreach (var (sw, sh) in new[] { (gw, gh), (540, 960) })
        {
            // A 1500 x 500 window with a strip of 50 leaves 1500 x 450. There 540 x 960 has to
            // shrink to 450 / 960 = 0.469, about 253 wide, so it is the height that fills the
            // area.
            var (offset, scale) = Letterbox.Fit(w, h - strip, sw, sh);
            Assert.True(offset.X >= -0.5f && offset.Y >= -0.5f, $"{sw} x {sh} starts outside the window");
            Assert.True(offset.X + sw * scale <= w + 0.5f && offset.Y + sh * scale <= h - strip + 0.5f, $"{sw} x {sh} runs out of the window or under the banner");
            // Shown as large as the area allows: it touches two opposite sides.
            Assert.True(MathF.Abs(sw * scale - w) < 1f || MathF.Abs(sh * scale - (h - strip)) < 1f);
        }
    }

    /// <summary>
    /// One world is walked through the start menu, four pop-ups, play and the win panel. The order
    /// matters: each step starts from the state the step before left behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_button_of_every_screen_lies_inside_and_takes_the_press_where_it_is_drawn(int w, int h, int strip)
    {
        var (gw, gh) = ScreenFit.GameScreen(w, h - strip);
        var world = LevelWorld(gw, gh, scene: 2);
        try
        {
            var camera = Camera.Current(world)!;
            // The shaft's two walls are in view at the level's start.
            var start = camera.Owner.Transform.Position;
            // The points are taken at the camera's own height, so only the sideways reach of the
            // view is tested.
            foreach (float x in new[] { -2.55f, 2.55f })
            {
                var p = camera.WorldToScreenPoint(new Vector3(x, start.Y, 0f));
                Assert.InRange(p.X, 0f, gw);
            }

            CheckButtons(world, "the start menu");
            foreach (var popUp in new[] { "Shop", "Store", "DailyRewards", "Levels" })
            {
                Assert.True(ScreenControls.Click(world, popUp + " Button"), popUp);
                // 40 frames are two thirds of a second of game time. A button still below 0.99
                // alpha would be passed over by CheckButtons.
                Run(world, 40);
                // What lies under an open pop-up is covered by its shade: the pop-up's own buttons count.
                CheckButtons(world, popUp, world.Find(popUp));
                // Close buttons share one name, so the one that accepts input is taken as the open
                // pop-up's. It is then pressed through the pointer, which tests the press as well
                // as the place.
                var at = Vector2.Zero;
                foreach (var b in world.Components<UIButton>())
                    if (b.Name == PopUp.CloseButtonName && b.GetComponent<UIRect>()!.AcceptsInput) at = b.GetComponent<UIRect>()!.ScreenRect.Center;
                world.Pointer.Press(at);
                world.Pointer.Release(at);
                Run(world, 40);
            }
            Assert.True(ScreenControls.Click(world, ScreenControls.PlayButton));
            Run(world, 40);
            CheckButtons(world, "play");
            // The win is reported directly with eight items, in place of playing the level until
            // the balls arrive.
            Finish.collectedItems = 8;
            GameManager.Instance!.PlayerWon(8);
            Run(world, 120);
            CheckButtons(world, "the win panel", world.Find(WinStatePanel.Name));
        }
        finally
        {
            // Runs after a failed assertion too, so that neither the world nor handlers on the
            // static events carry over into the next row.
            world.Shutdown();
            GameManager.ClearEvents();
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_coin_tally_and_the_save_problem_banner_cover_no_card(int w, int h, int strip)
    {
        var (gw, gh) = ScreenFit.GameScreen(w, h - strip);
        var world = LevelWorld(gw, gh, scene: 2);
        try
        {
            // Both overlays are shown as they are while coins fly and while saves fail.
            var tally = UIRect.Of(world.Find("Coins Tally")!);
            var banner = UIRect.Of(world.Components<SaveProblemBanner>().First!.Owner);
            tally.Visible = true;
            banner.Visible = true;
            foreach (var popUp in new[] { "Shop", "Store", "DailyRewards", "Levels" })
            {
                Assert.True(ScreenControls.Click(world, popUp + " Button"), popUp);
                Run(world, 40);
                CheckClear(world, popUp, tally, banner);
                // Closed directly, since the close buttons are not the subject here. The pop-up
                // has to be gone before the next one is opened from its button.
                world.Find(popUp)!.GetComponent<UIPanel>()!.Close();
                Run(world, 40);
            }
            Assert.True(ScreenControls.Click(world, ScreenControls.PlayButton));
            Run(world, 40);
            Finish.collectedItems = 8;
            GameManager.Instance!.PlayerWon(8);
            Run(world, 120);
            CheckClear(world, "the win panel", tally, banner);
        }
        finally
        {
            world.Shutdown();
            GameManager.ClearEvents();
        }
    }

    /// <summary>Neither overlay meets a card on screen (its rim included) nor the other overlay.</summary>
    static void CheckClear(World world, string screen, UIRect tally, UIRect banner)
    {
        // Counted so that the check cannot pass merely because no card was found.
        int cards = 0;
        foreach (var rect in world.Components<UIRect>())
        {
            // A panel's own card (not a card-like row inside one).
            if (rect.Owner.Name != "Card" || rect.Owner.Parent?.GetComponent<UIPanel>() is null) continue;
            if (!rect.IsShown || rect.EffectiveAlpha < 0.99f) continue;
            cards++;
            var card = rect.ScreenRect;
            // The rim is 8 units at the card's scale, added on all four sides: at a scale of 0.5
            // the card grows by 4 pixels a side, 8 in width and 8 in height.
            float rim = 8f * rect.ContentScale;
            var outer = new ScreenRect(card.X - rim, card.Y - rim, card.Width + 2f * rim, card.Height + 2f * rim);
            foreach (var (name, overlay) in new[] { ("the coin tally", tally), ("the save-problem banner", banner) })
            {
                var o = overlay.ScreenRect;
                var meet = o.Intersect(outer);
                // Two rectangles overlap only when their intersection has both width and height.
                // If either is under half a pixel, they merely touch.
                Assert.True(meet.Width < 0.5f || meet.Height < 0.5f, $"{screen}: {name} at {o} covers the card at {outer}");
            }
        }
        Assert.True(cards > 0, $"{screen}: no card shows");
        var both = tally.ScreenRect.Intersect(banner.ScreenRect);
        Assert.True(both.Width < 0.5f || both.Height < 0.5f, $"{screen}: the coin tally and the save-problem banner meet");
    }

    /// <summary>
    /// Checks the buttons that accept input and are fully faded in; with a root given, only those
    /// at or below it. At least one must qualify, or the check fails.
    /// </summary>
    static void CheckButtons(World world, string screen, SceneObject? within = null)
    {
        var bounds = new ScreenRect(0f, 0f, world.Screen.Width, world.Screen.Height);
        int seen = 0;
        foreach (var button in world.Components<UIButton>())
        {
            var rect = button.GetComponent<UIRect>()!;
            if (!rect.AcceptsInput || rect.EffectiveAlpha < 0.99f) continue;
            if (within is not null && !Below(button.Owner, within)) continue;
            var r = rect.ScreenRect;
            // A button of a scrolled list may lie beyond its list's edge; what shows of it is checked.
            if (rect.ClipRect is { } clip)
            {
                r = r.Intersect(clip);
                if (r.Width < 1f || r.Height < 1f) continue;
            }
            seen++;
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Right <= bounds.Right + 0.5f && r.Top <= bounds.Top + 0.5f,
                $"{screen}: '{button.Name}' at {r} is cut off a {bounds.Width} x {bounds.Height} screen");
            // The hit test must return this very rectangle, so a button covered by something else
            // fails even when it lies on the screen. For a clipped button the centre is that of
            // its visible part.
            Assert.True(UITree.HitTest(world, r.Center) == rect, $"{screen}: a press on '{button.Name}' lands elsewhere");
        }
        Assert.True(seen > 0, $"{screen}: no button shows");
    }

    /// <summary>
    /// Walks up the parents from the object itself, so the root counts as below itself.
    /// </summary>
    static bool Below(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>
    /// The screen gets its size before the world is created, so the scene is laid out for that size
    /// from the start. The caller must shut the returned world down.
    /// </summary>
    static World LevelWorld(int width, int height, int scene)
    {
        var screen = new Screen();
        screen.SetSize(width, height);
        var world = new World(new WorldServices { Screen = screen });
        GameContent.Locate().Install(world);
        world.LoadSceneNow(scene);
        Run(world, 40);
        return world;
    }

    /// <summary>
    /// Steps the world by a fixed sixtieth of a second, so the result does not depend on how fast
    /// the machine runs.
    /// </summary>
    static void Run(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.RunFrame(1f / 60f);
    }
}
