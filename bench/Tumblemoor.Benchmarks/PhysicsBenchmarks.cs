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
/// steps are timed one iteration after another. <see cref="Scene.Awake"/>: the settled pile with every ball
/// woken before each iteration, as a cut under a big pile wakes it. The scenes are brought to their state with the game's
/// sweeping and settling at the lever's physics scale; otherwise <see cref="Lever"/> only chooses how the timed steps run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class PhysicsBenchmarks
{
    const int MeasuredSteps = 10;

    public enum Setting
    {
        /// <summary>What the game uses: the physics at 8 of its units per world unit, our own sweep of fast
        /// circles against the fixed edges; outlines thinned within 0.01, sleeping allowed.</summary>
        Game,
        /// <summary>For reference only: no continuous collision at all; balls pass through the sand.</summary>
        NoSweep,
        /// <summary>The game's setting with the physics at its own scale (1 unit per world unit): its slops
        /// and skins are then as large as a treasure's radius. It changes every result, so the scene is built
        /// at that scale too (not only the timed steps).</summary>
        Unscaled,
    }

    public enum Scene { Falling, Piled, Awake }

    World world = null!;

    [Params(100, 300, 1000, 2000, 3000)]
    public int Balls { get; set; }

    [Params(Scene.Falling, Scene.Piled, Scene.Awake)]
    public Scene State { get; set; }

    [Params(Setting.Game, Setting.Unscaled)]
    public Setting Lever { get; set; }

    void BuildScene(float seconds, bool untilAsleep)
    {
        world?.Dispose();
        world = new World();
        world.Physics.Scale = Lever == Setting.Game ? PhysicsWorld.GameScale : 1f;
        balls = SandScenes.BuildShaft(world, Balls);
        int steps = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < steps; i++)
        {
            world.Physics.Step(0.02f);
            if (untilAsleep && i % 25 == 0 && balls.TrueForAll(b => b.IsSleeping)) break;
        }
        world.Physics.Continuous = Lever == Setting.NoSweep ? ContinuousCollision.Off : ContinuousCollision.FastCircles;
    }

    List<Rigidbody> balls = [];

    [GlobalSetup]
    public void BuildPile()
    {
        if (State != Scene.Falling) BuildScene(40f, untilAsleep: true);
    }

    [IterationSetup]
    public void BuildFalling()
    {
        if (State == Scene.Falling) BuildScene(1f, untilAsleep: false);
        if (State == Scene.Awake)
            foreach (var b in balls) b.WakeUp();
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

// Recorded on the development machine (8 cores shared with other builds and tests, so read the ratios
// rather than the figures; per step, BenchmarkDotNet mean of 6 iterations, one run):
//
// | Balls | Falling: Game | Before  | NoSweep | Piled: Game | Before   | NoSweep |
// |------:|--------------:|--------:|--------:|------------:|---------:|--------:|
// |   100 |       0.83 ms | 1.33 ms | 0.94 ms |     0.02 ms |  1.68 ms | 0.03 ms |
// |   300 |       1.60 ms | 1.94 ms | 2.28 ms |     0.05 ms |  2.85 ms | 0.05 ms |
// | 1,000 |       4.57 ms | 11.0 ms | 4.72 ms |     0.05 ms |  11.1 ms | 0.04 ms |
// | 2,000 |       10.1 ms | 21.1 ms | 8.51 ms |     0.11 ms |   110 ms | 0.13 ms |
// | 3,000 |       18.8 ms | 39.5 ms | 22.0 ms |     0.27 ms |   926 ms | 0.24 ms |
//
// Allocated per step: settled piles 0 B (Game); falling scenes allocate the library's new contacts
// (0.3 KB at 100 balls, 0.4 MB at 3,000, the same with or without our sweep); Before also allocates
// 16–137 KB in the library's time-of-impact pass. Our sweep costs what NoSweep costs, within the noise:
// it looks only at balls that moved more than a quarter of their radius, and only at the edges near them.
// A settled pile sleeps, and a step in which everything sleeps and nothing changed skips the library.
//
// Second round, with the awake pile and the scale lever (15 cores shared with seven other builds, load
// 15–30; BenchmarkDotNet means of 10 iterations, one run; the lever's scene is built at its scale):
//
// | Balls | Falling: Game | Scaled  | Piled: Game | Scaled   | Awake: Game | Scaled  |
// |------:|--------------:|--------:|------------:|---------:|------------:|--------:|
// |   100 |       0.55 ms | 0.57 ms |     0.01 ms |  0.01 ms |     0.63 ms | 0.69 ms |
// |   300 |       1.15 ms | 1.10 ms |     0.02 ms |  0.02 ms |     1.54 ms | 1.03 ms |
// | 1,000 |       2.62 ms | 2.10 ms |     0.02 ms |  0.02 ms |     2.62 ms | 1.71 ms |
// | 2,000 |       4.65 ms | 3.60 ms |     0.04 ms |  0.03 ms |     8.99 ms | 3.84 ms |
// | 3,000 |       7.99 ms | 5.34 ms |     0.08 ms |  0.05 ms |     18.5 ms | 6.44 ms |
//
// From 1,000 to 3,000: falling 3.0× (Scaled 2.5×), awake 7.1× (Scaled 3.8×). Allocated per falling step at
// 3,000: 401 KB (Scaled 203 KB), all of it the library's new contacts and their edges (its pool only
// refills when contacts end); awake and settled piles allocate next to nothing. At the game's scale about
// 19 contacts are tracked per ball of an awake pile of 3,000 (57,700), at 8 about 5 (14,600): the
// library's fixed 0.1-unit box margin is as large as a treasure until the physics runs larger.
//
// Third round, the physics at 8 of its units per world unit (Game) against its own scale (Unscaled, the
// game's setting before) in one run, and the code before this round (its Game, at 1) in the next run;
// 15 cores shared with three other engineers' builds, load 11-18, so read the ratios (means, ms a step):
//
// | Balls | Falling: Game | Unscaled | before | Piled: Game | Unscaled | Awake: Game | Unscaled | before |
// |------:|--------------:|---------:|-------:|------------:|---------:|------------:|---------:|-------:|
// |   100 |          0.58 |     0.61 |   0.41 |       0.009 |    0.009 |        0.64 |     0.69 |   0.67 |
// |   300 |          0.54 |     0.67 |   1.13 |       0.022 |    0.028 |        1.10 |     1.82 |   1.58 |
// | 1,000 |          2.23 |     3.03 |   3.37 |       0.014 |    0.016 |        1.78 |     2.65 |   2.99 |
// | 2,000 |          3.96 |     5.63 |   5.25 |       0.035 |    0.034 |        3.83 |     12.7 |   13.0 |
// | 3,000 |          5.67 |     12.6 |   9.89 |       0.056 |    0.078 |        6.98 |     21.9 |   39.7 |
//
// From 1,000 to 3,000: falling 2.5x (Unscaled 4.2x), awake 3.9x (Unscaled 8.3x). Allocated per falling step:
// 1,000 balls 2.1 KB (before 277 KB), 3,000 3.7 KB (before 401 KB): every moving body brings its spare
// contacts, pair states and solver room as it enters. Settled and awake piles allocate nothing. What is
// left of an awake pile's step is the library's own solve: at 3,000 about 14,000 contacts, 8 velocity and
// 3 position passes over the touching ones, about 0.5 us a contact a step all told.
//
// Fourth round, our own simulation in place of the library (Game; Unscaled is the same at 1), and the
// code before it (the library at 8, "library") in the next run on the same quiet machine (means, ms a step):
//
// | Balls | Falling: Game | Unscaled | library | Piled: Game | library | Awake: Game | Unscaled | library |
// |------:|--------------:|---------:|--------:|------------:|--------:|------------:|---------:|--------:|
// |   100 |          0.27 |     0.22 |    0.59 |       0.010 |   0.009 |        0.22 |     0.21 |    0.65 |
// |   300 |          0.62 |     0.65 |    1.21 |       0.026 |   0.022 |        0.53 |     0.59 |    0.53 |
// | 1,000 |          1.30 |     1.11 |    2.18 |       0.051 |   0.014 |        0.79 |     0.77 |    1.73 |
// | 2,000 |          1.17 |     1.18 |    3.87 |       0.031 |   0.034 |        1.56 |     1.52 |    4.17 |
// | 3,000 |          1.23 |     1.51 |    5.77 |       0.048 |   0.058 |        2.51 |     2.41 |    7.13 |
//
// From 1,000 to 3,000: falling 0.95x (library 2.7x), awake 3.2x (library 4.1x). Allocated per falling step:
// 2.5 KB at 1,000, 2.0 KB at 2,000, 4.1 KB at 3,000 (the buffers are made ready as bodies enter). An awake
// pile of 3,000 keeps about 9,000 touching pairs (the library tracked 14,000 touching or close); its step
// is about a third finding the pairs in the grids, a quarter the velocity passes, a sixth the position
// passes, a tenth setting up the solve, and the rest the game's own bookkeeping around the step.
