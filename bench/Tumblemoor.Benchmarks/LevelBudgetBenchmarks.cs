using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Terrain;
using Tumblemoor.Game.Scenes;
using Tumblemoor.Game.Screens;
using Tumblemoor.Stress;

namespace Tumblemoor.Benchmarks;

/// <summary>
/// What the level-file budget lets a level cost. <see cref="CutFrame"/> is the measuring level's whole
/// frame (300 balls, both regions cut every frame) with its regions as measured (60 × 50) and at the
/// largest a region may be (same size on screen, 128 × 107 samples). <see cref="LoadWholeBudget"/> builds
/// a level that spends the whole budget at once: 32 regions of 64 × 64, 300 balls, 256 stamps.
/// </summary>
[MemoryDiagnoser]
public class LevelBudgetBenchmarks
{
    const float Frame = 1f / 60f;
    const int LapFrames = 120;

    [Params(60, 128)]
    public int RegionWidth { get; set; }

    World world = null!;
    Camera camera = null!;
    RegionGenerator[] regions = [];
    float[][,] freshMaps = [];
    int frame;

    static LevelFile Scaled(int width)
    {
        var level = StressLevel.Build(LevelBudget.Balls);
        // The same shaft on screen, sampled more finely.
        return level with
        {
            Regions = level.Regions.Select(r => r with
            {
                Width = width,
                Height = Math.Min(LevelBudget.RegionSamples / width, r.Height * width / r.Width),
                Scale = r.Scale * r.Width / width,
            }).ToArray(),
        };
    }

    [GlobalSetup(Target = nameof(CutFrame))]
    public void SetupFrame()
    {
        world = new World();
        var level = Scaled(RegionWidth);
        LevelLoader.Parse("budget", System.Text.Json.JsonSerializer.Serialize(level, LevelLoader.Options));
        world.Scenes.Register(1, w => LevelSceneBuilder.Build(w, level));
        world.LoadSceneNow(1);
        world.RunFrame(Frame);
        regions = LevelManager.Instance!.regions;
        freshMaps = regions.Select(r => (float[,])r.map.Clone()).ToArray();
        camera = Camera.Current(world)!;
        // Past the start menu first, as a player would, so the press reaches the sand.
        world.FindObjectOfType<UIManager>()?.HideMenu();
        for (int i = 0; i < 60; i++) world.RunFrame(Frame);
        world.Pointer.Press(ScreenAt(0));
        for (int i = 0; i < 180; i++) CutFrame();
        if (!world.FindObjectOfType<Cutter>()!.isMoving) throw new InvalidOperationException("the cutter never started");
        if (LevelManager.Instance!.activeRegions.Count != 2) throw new InvalidOperationException("both regions must be cut");
        if (regions[0].map.GetLength(0) != RegionWidth) throw new InvalidOperationException("the region has its width");
    }

    Vector2 ScreenAt(int n)
    {
        var p = StressLevel.LoopPoint(n / (float)LapFrames);
        var s = camera.WorldToScreenPoint(new Vector3(p[0], p[1], 0f));
        return new Vector2(s.X, s.Y);
    }

    [Benchmark(Description = "whole frame: 2 regions cut, 300 balls")]
    public void CutFrame()
    {
        // Each lap starts from the sand as it was, so the finger opens new sand in every frame.
        if (frame % LapFrames == 0)
            for (int i = 0; i < regions.Length; i++) Array.Copy(freshMaps[i], regions[i].map, freshMaps[i].Length);
        world.Pointer.Move(ScreenAt(frame++));
        world.RunFrame(Frame);
    }

    /// <summary>A level that uses every limit of the budget at once.</summary>
    static LevelFile WholeBudget()
    {
        var measured = StressLevel.Build(LevelBudget.Balls);
        int stampsEach = LevelBudget.Stamps / LevelBudget.Regions;
        var regions = Enumerable.Range(0, LevelBudget.Regions).Select(i => new RegionData
        {
            Position = [0f, -i * 3.2f],
            Width = 64,
            Height = 64,
            Scale = 0.05f,
            Stamps = Enumerable.Range(0, stampsEach).Select(k => new StampData { Shape = "circle", Position = [-1.2f + 0.3f * k, 1.6f], Radius = 0.1f }).ToArray(),
        }).ToArray();
        return measured with
        {
            Regions = regions,
            Box = new BoxData { Position = [0f, -LevelBudget.Regions * 3.2f - 2f], Size = [5f, 1f] },
        };
    }

    readonly LevelFile whole = WholeBudget();

    [GlobalSetup(Target = nameof(LoadWholeBudget))]
    public void SetupLoad() =>
        LevelLoader.Parse("budget", System.Text.Json.JsonSerializer.Serialize(whole, LevelLoader.Options));

    [Benchmark(Description = "build a level at the whole budget")]
    public int LoadWholeBudget()
    {
        using var w = new World();
        w.Scenes.Register(1, x => LevelSceneBuilder.Build(x, whole));
        w.LoadSceneNow(1);
        w.RunFrame(Frame);
        return w.Objects.Count;
    }
}
