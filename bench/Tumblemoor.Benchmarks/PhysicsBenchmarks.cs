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
        /// <summary>What the game uses: sweep only fast balls, thin outlines within 0.01, sleep, 8/3 iterations.</summary>
        Game,
        /// <summary>The library's own default: every moving body swept against the sand, outlines as given.</summary>
        SweepAllRawOutlines,
        SweepAllThinnedOutlines,
        SweepFastRawOutlines,
        FewerIterations,
        NoSleep,
        /// <summary>For reference only: balls pass through the sand.</summary>
        NoSweep,
    }

    World world = null!;

    [Params(100, 300, 1000)]
    public int Balls { get; set; }

    [Params(Setting.Game, Setting.SweepAllRawOutlines, Setting.SweepAllThinnedOutlines, Setting.SweepFastRawOutlines, Setting.FewerIterations, Setting.NoSleep, Setting.NoSweep)]
    public Setting Lever { get; set; }

    [IterationSetup]
    public void Build()
    {
        world = new World();
        var p = world.Physics;
        switch (Lever)
        {
            case Setting.SweepAllRawOutlines: p.Continuous = ContinuousCollision.Always; p.PathTolerance = 0f; break;
            case Setting.SweepAllThinnedOutlines: p.Continuous = ContinuousCollision.Always; break;
            case Setting.SweepFastRawOutlines: p.PathTolerance = 0f; break;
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
