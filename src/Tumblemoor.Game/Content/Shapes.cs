using System.Numerics;
using Tumblemoor.Engine.Rendering;

namespace Tumblemoor.Game.Content;

/// <summary>Simple meshes for the scene pieces: boxes and flat quads. Faces are wound so that each
/// triangle's normal points out of the shape.</summary>
public static class Shapes
{
    /// <summary>A box of <paramref name="size"/> centred on the origin, four vertices per face so its
    /// edges stay sharp.</summary>
    public static Mesh Box(Vector3 size)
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
        var mesh = new Mesh();
        mesh.Set(vertices.ToArray(), indices.ToArray());
        return mesh;
    }

    /// <summary>A flat rectangle in the x-y plane facing the camera (−z).</summary>
    public static Mesh Quad(Vector2 size)
    {
        var vertices = new List<Vector3>(4);
        var indices = new List<int>(6);
        AddQuad(vertices, indices, Vector3.Zero, Vector3.UnitX * size.X / 2, Vector3.UnitY * size.Y / 2, -Vector3.UnitZ);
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
