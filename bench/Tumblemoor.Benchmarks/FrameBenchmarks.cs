using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Terrain;
using Tumblemoor.Game.Scenes;
using Tumblemoor.Game.Screens;
using Tumblemoor.Stress;

namespace Tumblemoor.Benchmarks;

/// <summary>
/// One whole frame of play: two 60 × 50 regions both being cut while 300 active balls roll in a chamber
/// above the cut. A moving finger changes the sand every frame, so both regions rebuild their meshes and
/// collider paths every frame; a held finger cuts the same circle again and, since that changes nothing,
/// rebuilds nothing — unless <see cref="RebuildEveryCut"/> brings back the old way of rebuilding after
/// every cut, for comparison.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public enum FingerKind { Moving, Held }

    [Params(FingerKind.Moving, FingerKind.Held)]
    public FingerKind Finger { get; set; }

    [Params(false, true)]
    public bool RebuildEveryCut { get; set; }

    const float Frame = 1f / 60f;
    World world = null!;
    Camera camera = null!;
    RegionGenerator[] regions = [];
    float[][,] freshMaps = [];
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        RegionGenerator.RebuildEveryCut = RebuildEveryCut;
        world = new World();
        var level = StressLevel.Build(300);
        world.Scenes.Register(1, w => LevelSceneBuilder.Build(w, level));
        world.LoadSceneNow(1);
        world.RunFrame(Frame);
        // Past the start menu, as the play button does, so presses reach the sand.
        world.Components<UIManager>().First?.HideMenu();
        for (int i = 0; i < 30; i++) world.RunFrame(Frame);
        regions = LevelManager.Instance!.regions;
        freshMaps = regions.Select(r => (float[,])r.map.Clone()).ToArray();
        camera = Camera.Current(world)!;
        // Past the start menu first, as a player would, so the press reaches the sand.
        world.FindObjectOfType<Tumblemoor.Game.Screens.UIManager>()?.HideMenu();
        for (int i = 0; i < 60; i++) world.RunFrame(Frame);
        world.Pointer.Press(ScreenAt(0));
        for (int i = 0; i < 180; i++) Step();
        if (!world.FindObjectOfType<Cutter>()!.isMoving) throw new InvalidOperationException("the cutter never started");
        if (LevelManager.Instance!.activeRegions.Count != 2) throw new InvalidOperationException("both regions must be cut");
        if (world.FindObjectsOfType<Tumblemoor.Game.Play.Ball>().Count(b => b.IsActive) != 300) throw new InvalidOperationException("300 active balls expected");
        // A held finger stays over the same sand: the camera stops following, so the screen point keeps
        // meaning the same point of the play plane.
        if (Finger == FingerKind.Held) Tumblemoor.Game.Play.CameraController.Instance!.Enabled = false;
    }

    /// <summary>The finger goes round the loop once every two seconds, for as long as the benchmark runs.</summary>
    Vector2 ScreenAt(int n)
    {
        var p = StressLevel.LoopPoint(n / (float)LapFrames);
        var s = camera.WorldToScreenPoint(new Vector3(p[0], p[1], 0f));
        return new Vector2(s.X, s.Y);
    }

    void Step()
    {
        if (Finger == FingerKind.Moving || frame < 180)
        {
            // Each lap starts from the sand as it was, so a moving finger opens new sand in every frame.
            if (frame % LapFrames == 0)
                for (int i = 0; i < regions.Length; i++) Array.Copy(freshMaps[i], regions[i].map, freshMaps[i].Length);
            world.Pointer.Move(ScreenAt(frame));
        }
        frame++;
        world.RunFrame(Frame);
    }

    const int LapFrames = 120;

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Shutdown();
        RegionGenerator.RebuildEveryCut = false;
    }

    [Benchmark(Description = "whole frame: 2 regions cut, 300 balls")]
    public void WholeFrame() => Step();
}
