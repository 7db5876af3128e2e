using Raylib_cs;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Shared;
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
    /// <summary>Starts painting the window's pictures and the font's glyphs on other threads, so they are
    /// ready by the time the window opens: none of it needs a window, only their upload does.</summary>
    internal static void BeginPainting()
    {
        TreasureSprites.BeginPainting();
        SurfaceTiles.BeginPainting();
        SpriteCache.BeginPainting();
        GameFont.BeginRasterising();
    }

    /// <summary><paramref name="beforeFirstScene"/> runs where the first scene is built, just before it: the
    /// world's last setup that may wait (for services starting on another thread).</summary>
    internal static int Run(World world, GameOptions options, int startScene, Func<int, IReadOnlyList<StrokeData>?> solutionOf, RaylibAudioBackend? audio, Action? beforeFirstScene = null) =>
        Prepare(world, options, startScene, solutionOf, audio, beforeFirstScene)();

    /// <summary>Sets the game up to the start of its first scene's building (which goes on on another thread
    /// for the launch scene) and returns the run in the window, for the window's thread to call.
    /// The launch scene's set-up may be prepared on any thread while the window opens.</summary>
    internal static Func<int> Prepare(World world, GameOptions options, int startScene, Func<int, IReadOnlyList<StrokeData>?> solutionOf, RaylibAudioBackend? audio, Action? beforeFirstScene = null)
    {
        BeginPainting();
        // The first scene is built at the size the window will have, on another thread while the window
        // opens (before the first frame any one thread may set the world up; the window touches it only
        // once this is done).
        var (windowWidth, windowHeight) = options.WindowSize ?? (WindowHost.DefaultWidth, WindowHost.DefaultHeight);
        var (width, height) = ScreenFit.GameScreen(windowWidth, windowHeight);
        world.Screen.SetSize(width, height);
        Autopilot? pilot = null;
        ScreenTour? tour = null;
        int decided = 0;
        bool allWon = true;
        // With --levels K the window closes once K levels are decided and their result has shown.
        float closeAfter = float.PositiveInfinity;
        void SetUp()
        {
            beforeFirstScene?.Invoke();
            world.LoadSceneNow(startScene);
            pilot = options.Autoplay ? NewPilot() : null;
            tour = options.Open is { } screen ? new ScreenTour(world, screen) : null;
        }
        // Only the launch scene, which starts no sound: a level's music would start on that other thread.
        Task firstScene;
        if (startScene == SceneIndex.Launch) firstScene = Task.Run(SetUp);
        else
        {
            SetUp();
            firstScene = Task.CompletedTask;
        }

        Autopilot NewPilot()
        {
            var pilot = new Autopilot(world, solutionOf, options.Frames ?? LevelRun.DefaultFrameBudget) { TakeDoubling = options.TakeDouble };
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
            return pilot;
        }

        void BeforeFrame(int frame)
        {
            tour?.BeforeFrame();
            if (KeyTaps.Pressed(KeyboardKey.M)) FlipSound(world);
            pilot?.BeforeFrame(1f / 60f);
            if (float.IsFinite(closeAfter)) closeAfter -= 1f / 60f;
        }

        return () =>
        {
            int code = WindowHost.Run(world, options, new EnginePointerSink(world), audio, BeforeFrame, finished: () => closeAfter <= 0f, firstScene);
            // A scripted run that played a level and did not win it failed, however the window ended.
            return code == ExitCode.Ok && pilot is not null && !allWon ? ExitCode.Failed : code;
        };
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
