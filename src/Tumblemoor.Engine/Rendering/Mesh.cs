using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tumblemoor.Engine.Rendering;

/// <summary>
/// Triangles over vertex positions, with normals recomputed from the triangles. Its storage grows but is
/// kept across updates, so a mesh rebuilt every frame does not allocate once it has reached its size.
/// </summary>
/// <remarks>The normals are recomputed when they are next read, so a mesh replaced several times in a
/// frame (a region cut by several stamps) computes them once, and a headless run never does.</remarks>
public sealed class Mesh
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    int[] indices = Array.Empty<int>();
    bool normalsStale;

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    /// <summary>Bumped on every change, so a renderer uploads the mesh again only when it changed.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<Vector3> Vertices => vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<Vector3> Normals
    {
        get
        {
            if (normalsStale) RecalculateNormals();
            return normals.AsSpan(0, VertexCount);
        }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);

    public void Clear() => Set(ReadOnlySpan<Vector3>.Empty, ReadOnlySpan<int>.Empty);

    /// <summary>Replaces the whole mesh; its normals are recomputed from the new triangles.</summary>
    public void Set(ReadOnlySpan<Vector3> newVertices, ReadOnlySpan<int> newIndices)
    {
        if (newIndices.Length % 3 != 0) throw new ArgumentException("The index list must hold three indices per triangle.", nameof(newIndices));
        CheckIndices(newIndices, newVertices.Length);
        Grow(ref vertices, newVertices.Length);
        Grow(ref normals, newVertices.Length);
        Grow(ref indices, newIndices.Length);
        newVertices.CopyTo(vertices);
        newIndices.CopyTo(indices);
        VertexCount = newVertices.Length;
        IndexCount = newIndices.Length;
        normalsStale = true;
        Version++;
    }

    static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed) array = new T[Math.Max(needed, array.Length * 2)];
    }

    static void CheckIndices(ReadOnlySpan<int> newIndices, int vertexCount)
    {
        // Vectorised: a terrain mesh of tens of thousands of triangles is replaced every frame of cutting.
        var all = MemoryMarshal.Cast<int, uint>(newIndices);
        uint limit = (uint)vertexCount;
        int i = 0;
        if (Vector.IsHardwareAccelerated && all.Length >= Vector<uint>.Count)
        {
            var highest = Vector<uint>.Zero;
            for (; i <= all.Length - Vector<uint>.Count; i += Vector<uint>.Count)
                highest = Vector.Max(highest, new Vector<uint>(all.Slice(i)));
            for (int k = 0; k < Vector<uint>.Count; k++)
                if (highest[k] >= limit) { i = 0; break; }
        }
        for (; i < all.Length; i++)
            if (all[i] >= limit)
                throw new ArgumentException($"Triangle {i / 3} uses a vertex index outside the {vertexCount} vertices.", nameof(newIndices));
    }

    /// <summary>Each vertex's normal is the normalised sum of the area-weighted normals of the triangles
    /// that use it.</summary>
    void RecalculateNormals()
    {
        normalsStale = false;
        var n = normals.AsSpan(0, VertexCount);
        n.Clear();
        // The indices were checked when the mesh was set.
        ref Vector3 v0 = ref MemoryMarshal.GetArrayDataReference(vertices);
        ref Vector3 n0 = ref MemoryMarshal.GetReference(n);
        ref int i0 = ref MemoryMarshal.GetArrayDataReference(indices);
        for (int i = 0; i + 2 < IndexCount; i += 3)
        {
            int a = Unsafe.Add(ref i0, i), b = Unsafe.Add(ref i0, i + 1), c = Unsafe.Add(ref i0, i + 2);
            Vector3 va = Unsafe.Add(ref v0, a);
            var face = Vector3.Cross(Unsafe.Add(ref v0, b) - va, Unsafe.Add(ref v0, c) - va);
            Unsafe.Add(ref n0, a) += face;
            Unsafe.Add(ref n0, b) += face;
            Unsafe.Add(ref n0, c) += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 0 ? n[i] / len : Vector3.Zero;
        }
    }
}
