using System.Diagnostics;
using System.Runtime.InteropServices;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.ScriptedPlay;
using Tumblemoor.Shared;

namespace Tumblemoor;

/// <summary>Drives the world without a window, from the launch scene: fixed 60 frames per second of game
/// time.</summary>
public static class HeadlessHost
{
    /// <summary>Frames the launch may take before the first level shows (the splash and the start-up).</summary>
    const int LaunchBudget = 60 * 30;

    public static int Run(World world, GameOptions options, Func<int, IReadOnlyList<StrokeData>?> solutionOf, TextWriter output)
    {
        // Ctrl+C, a polite kill or a closed terminal stops the run cleanly, saving on the way out.
        using var stop = new StopSignals();
        try
        {
            world.LoadSceneNow(SceneIndex.Launch);
            if (options.Autoplay)
            {
                int played = Autoplay(world, options, solutionOf, output, stop);
                return stop.Stopped ? stop.ExitCode : played;
            }

            // Without a script the game just runs: as fast as it can with a frame budget, in real time
            // (like the game on screen) without one, until it is interrupted.
            bool paced = options.Frames is null;
            var tour = options.Open is { } screen ? new ScreenTour(world, screen) : null;
            var clock = Stopwatch.StartNew();
            for (int frame = 0; options.Frames is not int limit || frame < limit; frame++)
            {
                if (stop.Stopped) return stop.ExitCode;
                tour?.BeforeFrame();
                world.RunFrame(LevelRun.FrameTime);
                if (paced)
                {
                    var ahead = TimeSpan.FromSeconds((frame + 1) * (double)LevelRun.FrameTime) - clock.Elapsed;
                    if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
                }
            }
            return 0;
        }
        finally
        {
            world.Shutdown();
        }
    }

    /// <summary>Plays <see cref="GameOptions.Levels"/> levels (one without it) through the screens and
    /// prints a line for each; exit code 1 when a level was not won or fewer levels were played.</summary>
    static int Autoplay(World world, GameOptions options, Func<int, IReadOnlyList<StrokeData>?> solutionOf, TextWriter output, StopSignals stop)
    {
        int wanted = options.Levels ?? 1;
        int budget = options.Frames ?? LevelRun.DefaultFrameBudget;
        var pilot = new Autopilot(world, solutionOf, budget) { TakeDoubling = options.TakeDouble };
        if (options.Buy)
        {
            pilot.Shopper = new SkinShopper(world);
            pilot.Shopper.Purchased += output.WriteLine;
        }
        int decided = 0;
        bool allWon = true;
        pilot.RewardDoubled += (level, reward) => output.WriteLine(Autopilot.DoubledLine(level, reward, world.Prefs));
        pilot.LevelDecided += outcome =>
        {
            output.WriteLine(outcome.Line);
            decided++;
            allWon &= outcome.Won;
            // After the last level the result screen stays; there is nothing more to press.
            pilot.PressOn = decided < wanted;
        };
        // Each level has its budget; the launch and the screens between levels get theirs on top.
        long limit = (long)wanted * (budget + (long)(60 * Autopilot.PauseOnResult) + 120) + LaunchBudget;
        for (long frame = 0; decided < wanted && frame < limit; frame++)
        {
            if (stop.Stopped) return stop.ExitCode;
            pilot.BeforeFrame(LevelRun.FrameTime);
            world.RunFrame(LevelRun.FrameTime);
            if (pilot.Stalled)
            {
                world.Log.Error($"autoplay: no level to go on to after {decided} of {wanted}; stopping");
                return TopLevel.Failed;
            }
        }
        if (decided < wanted)
        {
            world.Log.Error($"autoplay: {decided} of {wanted} levels decided before the run's frames ran out");
            return TopLevel.Failed;
        }
        return allWon ? TopLevel.Ok : TopLevel.Failed;
    }
}
