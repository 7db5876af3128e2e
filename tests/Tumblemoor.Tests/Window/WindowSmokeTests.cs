/*
 * Runs the built program in a real window through WindowRun, has it save a screenshot and judges
 * the picture by counting pixels of expected colours. Resembles decides whether a pixel matches a
 * colour under some light. For buttons, Control builds the same level without a window to learn
 * the rectangle and face colour, and Coverage measures that rectangle in the screenshot. Both
 * sides must use 540 x 960, which the image size assertions enforce. Each test keeps its saved
 * data and pictures in a temporary directory that it deletes at the end.
 */
using Tumblemoor.Tests.Support;
using Raylib_cs;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Content;
using EngineColor = Tumblemoor.Engine.Rendering.Color;
using Tumblemoor.Game.Scenes;
using Tumblemoor.Game.Screens;
using Tumblemoor.Game.ScriptedPlay;

namespace Tumblemoor.Tests.Window;

[Collection(DisplayCollection.Name)]
public class WindowSmokeTests
{
    /// <summary>Whether a pixel is the expected colour under some light: a multiple of it within a few
    /// steps per channel, and not too dark or overexposed.</summary>
    static bool Resembles(Raylib_cs.Color pixel, EngineColor expected, float minLight, float maxLight)
    {
        float er = expected.R * 255f, eg = expected.G * 255f, eb = expected.B * 255f;
        // The light level k is the multiple of the expected colour that comes closest to the
        // pixel. For expected (200, 100, 50) and pixel (100, 50, 25) it is 26250 / 52500 = 0.5,
        // with nothing left over. Pure black as the expected colour gives NaN, which fails the
        // last test and so matches nothing.
        float k = (pixel.R * er + pixel.G * eg + pixel.B * eb) / (er * er + eg * eg + eb * eb);
        if (k < minLight || k > maxLight) return false;
        // Rejects a different hue at a plausible brightness: against (200, 100, 50), pixel (100,
        // 50, 45) gives k = 0.52, and its blue is 19 steps off.
        return Math.Abs(pixel.R - k * er) <= 14f && Math.Abs(pixel.G - k * eg) <= 14f && Math.Abs(pixel.B - k * eb) <= 14f;
    }

    static bool ResemblesAny(Raylib_cs.Color pixel, EngineColor[] candidates, float minLight, float maxLight)
    {
        foreach (var c in candidates)
            if (Resembles(pixel, c, minLight, maxLight)) return true;
        return false;
    }

    /// <summary>
    /// A string that does not parse throws here, before the program is started.
    /// </summary>
    static EngineColor[] Colours(string[] hex) => hex.Select(h => EngineColor.TryParseHex(h)!.Value).ToArray();

