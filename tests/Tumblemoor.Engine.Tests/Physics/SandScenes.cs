using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;

namespace Tumblemoor.Engine.Tests.Physics;

/// <summary>
/// Sand-like outlines and balls for the physics tests and the benchmarks: closed paths of many short
/// edges with the slight zigzag that the terrain's outlines have, a carved shaft, and balls of the
/// game's sizes.
/// </summary>
internal static class SandScenes
{
    /// <summary>A rectangle's outline, counter-clockwise, with points about <paramref name="edge"/> apart
    /// that zigzag by ±<paramref name="zigzag"/> across the side.</summary>
    public static Vector2[] Rectangle(Vector2 centre, Vector2 size, float edge, float zigzag = 0.004f)
    {
        var h = size * 0.5f;
        Vector2[] corners = [centre + new Vector2(-h.X, -h.Y), centre + new Vector2(h.X, -h.Y), centre + new Vector2(h.X, h.Y), centre + new Vector2(-h.X, h.Y)];
        var points = new List<Vector2>();
        for (int side = 0; side < 4; side++)
        {
            var a = corners[side];
            var b = corners[(side + 1) % 4];
            var along = b - a;
            var across = Vector2.Normalize(new Vector2(-along.Y, along.X));
            int n = Math.Max(1, (int)MathF.Round(along.Length() / edge));
            for (int i = 0; i < n; i++)
            {
                float wiggle = i == 0 ? 0f : (i % 2 == 0 ? zigzag : -zigzag);
                points.Add(a + along * (i / (float)n) + across * wiggle);
            }
        }
        return points.ToArray();
    }

    /// <summary>A round hole's outline, clockwise (sand outside), with edges about <paramref name="edge"/> long.</summary>
    public static Vector2[] Circle(Vector2 centre, float radius, float edge, float zigzag = 0.004f)
    {
        int n = Math.Max(8, (int)MathF.Round(2f * MathF.PI * radius / edge));
        var points = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = -2f * MathF.PI * i / n;
            float r = radius + (i % 2 == 0 ? zigzag : -zigzag);
            points[i] = centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return points;
    }

    /// <summary>The outline of a vertical shaft dug through sand: walls that wander like a cutter's track,
    /// a floor, and edges about <paramref name="edge"/> long.</summary>
    public static Vector2[] Shaft(float width, float height, float edge)
    {
        var points = new List<Vector2>();
        float half = width * 0.5f;
        float Wall(float y, float phase) => 0.08f * MathF.Sin(y * 3.1f + phase) + 0.04f * MathF.Sin(y * 7.3f + 2f * phase);
        int rows = (int)MathF.Round(height / edge);
        int cols = (int)MathF.Round(width / edge);
        // Down the left wall, along the floor, up the right wall, and across the open top.
        for (int i = 0; i < rows; i++) { float y = height - i * edge; points.Add(new Vector2(-half + Wall(y, 0f), y)); }
        for (int i = 0; i < cols; i++) { float x = -half + i * edge; points.Add(new Vector2(x, 0.03f * MathF.Sin(x * 5f))); }
        for (int i = 0; i < rows; i++) { float y = i * edge; points.Add(new Vector2(half + Wall(y, 1.7f), y)); }
        points.Add(new Vector2(half, height + 1f));
        points.Add(new Vector2(-half, height + 1f));
        return points.ToArray();
    }

    public static PolygonCollider AddSand(World world, Vector2 position, params Vector2[][] paths)
    {
        var o = world.CreateObject("Sand");
        o.Transform.Position = new Vector3(position, 0f);
        var sand = o.AddComponent<PolygonCollider>();
        SetPaths(sand, paths);
        return sand;
    }

    public static void SetPaths(PolygonCollider sand, params Vector2[][] paths)
    {
        sand.SetPathCount(paths.Length);
        for (int i = 0; i < paths.Length; i++) sand.SetPath(i, paths[i]);
        sand.CommitPaths();
    }

    /// <summary>A ball as the levels make them: a circle of radius 0.5 scaled down to the wanted size.</summary>
    public static Rigidbody AddBall(World world, Vector2 position, float radius, Vector2 velocity = default)
    {
        var o = world.CreateObject("Ball");
        o.Tag = "Ball";
        o.Transform.Position = new Vector3(position, 0f);
        o.Transform.LocalScale = new Vector3(radius * 2f);
        Rigidbody body;
        using (world.CreationBatch())
        {
            body = o.AddComponent<Rigidbody>();
            o.AddComponent<CircleCollider>();
        }
        body.Velocity = velocity;
        return body;
    }

    /// <summary>A 5.2-unit shaft of sand with <paramref name="balls"/> balls spread over its height.</summary>
    public static List<Rigidbody> BuildShaft(World world, int balls, int seed = 7)
    {
        const float width = 5.2f;
        float height = 4f + balls * 0.012f;
        AddSand(world, Vector2.Zero,
            Rectangle(new Vector2(0f, height * 0.5f), new Vector2(width + 2f, height + 4f), 0.07f),
            Shaft(width, height, 0.07f));
        var random = new Random(seed);
        var list = new List<Rigidbody>(balls);
        int perRow = 20;
        for (int i = 0; i < balls; i++)
        {
            float x = -width * 0.5f + 0.3f + (i % perRow) * ((width - 0.6f) / (perRow - 1));
            float y = 0.4f + (i / perRow) * 0.26f;
            float r = 0.05f + 0.05f * (float)random.NextDouble();
            list.Add(AddBall(world, new Vector2(x, y), r, new Vector2((float)random.NextDouble() - 0.5f, 0f)));
        }
        return list;
    }
}
