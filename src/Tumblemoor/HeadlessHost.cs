using System.Diagnostics;
using Tumblemoor.Engine.Core;

namespace Tumblemoor;

/// <summary>Drives the world without a window: fixed 60 frames per second of game time.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public static int Run(World world, GameOptions options, TextWriter output)
    {
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        try
        {
            // With a frame budget the simulation runs as fast as it can; without one it keeps real
            // time, like the game on screen, until it is interrupted.
            bool paced = options.Frames is null;
            var clock = Stopwatch.StartNew();
            for (int frame = 0; options.Frames is not int limit || frame < limit; frame++)
            {
                if (stop.IsCancellationRequested) break;
                world.RunFrame(FrameTime);
                if (paced)
                {
                    var ahead = TimeSpan.FromSeconds((frame + 1) * (double)FrameTime) - clock.Elapsed;
                    if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
                }
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            world.Shutdown();
        }
        return 0;
    }
}
