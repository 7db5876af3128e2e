using System.Numerics;
using Raylib_cs;
using Tumblemoor.Engine.Rendering;
using EngineMesh = Tumblemoor.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Tumblemoor.Window;

/// <summary>
/// The GPU copies of the scene's meshes, one per mesh holder. A copy is uploaded again only when its mesh's
/// version changed, into buffers that grow but are reused, so a region cut every frame costs one buffer
/// update and no allocation.
/// </summary>
/// <remarks>
/// The engine's space has z pointing away from the camera; the renderer's is right-handed, so z is
/// negated (in the model matrix), which mirrors the triangles: each one is uploaded with two corners
/// swapped to keep its front face towards the camera. Triangles are uploaded unindexed, because raylib's
/// index buffers are 16-bit and a region may have more vertices than that.
/// </remarks>
sealed unsafe class GpuMeshCache : IDisposable
{
    sealed class Entry
    {
        public EngineMesh? Source;
        public int Version = -1;
        public RlMesh Gpu;
        public int Capacity;
        public int Count;
        public bool Seen;
    }

    readonly Dictionary<MeshHolder, Entry> entries = new();
    readonly List<MeshHolder> gone = new();
    float[] positions = Array.Empty<float>();
    float[] normals = Array.Empty<float>();

    /// <summary>Uploads made since the cache was created (for the frame overlay).</summary>
    public int Uploads { get; private set; }

    public void BeginFrame()
    {
        foreach (var e in entries.Values) e.Seen = false;
    }

    /// <summary>The GPU mesh for <paramref name="holder"/>, brought up to date; null when it has no triangles.</summary>
    public RlMesh? Get(MeshHolder holder)
    {
        if (!entries.TryGetValue(holder, out var entry))
        {
            entry = new Entry();
            entries.Add(holder, entry);
        }
        entry.Seen = true;
        var mesh = holder.Mesh;
        if (!ReferenceEquals(entry.Source, mesh) || entry.Version != mesh.Version)
        {
            Upload(entry, mesh);
            entry.Source = mesh;
            entry.Version = mesh.Version;
        }
        return entry.Count == 0 ? null : entry.Gpu;
    }

    /// <summary>Frees the copies of holders not drawn this frame.</summary>
    public void EndFrame()
    {
        foreach (var (holder, e) in entries)
            if (!e.Seen) gone.Add(holder);
        foreach (var holder in gone)
        {
            Free(entries[holder]);
            entries.Remove(holder);
        }
        gone.Clear();
    }

    void Upload(Entry entry, EngineMesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        int count = idx.Length; // one vertex per triangle corner
        entry.Count = count;
        if (count == 0) return;

        if (positions.Length < count * 3)
        {
            positions = new float[count * 3];
            normals = new float[count * 3];
        }
        for (int t = 0; t < count; t += 3)
        {
            // a, c, b: the mirrored triangle keeps its front to the camera
            Put(t, v[idx[t]], n[idx[t]]);
            Put(t + 1, v[idx[t + 2]], n[idx[t + 2]]);
            Put(t + 2, v[idx[t + 1]], n[idx[t + 1]]);
        }

        if (entry.Capacity < count)
        {
            Free(entry);
            int capacity = Math.Max(count, entry.Capacity * 3 / 2);
            if (positions.Length < capacity * 3)
            {
                Array.Resize(ref positions, capacity * 3);
                Array.Resize(ref normals, capacity * 3);
            }
            var gpu = new RlMesh { VertexCount = capacity, TriangleCount = capacity / 3 };
            fixed (float* p = positions)
            fixed (float* q = normals)
            {
                gpu.Vertices = p;
                gpu.Normals = q;
                Raylib.UploadMesh(ref gpu, true);
            }
            // The data lives in our arrays, not raylib's: keep it from ever freeing them.
            gpu.Vertices = null;
            gpu.Normals = null;
            entry.Gpu = gpu;
            entry.Capacity = capacity;
        }
        else
        {
            fixed (float* p = positions)
            fixed (float* q = normals)
            {
                Raylib.UpdateMeshBuffer(entry.Gpu, 0, p, count * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(entry.Gpu, 2, q, count * 3 * sizeof(float), 0);
            }
        }
        entry.Gpu.VertexCount = count;
        entry.Gpu.TriangleCount = count / 3;
        Uploads++;
    }

    void Put(int i, Vector3 p, Vector3 n)
    {
        positions[i * 3] = p.X;
        positions[i * 3 + 1] = p.Y;
        positions[i * 3 + 2] = p.Z;
        normals[i * 3] = n.X;
        normals[i * 3 + 1] = n.Y;
        normals[i * 3 + 2] = n.Z;
    }

    static void Free(Entry entry)
    {
        if (entry.Capacity == 0) return;
        Raylib.UnloadMesh(entry.Gpu);
        entry.Gpu = default;
        entry.Capacity = 0;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Free(e);
        entries.Clear();
    }
}
