using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Flow;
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
        GameServices.Reset();
        world = new World();
        var level = FrameLevel(300);
        world.Scenes.Register(1, w => LevelSceneBuilder.Build(w, level));
        world.LoadSceneNow(1);
        camera = Camera.Current(world)!;
        for (int i = 0; i < 5; i++) world.RunFrame(Frame);

        // Press on the sand between the two regions, then keep the finger moving in a small circle.
        world.Pointer.Press(ScreenAt(0));
        for (int i = 0; i < 180; i++) Step();
        if (!world.FindObjectOfType<Cutter>()!.isMoving) throw new InvalidOperationException("the cutter never started");
        if (LevelManager.Instance!.activeRegions.Count != 2) throw new InvalidOperationException("both regions must be cut");
    }

    Vector2 ScreenAt(int n)
    {
        float angle = n * 0.05f;
        var p = camera.WorldToScreenPoint(new Vector3(1.2f * MathF.Cos(angle), -2.1f + 0.5f * MathF.Sin(angle), 0f));
        return new Vector2(p.X, p.Y);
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

    /// <summary>Two stacked regions; the upper one holds a chamber with <paramref name="balls"/> active
    /// balls on a sand floor.</summary>
    internal static LevelFile FrameLevel(int balls)
    {
        var ballData = new List<BallData>();
        for (int i = 0; i < balls; i++)
            ballData.Add(new BallData { Position = [-2.2f + 0.22f * (i % 21), 0.2f + 0.22f * (i / 21) - 1.2f], Preactive = true });
        return new LevelFile
        {
            Level = 1,
            CutterRadius = 0.45f,
            Camera = new CameraData { Start = [0f, -1.5f], Offset = -1.5f },
            Theme = new ThemeData { Sand = ["#E8BE78"], Wall = ["#5C463A"], Background = ["#28344F"] },
            Shaft = new ShaftData { Width = 5.1f, Top = 2.6f },
            Regions =
            [
                new RegionData
                {
                    Position = [0f, 0f], Width = 60, Height = 50, Scale = 0.09f,
                    Stamps = [new StampData { Shape = "rectangle", Position = [0f, 0.6f], Size = [6.6f, 4.6f] }],
                },
                new RegionData { Position = [0f, -4.2f], Width = 60, Height = 50, Scale = 0.09f },
            ],
            Balls = ballData.ToArray(),
            Box = new BoxData { Position = [0f, -7.2f], Size = [5f, 1f] },
        };
    }
}
