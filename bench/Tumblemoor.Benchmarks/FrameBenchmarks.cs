using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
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
    Camera camera = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var level = StressLevel.Build(300);
        world.Scenes.Register(1, w => LevelSceneBuilder.Build(w, level));
        world.LoadSceneNow(1);
        camera = Camera.Current(world)!;
        world.Pointer.Press(ScreenAt(0));
        for (int i = 0; i < 180; i++) Step();
        if (!world.FindObjectOfType<Cutter>()!.isMoving) throw new InvalidOperationException("the cutter never started");
        if (LevelManager.Instance!.activeRegions.Count != 2) throw new InvalidOperationException("both regions must be cut");
        if (world.FindObjectsOfType<Tumblemoor.Game.Play.Ball>().Count(b => b.IsActive) != 300) throw new InvalidOperationException("300 active balls expected");
    }

    /// <summary>The finger goes round the loop once every two seconds, for as long as the benchmark runs.</summary>
    Vector2 ScreenAt(int n)
    {
        var p = StressLevel.LoopPoint(n / 120f);
        var s = camera.WorldToScreenPoint(new Vector3(p[0], p[1], 0f));
        return new Vector2(s.X, s.Y);
    }

    void Step()
    {
        world.Pointer.Move(ScreenAt(frame++));
        world.RunFrame(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Shutdown();

    [Benchmark(Description = "whole frame: 2 regions cut, 300 balls")]
    public void WholeFrame() => Step();
}
