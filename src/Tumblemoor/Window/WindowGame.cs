using Raylib_cs;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Content;
using Tumblemoor.Sound;
using Tumblemoor.Game.ScriptedPlay;
using Tumblemoor.Game.Sound;
using Tumblemoor.Shared;

namespace Tumblemoor.Window;

/// <summary>
/// The game in the window, from <paramref name="startScene"/> (the launch scene): played with the mouse,
/// or with --autoplay by the autopilot, which presses the screens' controls and plays each level's
/// scripted solution. M flips the sound, as the start menu's switch does.
/// </summary>
internal static class WindowGame
{
    internal static int Run(World world, GameOptions options, int startScene, Func<int, IReadOnlyList<StrokeData>?> solutionOf, RaylibAudioBackend? audio)
    {
        // The treasures' pictures are painted on other threads while the first scene is built and the
        // window opens.
        TreasureSprites.BeginPainting();
        // The first scene is built before the window opens: at the size the window will have.
        var (windowWidth, windowHeight) = options.WindowSize ?? (WindowHost.DefaultWidth, WindowHost.DefaultHeight);
        var (width, height) = ScreenFit.GameScreen(windowWidth, windowHeight);
        world.Screen.SetSize(width, height);
        world.LoadSceneNow(startScene);
        Autopilot? pilot = null;
        int decided = 0;
        bool allWon = true;
        // With --levels K the window closes once K levels are decided and their result has shown.
        float closeAfter = float.PositiveInfinity;
        if (options.Autoplay)
        {
            pilot = new Autopilot(world, solutionOf, options.Frames ?? LevelRun.DefaultFrameBudget) { TakeDoubling = options.TakeDouble };
            pilot.RewardDoubled += (level, reward) => Console.Out.WriteLine(Autopilot.DoubledLine(level, reward, world.Prefs));
            if (options.Buy)
            {
                pilot.Shopper = new SkinShopper(world);
                pilot.Shopper.Purchased += line =>
                {
                    world.Log.Info(line);
                    Console.Out.WriteLine(line);
                };
            }
            pilot.LevelDecided += outcome =>
            {
                Console.Out.WriteLine(outcome.Line);
                decided++;
                allWon &= outcome.Won;
                if (options.Levels is int k && decided >= k)
                {
                    pilot.PressOn = false;
                    closeAfter = 2f;
                }
            };
        }

        var tour = options.Open is { } screen ? new ScreenTour(world, screen) : null;

        void BeforeFrame(int frame)
        {
            tour?.BeforeFrame();
            if (Raylib.IsKeyPressed(KeyboardKey.M)) FlipSound(world);
            pilot?.BeforeFrame(1f / 60f);
            if (float.IsFinite(closeAfter)) closeAfter -= 1f / 60f;
        }

        int code = WindowHost.Run(world, options, new EnginePointerSink(world), audio, BeforeFrame, finished: () => closeAfter <= 0f);
        // A scripted run that played a level and did not win it failed, however the window ended.
        return code == ExitCode.Ok && pilot is not null && !allWon ? ExitCode.Failed : code;
    }

    /// <summary>The sound switch of the screen when there is one (so it shows the change), else the sound
    /// controller itself.</summary>
    static void FlipSound(World world)
    {
        foreach (var settings in world.Components<AudioSettings>())
        {
            if (!settings.IsActiveAndEnabled) continue;
            settings.ChangeSettings();
            return;
        }
        var sound = SoundManager.Instance;
        if (sound.IsLive()) sound.IsOn = !sound.IsOn;
    }
}
