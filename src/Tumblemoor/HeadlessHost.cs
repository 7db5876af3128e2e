using System.Diagnostics;
using System.Runtime.InteropServices;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Content;

namespace Tumblemoor;

/// <summary>Drives the world without a window: fixed 60 frames per second of game time.</summary>
public static class HeadlessHost
{
    public static int Run(World world, GameOptions options, int level, LevelFile levelFile, TextWriter output)
    {
        // Ctrl+C or a polite kill stops the run cleanly, saving on the way out.
        using var stop = new CancellationTokenSource();
        void Interrupt(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);
        try
        {
            var run = new LevelRun(world, level, options.Autoplay ? levelFile.Solution : null);
            if (options.Autoplay)
            {
                var outcome = run.Play(options.Frames ?? LevelRun.DefaultFrameBudget);
                output.WriteLine(outcome.Line);
                return 0;
            }

            // Without a script the level just runs: as fast as it can with a frame budget, in real time
            // (like the game on screen) without one, until it is interrupted.
            bool paced = options.Frames is null;
            var clock = Stopwatch.StartNew();
            for (int frame = 0; options.Frames is not int limit || frame < limit; frame++)
            {
                if (stop.IsCancellationRequested) break;
                run.Step();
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
}