    [WindowFact]
    public unsafe void The_window_plays_level_one_and_its_screenshot_shows_sand_background_and_balls()
    {
        // The expected colours come from the level's own theme and materials, so the test follows
        // a change of palette.
        var theme = GameContent.Locate().LoadSceneLevel(1).Theme;
        EngineColor[] sandColours = Colours(theme.Sand), backgroundColours = Colours(theme.Background);
        var ballColour = new LevelMaterials().Ball.MainColor;
        var dir = Directory.CreateTempSubdirectory("tumblemoor-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "frame.png");
            var (exitCode, output) = WindowRun.Program(
                ["--data-dir", Path.Combine(dir.FullName, "data"), "--level", "1", "--autoplay", "--frames", "240", "--screenshot", shot],
                TimeSpan.FromMinutes(2));
            Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
            Assert.True(File.Exists(shot), $"no screenshot:\n{output}");
            Assert.Contains("screenshot saved to", output);

            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((540, 960), (image.Width, image.Height));
                var colors = Raylib.LoadImageColors(image);
                int total = image.Width * image.Height, background = 0, sand = 0, ball = 0;
                var distinct = new HashSet<int>();
                for (int i = 0; i < total; i++)
                {
                    var c = colors[i];
                    // Packs the three channels into one number to count distinct colours; alpha is
                    // left out.
                    distinct.Add(c.R << 16 | c.G << 8 | c.B);
                    // The first match wins, so a pixel is counted once. The ball comes last with
                    // the widest range of light and gets only what neither background nor sand has
                    // claimed.
                    if (ResemblesAny(c, backgroundColours, 0.6f, 1.05f)) background++;
                    else if (ResemblesAny(c, sandColours, 0.8f, 1.05f)) sand++;
                    else if (Resembles(c, ballColour, 0.3f, 1.1f)) ball++;
                }
                // The colours are a native array behind a pointer, which the garbage collector
                // does not free.
                Raylib.UnloadImageColors(colors);

                Assert.True(distinct.Count > 100, $"only {distinct.Count} colours: the frame is blank");
                // Of 518,400 pixels, background needs more than 10,368, sand more than 103,680 and
                // balls more than 518.
                Assert.True(background > total / 50, $"background on {background} of {total} pixels");
                Assert.True(sand > total / 5, $"sand on {sand} of {total} pixels");
                Assert.True(ball > total / 1000, $"balls on {ball} of {total} pixels");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Where a control of level 1's screens lies at 540 x 960 and its face colour, from the same
    /// builders the game uses, with the game-over area showing <paramref name="state"/> ("Win", "Lose")
    /// when given.</summary>
    static (ScreenRect Rect, EngineColor Face) Control(string name, string? state = null)
    {
        var level = GameContent.Locate().LoadSceneLevel(1);
        var screen = new Screen();
        screen.SetSize(540, 960);
        var world = new World(new WorldServices { Screen = screen });
        try
        {
            world.Scenes.Register(1, w => LevelSceneBuilder.Build(w, level));
            world.LoadSceneNow(1);
            // Set before the frames are run, so that the animator has time to bring the game-over
            // area into this state before the button is measured.
            if (state is not null) world.Find(LevelScreensBuilder.GameOverName)!.GetComponent<Animator>()!.SetBool(state, true);
            for (int i = 0; i < 40; i++) world.RunFrame(1f / 60f);
            // Single throws when no button or more than one has the name, so a wrong rectangle is
            // not measured by mistake.
            var button = world.FindObjectsOfType<UIButton>().Single(b => b.Name == name);
            return (button.GetComponent<UIRect>()!.ScreenRect, ((UIImage)button.TargetGraphic!).Color);
        }
        finally
        {
            world.Shutdown();
        }
    }

    /// <summary>How much of a control's rectangle shows its face colour, and how much its light label.</summary>
    static unsafe (float Face, float Label) Coverage(string shot, ScreenRect rect, EngineColor face)
    {
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            int x0 = (int)MathF.Ceiling(rect.X) + 2, x1 = (int)(rect.Right) - 2;
            // ScreenRect has y pointing up while image rows count from the top, so the edges swap:
            // a rectangle from y 100 to 160 becomes rows 800 to 860. Two pixels are left off each
            // side to keep blended edges out of the count.
            int y0 = (int)MathF.Ceiling(image.Height - rect.Top) + 2, y1 = (int)(image.Height - rect.Y) - 2;
            int n = 0, faceCount = 0, light = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    n++;
                    if (Resembles(c, face, 0.9f, 1.1f)) faceCount++;
                    else if (c is { R: > 200, G: > 200, B: > 200 }) light++;
                }
            // A rectangle too small to leave any pixel gives 0 / 0, which is NaN, and the callers'
            // comparisons then fail.
            return (faceCount / (float)n, light / (float)n);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The two runs use separate data directories, so nothing saved by the first can change what
    /// the second shows.
    /// </summary>
    [WindowFact]
    public void The_start_menu_and_the_win_screen_show_their_controls()
    {
        var dir = Directory.CreateTempSubdirectory("tumblemoor-window-");
        try
        {
            // The splash, then level 1 with its start menu up.
            var menuShot = Path.Combine(dir.FullName, "menu.png");
            var (exitCode, output) = WindowRun.Program(
                ["--level", "1", "--data-dir", Path.Combine(dir.FullName, "menu"), "--frames", "120", "--screenshot", menuShot], TimeSpan.FromMinutes(2));
            Assert.True(exitCode == 0 && File.Exists(menuShot), $"exit code {exitCode}:\n{output}");
            var (play, playFace) = Control(ScreenControls.PlayButton);
            var (face, label) = Coverage(menuShot, play, playFace);
            Assert.True(face > 0.6f && label > 0.01f, $"the play button: face on {face:P0}, label on {label:P0} of its rectangle");

            // Level 1 played through the screens, the window left on its win screen.
            var winShot = Path.Combine(dir.FullName, "win.png");
            (exitCode, output) = WindowRun.Program(
                ["--level", "1", "--autoplay", "--levels", "1", "--data-dir", Path.Combine(dir.FullName, "win"), "--frames", "3000", "--screenshot", winShot], TimeSpan.FromMinutes(3));
            Assert.True(exitCode == 0 && File.Exists(winShot), $"exit code {exitCode}:\n{output}");
            // Confirms from the program's output that the level was won before the picture is
            // searched for the win screen's buttons.
            Assert.Contains("level 1 won", output);
            foreach (var name in new[] { ScreenControls.ContinueButton, "GetMultiplyADSRewardButton", "Replay" })
            {
                var (rect, colour) = Control(name, "Win");
                (face, label) = Coverage(winShot, rect, colour);
                Assert.True(face > 0.5f && label > 0.01f, $"{name}: face on {face:P0}, label on {label:P0} of its rectangle");
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [WindowFact]
    public unsafe void A_level_shows_its_number_in_the_bar_at_the_top()
    {
        var dir = Directory.CreateTempSubdirectory("tumblemoor-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "level.png");
            var (exitCode, output) = WindowRun.Program(
                ["--level", "1", "--data-dir", Path.Combine(dir.FullName, "data"), "--frames", "100", "--screenshot", shot],
                TimeSpan.FromMinutes(2));
            Assert.True(exitCode == 0 && File.Exists(shot), $"exit code {exitCode}:\n{output}");

            var image = Raylib.LoadImage(shot);
            try
            {
                // At 540 x 960 the label is 200 x 60 pixels, its top 24 pixels below the screen's top.
                Assert.Equal((540, 960), (image.Width, image.Height));
                // Counts near-white pixels in the middle third of the width, from row y0 up to but
                // not including y1.
                int Light(int y0, int y1)
                {
                    int n = 0;
                    for (int y = y0; y < y1; y++)
                        for (int x = 180; x < 360; x++)
                            if (Raylib.GetImageColor(image, x, y) is { R: > 200, G: > 200, B: > 200 }) n++;
                    return n;
                }
                Assert.True(Light(24, 79) > 100, $"{Light(24, 79)} light pixels of text in the bar");
                // Drawn upside down, the text would be here.
                Assert.Equal(0, Light(881, 936));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
