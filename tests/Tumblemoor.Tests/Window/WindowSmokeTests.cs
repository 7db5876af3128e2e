using Tumblemoor.Tests.Support;
using Raylib_cs;
using Tumblemoor.Game.Content;
using EngineColor = Tumblemoor.Engine.Rendering.Color;

namespace Tumblemoor.Tests.Window;

[Collection(DisplayCollection.Name)]
public class WindowSmokeTests
{
    /// <summary>Whether a pixel is the expected colour under some light: a multiple of it within a few
    /// steps per channel, and not too dark or overexposed.</summary>
    static bool Resembles(Raylib_cs.Color pixel, EngineColor expected, float minLight, float maxLight)
    {
        float er = expected.R * 255f, eg = expected.G * 255f, eb = expected.B * 255f;
        float k = (pixel.R * er + pixel.G * eg + pixel.B * eb) / (er * er + eg * eg + eb * eb);
        if (k < minLight || k > maxLight) return false;
        return Math.Abs(pixel.R - k * er) <= 14f && Math.Abs(pixel.G - k * eg) <= 14f && Math.Abs(pixel.B - k * eb) <= 14f;
    }

    static bool ResemblesAny(Raylib_cs.Color pixel, EngineColor[] candidates, float minLight, float maxLight)
    {
        foreach (var c in candidates)
            if (Resembles(pixel, c, minLight, maxLight)) return true;
        return false;
    }

    static EngineColor[] Colours(string[] hex) => hex.Select(h => EngineColor.TryParseHex(h)!.Value).ToArray();

    [WindowFact]
    public unsafe void The_window_plays_level_one_and_its_screenshot_shows_sand_background_and_balls()
    {
        var theme = GameContent.Locate().LoadSceneLevel(1).Theme;
        EngineColor[] sandColours = Colours(theme.Sand), backgroundColours = Colours(theme.Background);
        var ballColour = LevelMaterials.Ball.MainColor;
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
                    distinct.Add(c.R << 16 | c.G << 8 | c.B);
                    if (ResemblesAny(c, backgroundColours, 0.6f, 1.05f)) background++;
                    else if (ResemblesAny(c, sandColours, 0.8f, 1.05f)) sand++;
                    else if (Resembles(c, ballColour, 0.3f, 1.1f)) ball++;
                }
                Raylib.UnloadImageColors(colors);

                Assert.True(distinct.Count > 100, $"only {distinct.Count} colours: the frame is blank");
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
