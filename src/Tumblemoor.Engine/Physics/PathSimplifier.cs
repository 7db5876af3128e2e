using System.Numerics;

namespace Tumblemoor.Engine.Physics;

/// <summary>
/// Thins a closed path: drops points that lie within a tolerance of the line through their neighbours
/// (Ramer–Douglas–Peucker on the loop) and points closer together than the physics can tell apart.
/// The sand's outlines come as many short edges; long straight and gently curved runs collapse into a
/// few edges, which is what makes continuous collision against the sand affordable.
/// </summary>
internal static class PathSimplifier
{
    /// <summary>Points closer than this are merged; the solver cannot hold shorter edges.</summary>
    public const float MinEdge = 0.005f;

    /// <summary>Simplifies <paramref name="path"/> in place. Afterwards it holds at least three points, or
    /// none when the loop is too small to keep.</summary>
    public static void SimplifyLoop(List<Vector2> path, float tolerance)
    {
        RemoveClosePoints(path);
        if (path.Count < 3) { path.Clear(); return; }
        if (tolerance > 0f && path.Count > 3) Douglas(path, tolerance);
        if (path.Count < 3 || MathF.Abs(SignedArea(path)) < 1e-8f) path.Clear();
    }

    static void RemoveClosePoints(List<Vector2> path)
    {
        const float min2 = MinEdge * MinEdge;
        int w = 0;
        for (int i = 0; i < path.Count; i++)
            if (w == 0 || Vector2.DistanceSquared(path[w - 1], path[i]) > min2) path[w++] = path[i];
        while (w > 1 && Vector2.DistanceSquared(path[w - 1], path[0]) <= min2) w--;
        path.RemoveRange(w, path.Count - w);
    }

    static void Douglas(List<Vector2> path, float tolerance)
    {
        int n = path.Count;
        // Two anchors that certainly stay: the first point and the point farthest from it.
        int far = 0;
        float best = -1f;
        for (int i = 1; i < n; i++)
        {
            float d = Vector2.DistanceSquared(path[0], path[i]);
            if (d > best) { best = d; far = i; }
        }
        var keep = new bool[n];
        keep[0] = keep[far] = true;
        var stack = new Stack<(int from, int to)>();
        stack.Push((0, far));
        stack.Push((far, n)); // index n stands for point 0 closing the loop
        float tol2 = tolerance * tolerance;
        while (stack.Count > 0)
        {
            var (from, to) = stack.Pop();
            if (to - from < 2) continue;
            var a = path[from];
            var b = path[to % n];
            int split = -1;
            float worst = tol2;
            for (int i = from + 1; i < to; i++)
            {
                float d = SegmentDistanceSquared(path[i], a, b);
                if (d > worst) { worst = d; split = i; }
            }
            if (split < 0) continue;
            keep[split] = true;
            stack.Push((from, split));
            stack.Push((split, to));
        }
        int w = 0;
        for (int i = 0; i < n; i++)
            if (keep[i]) path[w++] = path[i];
        path.RemoveRange(w, n - w);
    }

    static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    static float SignedArea(List<Vector2> path)
    {
        float area = 0f;
        for (int i = 0; i < path.Count; i++)
        {
            var a = path[i];
            var b = path[(i + 1) % path.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area * 0.5f;
    }
}
