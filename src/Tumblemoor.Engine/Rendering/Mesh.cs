using System.Numerics;

namespace Tumblemoor.Engine.Rendering;

/// <summary>
/// Triangles over vertex positions, with normals recomputed from the triangles. Its storage grows but is
/// kept across updates, so a mesh rebuilt every frame does not allocate once it has reached its size.
/// </summary>
public sealed class Mesh
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    int[] indices = Array.Empty<int>();

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    /// <summary>Bumped on every change, so a renderer uploads the mesh again only when it changed.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<Vector3> Vertices => vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector3> Normals => normals.AsSpan(0, VertexCount);

    /// <summary>Three vertex indices per triangle.</summary>
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);

    public void Clear() => Set(ReadOnlySpan<Vector3>.Empty, ReadOnlySpan<int>.Empty);

    /// <summary>Replaces the whole mesh and recomputes its normals.</summary>
    public void Set(ReadOnlySpan<Vector3> newVertices, ReadOnlySpan<int> newIndices)
    {
        if (newIndices.Length % 3 != 0) throw new ArgumentException("The index list must hold three indices per triangle.", nameof(newIndices));
        Grow(ref vertices, newVertices.Length);
        Grow(ref normals, newVertices.Length);
        Grow(ref indices, newIndices.Length);
        newVertices.CopyTo(vertices);
        newIndices.CopyTo(indices);
        VertexCount = newVertices.Length;
        IndexCount = newIndices.Length;
        RecalculateNormals();
        Version++;
    }

    static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed) array = new T[Math.Max(needed, array.Length * 2)];
    }

    /// <summary>Each vertex's normal is the normalised sum of the area-weighted normals of the triangles
    /// that use it.</summary>
    void RecalculateNormals()
    {
        var n = normals.AsSpan(0, VertexCount);
        n.Clear();
        for (int i = 0; i + 2 < IndexCount; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)VertexCount || (uint)b >= (uint)VertexCount || (uint)c >= (uint)VertexCount)
                throw new InvalidOperationException($"Triangle {i / 3} uses a vertex index outside the {VertexCount} vertices.");
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 0 ? n[i] / len : Vector3.Zero;
        }
    }
}
