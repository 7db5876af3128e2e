using Tumblemoor.Game.Content;
namespace Tumblemoor.Stress;

/// <summary>
/// A level for measuring: two stacked 60 × 50 regions, a chamber in the upper one holding many active
/// balls stirred by a turning bar, and a script that keeps cutting a loop where both regions meet, so
/// both are rebuilt every frame. The benchmarks and the window's frame-time check play it.
/// </summary>
public static class StressLevel
{
    /// <summary>Where the cutting loop is at <paramref name="t"/> (0 to 1 is one lap).</summary>
    public static float[] LoopPoint(float t)
    {
        float angle = t * MathF.Tau;
        return [1.2f * MathF.Cos(angle), -2.1f + 0.5f * MathF.Sin(angle)];
    }

    public static LevelFile Build(int balls)
    {
        var ballData = new List<BallData>();
        for (int i = 0; i < balls; i++)
            ballData.Add(new BallData { Position = [-2.2f + 0.22f * (i % 21), -1.0f + 0.22f * (i / 21)], Preactive = true });

        // Ten laps of a flat loop around the seam between the two regions.
        var loop = new List<float[]>();
        for (int i = 0; i <= 10 * 48; i++) loop.Add(LoopPoint(i / 48f));

        return new LevelFile
        {
            Level = 1,
            CutterRadius = 0.45f,
            Camera = new CameraData { Start = [0f, -1.0f], Offset = -1.5f },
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
            // A turning bar keeps the pile stirred, so the balls stay awake and moving.
            Obstacles = [new ObstacleData { Shape = "box", Position = [0f, 0.4f], Size = [3.6f, 0.12f], RotatingSpeed = 90f }],
            Box = new BoxData { Position = [0f, -7.2f], Size = [5f, 1f] },
            Solution = [new StrokeData { Wait = 0.2f, Speed = 3f, Points = loop.ToArray() }],
        };
    }
}
