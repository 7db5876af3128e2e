using System.Numerics;
using Tumblemoor.Engine.Rendering;

namespace Tumblemoor.Demo;

/// <summary>Builds the demo's meshes the way the sand's own meshes are laid out: a face in the play plane
/// with triangles clockwise as the camera sees them, walls running back from it (+z) around the holes.</summary>
sealed class DemoMeshes
{
    readonly List<Vector3> vertices = new();
    readonly List<int> indices = new();

    /// <summary>A sand face of square cells over [x0, x1] × [y0, y1], leaving out cells inside <paramref name="isHole"/>.</summary>
    public DemoMeshes Face(float x0, float y0, float x1, float y1, float cell, Func<Vector2, bool> isHole)
    {
        int nx = (int)MathF.Round((x1 - x0) / cell), ny = (int)MathF.Round((y1 - y0) / cell);
        for (int j = 0; j < ny; j++)
        {
            for (int i = 0; i < nx; i++)
            {
                float ax = x0 + i * cell, ay = y0 + j * cell;
                if (isHole(new Vector2(ax + cell * 0.5f, ay + cell * 0.5f))) continue;
                // bottom-left, top-left, top-right, bottom-right: clockwise on screen
                Quad(new(ax, ay, 0), new(ax, ay + cell, 0), new(ax + cell, ay + cell, 0), new(ax + cell, ay, 0));
            }
        }
        return this;
    }

    /// <summary>A wall <paramref name="depth"/> deep behind a closed outline that runs counter-clockwise
    /// around a hole, laid out as the terrain lays its walls: each quad along the outline walked with the
    /// sand on its left, A → B, as triangles (A, A + depth, B + depth) and (B + depth, B, A).</summary>
    /// <remarks>Segments whose middle lies in <paramref name="skip"/> (another hole it opens into) are left out.</remarks>
    public DemoMeshes Wall(IReadOnlyList<Vector2> outline, float depth, Func<Vector2, bool>? skip = null)
    {
        for (int i = 0; i < outline.Count; i++)
        {
            var b = outline[i];
            var a = outline[(i + 1) % outline.Count];
            if (skip is not null && skip((a + b) * 0.5f)) continue;
            int n = vertices.Count;
            vertices.AddRange([new(a, 0), new(b, 0), new(a, depth), new(b, depth)]);
            indices.AddRange([n, n + 2, n + 3, n + 3, n + 1, n]);
        }
        return this;
    }

    /// <summary>An axis-aligned box seen from the front: its face and its four sides running back.</summary>
    public DemoMeshes Block(float x0, float y0, float x1, float y1, float depth)
    {
        Quad(new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0));
        // sides, each facing outwards
        Quad(new(x0, y1, 0), new(x0, y1, depth), new(x1, y1, depth), new(x1, y1, 0)); // top
        Quad(new(x1, y0, 0), new(x1, y0, depth), new(x0, y0, depth), new(x0, y0, 0)); // bottom
        Quad(new(x0, y0, 0), new(x0, y0, depth), new(x0, y1, depth), new(x0, y1, 0)); // left
        Quad(new(x1, y1, 0), new(x1, y1, depth), new(x1, y0, depth), new(x1, y0, 0)); // right
        return this;
    }

    /// <summary>Two triangles a-b-c and a-c-d.</summary>
    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        int n = vertices.Count;
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        vertices.Add(d);
        indices.AddRange([n, n + 1, n + 2, n, n + 2, n + 3]);
    }

    public int TriangleCount => indices.Count / 3;

    public void WriteTo(Mesh mesh) =>
        mesh.Set(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices));

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    /// <summary>A circle as a counter-clockwise outline.</summary>
    public static List<Vector2> Circle(Vector2 centre, float radius, int segments)
    {
        var points = new List<Vector2>(segments);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            points.Add(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        return points;
    }

    /// <summary>A stadium (a rounded channel from <paramref name="a"/> to <paramref name="b"/>) as a
    /// counter-clockwise outline.</summary>
    public static List<Vector2> Capsule(Vector2 a, Vector2 b, float radius, int segmentsPerEnd)
    {
        var dir = Vector2.Normalize(b - a);
        float baseAngle = MathF.Atan2(dir.Y, dir.X);
        var points = new List<Vector2>();
        for (int i = 0; i <= segmentsPerEnd; i++)
        {
            float t = baseAngle - MathF.PI / 2 + i * MathF.PI / segmentsPerEnd;
            points.Add(b + radius * new Vector2(MathF.Cos(t), MathF.Sin(t)));
        }
        for (int i = 0; i <= segmentsPerEnd; i++)
        {
            float t = baseAngle + MathF.PI / 2 + i * MathF.PI / segmentsPerEnd;
            points.Add(a + radius * new Vector2(MathF.Cos(t), MathF.Sin(t)));
        }
        return points;
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }
}
