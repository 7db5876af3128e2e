using BenchmarkDotNet.Attributes;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Terrain;

namespace Tumblemoor.Benchmarks;

/// <summary>
/// One whole frame of play: two 60 × 50 regions both being cut (mesh and collider rebuilt every frame)
/// while 300 active balls roll in a chamber above the cut.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    const float Frame = 1f / 60f;
    World world = null!;
    ScriptedPlayer player = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameServices.Reset();
        world = new World();
        var level = StressLevel.Build(300);
        world.Scenes.Register(1, w => LevelSceneBuilder.Build(w, level));
        world.LoadSceneNow(1);
        player = new ScriptedPlayer(world, level.Solution);
        for (int i = 0; i < 180; i++) Step();
        if (!world.FindObjectOfType<Cutter>()!.isMoving) throw new InvalidOperationException("the cutter never started");
        if (LevelManager.Instance!.activeRegions.Count != 2) throw new InvalidOperationException("both regions must be cut");
    }

    void Step()
    {
        player.BeforeFrame(Frame);
        world.RunFrame(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Shutdown();

    [Benchmark(Description = "whole frame: 2 regions cut, 300 balls")]
    public void WholeFrame() => Step();
}
