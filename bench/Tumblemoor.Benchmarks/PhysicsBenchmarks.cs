using BenchmarkDotNet.Attributes;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;
using Tumblemoor.Engine.Tests.Physics;

namespace Tumblemoor.Benchmarks;

/// <summary>
/// The physics step alone: balls of radius 0.05–0.1 in a 5.2-unit shaft dug in sand whose outlines are
/// made of edges about 0.07 long. <see cref="Scene.Falling"/>: built afresh for each iteration and run for
/// one second (the lower balls land and pile, the upper ones still fall), then ten steps are timed.
/// <see cref="Scene.Piled"/>: built once and run until the pile has settled (at most 40 seconds), then
/// steps are timed one iteration after another. Both scenes are brought to their state with the game's setting;
/// <see cref="Lever"/> only chooses how the timed steps run, so the levers compare the same scenes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class PhysicsBenchmarks
{
    const int MeasuredSteps = 10;

    public enum Setting
    {
        /// <summary>What the game uses: the library's continuous pass off, our own sweep of fast circles
        /// against the fixed edges; outlines thinned within 0.01, sleeping allowed.</summary>
        Game,
        /// <summary>The setting before: the library's pass sweeps every ball against the sand, and a pile
        /// sleeps only by the library's own limits, which a pile of hundreds of small balls never meets
        /// (the piled scene is woken up for it).</summary>
        Before,
        /// <summary>For reference only: no continuous collision at all; balls pass through the sand.</summary>
        NoSweep,
    }

    public enum Scene { Falling, Piled }

    World world = null!;

    [Params(100, 300, 1000, 2000, 3000)]
    public int Balls { get; set; }

    [Params(Scene.Falling, Scene.Piled)]
    public Scene State { get; set; }

    [Params(Setting.Game, Setting.Before, Setting.NoSweep)]
    public Setting Lever { get; set; }

    void BuildScene(float seconds, bool untilAsleep)
    {
        world?.Dispose();
        world = new World();
        var balls = SandScenes.BuildShaft(world, Balls);
        int steps = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < steps; i++)
        {
            world.Physics.Step(0.02f);
            if (untilAsleep && i % 25 == 0 && balls.TrueForAll(b => b.IsSleeping)) break;
        }
        world.Physics.Continuous = Lever switch
        {
            Setting.Before => ContinuousCollision.Always,
            Setting.NoSweep => ContinuousCollision.Off,
            _ => ContinuousCollision.FastCircles,
        };
        if (Lever == Setting.Before)
        {
            world.Physics.SettleSpeed = 0f;
            foreach (var b in balls) b.WakeUp();
        }
    }

    [GlobalSetup]
    public void BuildPile()
    {
        if (State == Scene.Piled) BuildScene(40f, untilAsleep: true);
    }

    [IterationSetup]
    public void BuildFalling()
    {
        if (State == Scene.Falling) BuildScene(1f, untilAsleep: false);
    }

    [GlobalCleanup]
    public void Drop() => world?.Dispose();

    [Benchmark(OperationsPerInvoke = MeasuredSteps)]
    public void Step()
    {
        var p = world.Physics;
        for (int i = 0; i < MeasuredSteps; i++) p.Step(0.02f);
    }
}

// Recorded on the development machine (15 cores, other work running; per step, BenchmarkDotNet
// median of 10 iterations; a first run, before the game's setting was chosen, in brackets):
//
// | Lever           |   100 balls |   300 balls | 1,000 balls |
// |-----------------|------------:|------------:|------------:|
// | Game            |     0.84 ms |     1.39 ms |    10.6 ms  |  (sweep all, thinned 0.01: 0.84 / 1.26 / 9.9)
// | RawOutlines     |     0.88 ms |     1.62 ms |    15.3 ms  |  (0.63 / 1.52 / 12.3)
// | Tolerance002    |     1.01 ms |     1.43 ms |    11.2 ms  |
// | SweepFastOnly   |     0.27 ms |     1.02 ms |    26.5 ms  |  (without the after-solve cut: 0.39 / 1.03 / 164 ms)
// | FewerIterations |     0.51 ms |     1.23 ms |    11.3 ms  |
// | NoSleep         |     0.47 ms |     1.37 ms |    11.2 ms  |
// | NoSweep         |     0.39 ms |     1.28 ms |     6.4 ms  |  (balls pass through the sand)
//
// A quieter stopwatch run (best of 3, same scene): Game 0.26 / 1.20 / 9.8 ms, NoSweep 0.17 / 1.02 / 4.8 ms.
// Sweeping costs about 0.2 ms at 300 balls. Sweeping only fast balls as bullets is cheapest for a few
// loose balls but sweeps them against each other too, and in a pile of fast balls that multiplies.
