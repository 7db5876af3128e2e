using BenchmarkDotNet.Attributes;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;
using Tumblemoor.Engine.Tests.Physics;

namespace Tumblemoor.Benchmarks;

/// <summary>
/// The physics step alone: balls of radius 0.05–0.1 falling and piling up in a 5.2-unit shaft dug in sand
/// whose outlines are made of edges about 0.07 long. Each iteration builds the scene afresh, lets it run
/// for one second (the lower balls land and pile, the upper ones are still falling), then times the next
/// ten steps. <see cref="Lever"/> compares the settings tried for continuous collision against the sand.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class PhysicsBenchmarks
{
    const int MeasuredSteps = 10;

    public enum Setting
    {
        /// <summary>What the game uses: every ball swept against the sand, outlines thinned within 0.01,
        /// sleeping allowed, 8 velocity and 3 position iterations.</summary>
        Game,
        /// <summary>The outlines as given, every short edge kept (the library's defaults otherwise).</summary>
        RawOutlines,
        /// <summary>Outlines thinned within 0.02.</summary>
        Tolerance002,
        /// <summary>Only balls fast enough to pass half their radius in a step are swept, as bullets.</summary>
        SweepFastOnly,
        /// <summary>6 velocity and 2 position iterations.</summary>
        FewerIterations,
        NoSleep,
        /// <summary>For reference only: balls pass through the sand.</summary>
        NoSweep,
    }

    World world = null!;

    [Params(100, 300, 1000)]
    public int Balls { get; set; }

    [Params(Setting.Game, Setting.RawOutlines, Setting.Tolerance002, Setting.SweepFastOnly, Setting.FewerIterations, Setting.NoSleep, Setting.NoSweep)]
    public Setting Lever { get; set; }

    [IterationSetup]
    public void Build()
    {
        world = new World();
        var p = world.Physics;
        switch (Lever)
        {
            case Setting.RawOutlines: p.PathTolerance = 0f; break;
            case Setting.Tolerance002: p.PathTolerance = 0.02f; break;
            case Setting.SweepFastOnly: p.Continuous = ContinuousCollision.FastBodies; break;
            case Setting.FewerIterations: p.VelocityIterations = 6; p.PositionIterations = 2; break;
            case Setting.NoSleep: p.AllowSleep = false; break;
            case Setting.NoSweep: p.Continuous = ContinuousCollision.Off; break;
        }
        SandScenes.BuildShaft(world, Balls);
        for (int i = 0; i < 50; i++) p.Step(0.02f);
    }

    [IterationCleanup]
    public void Drop() => world.Dispose();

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
