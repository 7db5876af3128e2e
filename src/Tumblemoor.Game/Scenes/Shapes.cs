using System.Numerics;
using Tumblemoor.Engine.Rendering;

namespace Tumblemoor.Game.Scenes;

/// <summary>Simple meshes for the scene pieces: boxes and flat quads. Faces are wound so that each
/// triangle's normal points out of the shape.</summary>
public static class Shapes
{
    /// <summary>A box of <paramref name="size"/> centred on the origin, four vertices per face so its
    /// edges stay sharp.</summary>
    public static Mesh Box(Vector3 size) => Box(size, Vector3.Zero);

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="centre"/> (for a shape drawn
    /// away from its object's origin, such as an obstacle set back into the sand).</summary>
    public static Mesh Box(Vector3 size, Vector3 centre)
    {
        var h = size / 2f;
        var vertices = new List<Vector3>(24);
        var indices = new List<int>(36);
        AddQuad(vertices, indices, new(0, 0, -h.Z), Vector3.UnitX * h.X, Vector3.UnitY * h.Y, -Vector3.UnitZ);
        AddQuad(vertices, indices, new(0, 0, h.Z), Vector3.UnitX * h.X, Vector3.UnitY * h.Y, Vector3.UnitZ);
        AddQuad(vertices, indices, new(-h.X, 0, 0), Vector3.UnitZ * h.Z, Vector3.UnitY * h.Y, -Vector3.UnitX);
        AddQuad(vertices, indices, new(h.X, 0, 0), Vector3.UnitZ * h.Z, Vector3.UnitY * h.Y, Vector3.UnitX);
        AddQuad(vertices, indices, new(0, -h.Y, 0), Vector3.UnitX * h.X, Vector3.UnitZ * h.Z, -Vector3.UnitY);
        AddQuad(vertices, indices, new(0, h.Y, 0), Vector3.UnitX * h.X, Vector3.UnitZ * h.Z, Vector3.UnitY);
        if (centre != Vector3.Zero)
            for (int i = 0; i < vertices.Count; i++) vertices[i] += centre;
        var mesh = new Mesh();
        mesh.Set(vertices.ToArray(), indices.ToArray());
        return mesh;
    }

    /// <summary>A round post of <paramref name="radius"/> reaching from z = <paramref name="front"/> to
    /// <paramref name="back"/>: a <paramref name="sides"/>-sided prism with flat caps.</summary>
    public static Mesh Prism(float radius, float front, float back, int sides = 20)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        float half = (back - front) / 2f, middle = (back + front) / 2f;
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides, am = (a0 + a1) / 2f;
            var p0 = new Vector3(MathF.Cos(a0) * radius, MathF.Sin(a0) * radius, middle);
            var p1 = new Vector3(MathF.Cos(a1) * radius, MathF.Sin(a1) * radius, middle);
            // The side, as a quad facing out.
            AddQuad(vertices, indices, (p0 + p1) / 2f, (p1 - p0) / 2f, new Vector3(0f, 0f, half), new Vector3(MathF.Cos(am), MathF.Sin(am), 0f));
            // Front and back caps, as fans from the centre.
            foreach (float z in new[] { front, back })
            {
                int c = vertices.Count;
                vertices.Add(new Vector3(0f, 0f, z));
                vertices.Add(p0 with { Z = z });
                vertices.Add(p1 with { Z = z });
                bool towardsViewer = z == front;
                if (towardsViewer) indices.AddRange([c, c + 2, c + 1]);
                else indices.AddRange([c, c + 1, c + 2]);
            }
        }
        var mesh = new Mesh();
        mesh.Set(vertices.ToArray(), indices.ToArray());
        return mesh;
    }

    /// <summary>A flat rectangle in the x-y plane facing the camera (−z), at depth <paramref name="z"/>.</summary>
    public static Mesh Quad(Vector2 size, float z = 0f)
    {
        var vertices = new List<Vector3>(4);
        var indices = new List<int>(6);
        AddQuad(vertices, indices, new Vector3(0f, 0f, z), Vector3.UnitX * size.X / 2, Vector3.UnitY * size.Y / 2, -Vector3.UnitZ);
        var mesh = new Mesh();
        mesh.Set(vertices.ToArray(), indices.ToArray());
        return mesh;
    }

    static void AddQuad(List<Vector3> vertices, List<int> indices, Vector3 centre, Vector3 halfU, Vector3 halfV, Vector3 outward)
    {
        int first = vertices.Count;
        vertices.Add(centre - halfU - halfV);
        vertices.Add(centre + halfU - halfV);
        vertices.Add(centre + halfU + halfV);
        vertices.Add(centre - halfU + halfV);
        bool forward = Vector3.Dot(Vector3.Cross(halfU, halfV), outward) > 0;
        int[] order = forward ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
        foreach (int i in order) indices.Add(first + i);
    }
}
