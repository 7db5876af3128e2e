using System.Numerics;
using Raylib_cs;
using Tumblemoor.Engine.Rendering;
using EngineMesh = Tumblemoor.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Tumblemoor.Window;

/// <summary>
/// The GPU copies of the scene's meshes, one per mesh holder and kind: the mesh as it is, the sand's face
/// in fewer triangles, a channel wall with its normals smoothed along the outline, or the band along a
/// sand edge made from a wall mesh. A copy is uploaded again only when its mesh's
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

    /// <summary>What is uploaded for a holder.</summary>
    public enum Kind { Plain, Wall, EdgeBand, Face }

    readonly Dictionary<(MeshHolder, Kind), Entry> entries = new();
    readonly List<(MeshHolder, Kind)> gone = new();
    float[] positions = Array.Empty<float>();
    float[] normals = Array.Empty<float>();
    float[] texcoords = Array.Empty<float>();
    Vector2[] smooth = Array.Empty<Vector2>();
    int[] faceIndices = Array.Empty<int>();

    /// <summary>Uploads made since the cache was created (for the frame overlay).</summary>
    public int Uploads { get; private set; }

    public void BeginFrame()
    {
        foreach (var e in entries.Values) e.Seen = false;
    }

    /// <summary>The GPU mesh for <paramref name="holder"/>, brought up to date; null when it has no triangles.</summary>
    /// <remarks>For <see cref="Kind.EdgeBand"/>, <paramref name="border"/> holds lines of the region's
    /// outer outline (min x, min y, max x, max y, region-local; NaN for none): edges along them are left
    /// out, since where regions meet they lie under the neighbour's sand.</remarks>
    /// <remarks>An outline's direction, and so which side its wall faces, is not the same for every
    /// outline; <paramref name="sand"/> tells the sand side where walls are uploaded.</remarks>
    public RlMesh? Get(MeshHolder holder, Kind kind = Kind.Plain, Vector4 border = default, SandSampler sand = default)
    {
        if (!entries.TryGetValue((holder, kind), out var entry))
        {
            entry = new Entry();
            entries.Add((holder, kind), entry);
        }
        entry.Seen = true;
        var mesh = holder.Mesh;
        if (!ReferenceEquals(entry.Source, mesh) || entry.Version != mesh.Version)
        {
            switch (kind)
            {
                case Kind.Plain: Upload(entry, mesh); break;
                case Kind.Wall: UploadWall(entry, mesh, sand); break;
                case Kind.Face: UploadFace(entry, mesh); break;
                default: UploadEdgeBand(entry, mesh, border, sand); break;
            }
            entry.Source = mesh;
            entry.Version = mesh.Version;
        }
        return entry.Count == 0 ? null : entry.Gpu;
    }

    /// <summary>Frees the copies of holders not drawn this frame.</summary>
    public void EndFrame()
    {
        foreach (var (key, e) in entries)
            if (!e.Seen) gone.Add(key);
        foreach (var key in gone)
        {
            Free(entries[key]);
            entries.Remove(key);
        }
        gone.Clear();
    }

    void Upload(Entry entry, EngineMesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        int count = idx.Length; // one vertex per triangle corner
        Reserve(count);
        for (int t = 0; t < count; t += 3)
        {
            // a, c, b: the mirrored triangle keeps its front to the camera
            Put(t, v[idx[t]], n[idx[t]]);
            Put(t + 1, v[idx[t + 2]], n[idx[t + 2]]);
            Put(t + 2, v[idx[t + 1]], n[idx[t + 1]]);
        }
        Send(entry, count, withTexcoords: false);
    }

    /// <summary>The sand's face, with its stacks of whole squares merged (<see cref="MergeSquares"/>).</summary>
    void UploadFace(Entry entry, EngineMesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        if (faceIndices.Length < mesh.IndexCount) faceIndices = new int[mesh.IndexCount];
        int count = MergeSquares(v, mesh.Indices, faceIndices);
        Reserve(count);
        for (int t = 0; t < count; t += 3)
        {
            int a = faceIndices[t], b = faceIndices[t + 1], c = faceIndices[t + 2];
            // a, c, b: the mirrored triangle keeps its front to the camera
            Put(t, v[a], n[a]);
            Put(t + 1, v[c], n[c]);
            Put(t + 2, v[b], n[b]);
        }
        Send(entry, count, withTexcoords: false);
    }

    /// <summary>Writes a face's triangles to <paramref name="merged"/> (as many indices as it has, at
    /// most) with every stack of whole grid squares in a column as one rectangle, and returns how many
    /// indices it wrote: a software rasteriser pays for each triangle, and a face is mostly whole squares.</summary>
    /// <remarks>A square is two triangles (a, b, c) and (a, c, d) over the axis-aligned rectangle with a at
    /// its top left, b top right, c bottom right, d bottom left; the square laid next in the mesh joins the
    /// stack when its bottom is the stack's top. Every other triangle is kept as it is. The stacks' sides
    /// meet their neighbours' corners along exactly vertical lines, which the camera (never turned) keeps
    /// vertical on screen, so no pixel falls between them.</remarks>
    internal static int MergeSquares(ReadOnlySpan<Vector3> v, ReadOnlySpan<int> idx, Span<int> merged)
    {
        int count = 0;
        int t = 0;
        while (t + 2 < idx.Length)
        {
            if (!IsSquare(v, idx, t))
            {
                merged[count++] = idx[t];
                merged[count++] = idx[t + 1];
                merged[count++] = idx[t + 2];
                t += 3;
                continue;
            }
            int top = t, bottom = t;
            t += 6;
            while (IsSquare(v, idx, t) && v[idx[t + 5]] == v[idx[top]] && v[idx[t + 2]] == v[idx[top + 1]])
            {
                top = t;
                t += 6;
            }
            int tl = idx[top], tr = idx[top + 1], br = idx[bottom + 2], bl = idx[bottom + 5];
            merged[count++] = tl;
            merged[count++] = tr;
            merged[count++] = br;
            merged[count++] = tl;
            merged[count++] = br;
            merged[count++] = bl;
        }
        return count;
    }

    /// <summary>Whether the six indices from <paramref name="t"/> are a whole square as the face lays them
    /// out: (a, b, c, a, c, d) over an axis-aligned rectangle, a at its top left.</summary>
    static bool IsSquare(ReadOnlySpan<Vector3> v, ReadOnlySpan<int> idx, int t)
    {
        if (t + 5 >= idx.Length || idx[t + 3] != idx[t] || idx[t + 4] != idx[t + 2]) return false;
        Vector3 a = v[idx[t]], b = v[idx[t + 1]], c = v[idx[t + 2]], d = v[idx[t + 5]];
        return a.Y == b.Y && d.Y == c.Y && a.X == d.X && b.X == c.X && a.X < b.X && d.Y < a.Y
            && a.Z == b.Z && a.Z == c.Z && a.Z == d.Z;
    }

    /// <summary>A wall mesh is a quad per outline edge A → B (vertices A, B, A + depth, B + depth). Each
    /// corner gets the mean of the two edges' normals that meet there, pointing into the channel, so a
    /// curved wall shades smoothly instead of in flat bands. A straight stretch is sent as one quad
    /// (<see cref="StraightRunEnd"/>).</summary>
    void UploadWall(Entry entry, EngineMesh mesh, SandSampler sand)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        int quads = Math.Min(v.Length / 4, idx.Length / 6);
        SmoothOutlineNormals(v, quads, sand);
        Reserve(quads * 6);
        int t = 0;
        for (int k = 0; k < quads;)
        {
            int last = StraightRunEnd(v, smooth, k, quads);
            int s = 4 * k, e = 4 * last;
            var na = new Vector3(-smooth[2 * k], 0f);
            var nb = new Vector3(-smooth[2 * last + 1], 0f);
            Put(t, v[s], na);
            Put(t + 1, v[e + 3], nb);
            Put(t + 2, v[s + 2], na);
            Put(t + 3, v[e + 3], nb);
            Put(t + 4, v[s], na);
            Put(t + 5, v[e + 1], nb);
            t += 6;
            k = last + 1;
        }
        Send(entry, t, withTexcoords: false);
    }

    /// <summary>The last quad of the straight stretch of outline that starts at quad <paramref name="first"/>
    /// (and ends before <paramref name="end"/>): the quads that follow on from each other along one line with
    /// one normal at every corner. Drawn as a single quad such a stretch looks the same, since its shading
    /// does not change along it and the grain is read at world positions, but costs a software rasteriser
    /// two thin triangles instead of two per edge. A quad whose corners' normals differ (where the outline
    /// turns) stays on its own, so the shading still turns over the same short span.</summary>
    internal static int StraightRunEnd(ReadOnlySpan<Vector3> v, ReadOnlySpan<Vector2> smooth, int first, int end)
    {
        var n = smooth[2 * first];
        if (!Same(smooth[2 * first + 1], n)) return first;
        var along = EdgeNormal(v, first);
        if (along == Vector2.Zero) return first;
        int last = first;
        while (last + 1 < end)
        {
            int next = last + 1;
            if (v[4 * last + 1] != v[4 * next] || !Same(smooth[2 * next], n) || !Same(smooth[2 * next + 1], n)
                || !Same(EdgeNormal(v, next), along)) break;
            last = next;
        }
        return last;
    }

    static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    /// <summary>The band along every sand edge, from the wall mesh's outline: per straight stretch of edge
    /// (<see cref="StraightRunEnd"/>) a fringe quad (across −1 to 0) and a lip quad (0 to 1), moved into
    /// place by the edge shader. The band's texture coordinate runs only across it, so a stretch looks the
    /// same as one quad.</summary>
    void UploadEdgeBand(Entry entry, EngineMesh mesh, Vector4 border, SandSampler sand)
    {
        var v = mesh.Vertices;
        int quads = Math.Min(v.Length / 4, mesh.Indices.Length / 6);
        SmoothOutlineNormals(v, quads, sand);
        Reserve(quads * 12);
        int count = 0;
        // Within a sample of the border: the border line itself and the short joins from it into a cut.
        float nearBorder = sand.Scale * 0.95f;
        // Just in front of the sand's face, so the band never fights it for depth.
        var lift = new Vector3(0f, 0f, -0.003f);
        for (int k = 0; k < quads;)
        {
            if (Covered(v, k, border, nearBorder))
            {
                k++;
                continue;
            }
            // Quads k .. end − 1 all get a band; each straight stretch of them gets one.
            int end = k + 1;
            while (end < quads && !Covered(v, end, border, nearBorder)) end++;
            while (k < end)
            {
                int last = StraightRunEnd(v, smooth, k, end);
                Vector3 a = v[4 * k], b = v[4 * last + 1];
                var na = new Vector3(smooth[2 * k], 0f);
                var nb = new Vector3(smooth[2 * last + 1], 0f);
                BandQuad(ref count, a + lift, b + lift, na, nb, -1f, 0f);
                BandQuad(ref count, a + lift, b + lift, na, nb, 0f, 1f);
                k = last + 1;
            }
        }
        Send(entry, count, withTexcoords: true);
    }

    /// <summary>Whether quad <paramref name="k"/>'s edge lies under a neighbour's sand.</summary>
    static bool Covered(ReadOnlySpan<Vector3> v, int k, Vector4 border, float near) =>
        border != default && OnBorder(v[4 * k], border, near) && OnBorder(v[4 * k + 1], border, near);

    static bool OnBorder(Vector3 p, Vector4 border, float near)
    {
        return MathF.Abs(p.X - border.X) < near || MathF.Abs(p.Y - border.Y) < near
            || MathF.Abs(p.X - border.Z) < near || MathF.Abs(p.Y - border.W) < near;
    }

    /// <summary>Fills <see cref="smooth"/> with two normals per wall quad (at A and at B) in the play plane,
    /// pointing into the sand: the mean of the normals of the edges meeting at each corner. Consecutive
    /// quads of one outline share a corner (one's B is the next one's A); an outline's last quad joins its
    /// first. Which side of an outline is sand is asked of the map, once per outline, by a vote of a few
    /// of its edges.</summary>
    void SmoothOutlineNormals(ReadOnlySpan<Vector3> v, int quads, SandSampler sand)
    {
        if (smooth.Length < quads * 2) smooth = new Vector2[Math.Max(quads * 2, smooth.Length * 2)];
        SmoothOutlineNormals(v, quads, sand, smooth);
    }

    internal static void SmoothOutlineNormals(ReadOnlySpan<Vector3> v, int quads, SandSampler sand, Span<Vector2> smooth)
    {
        int start = 0;
        for (int k = 0; k < quads; k++)
        {
            bool last = k == quads - 1 || v[4 * k + 1] != v[4 * (k + 1)];
            if (!last) continue;
            // Quads start..k form one outline.
            float side = sand.SandSide(v, start, k);
            for (int j = start; j <= k; j++)
            {
                int prev = j == start ? k : j - 1;
                int next = j == k ? start : j + 1;
                var here = EdgeNormal(v, j);
                smooth[2 * j] = side * Mean(EdgeNormal(v, prev), here, v[4 * prev + 1] == v[4 * j]);
                smooth[2 * j + 1] = side * Mean(here, EdgeNormal(v, next), v[4 * j + 1] == v[4 * next]);
            }
            start = k + 1;
        }
    }

    /// <summary>The normal of quad <paramref name="k"/>'s edge, to the left of its direction.</summary>
    internal static Vector2 EdgeNormal(ReadOnlySpan<Vector3> v, int k)
    {
        var d = v[4 * k + 1] - v[4 * k];
        var n = new Vector2(-d.Y, d.X);
        float len = n.Length();
        return len > 0f ? n / len : Vector2.Zero;
    }

    static Vector2 Mean(Vector2 a, Vector2 b, bool joined)
    {
        if (!joined) return b == Vector2.Zero ? a : b;
        var m = a + b;
        float len = m.Length();
        return len > 1e-3f ? m / len : (b == Vector2.Zero ? a : b);
    }

    void Reserve(int count)
    {
        if (positions.Length >= count * 3) return;
        positions = new float[count * 3];
        normals = new float[count * 3];
        texcoords = new float[count * 2];
    }

    void Send(Entry entry, int count, bool withTexcoords)
    {
        entry.Count = count;
        if (count == 0) return;
        if (entry.Capacity < count)
        {
            Free(entry);
            int capacity = Math.Max(count, entry.Capacity * 3 / 2);
            if (positions.Length < capacity * 3)
            {
                Array.Resize(ref positions, capacity * 3);
                Array.Resize(ref normals, capacity * 3);
                Array.Resize(ref texcoords, capacity * 2);
            }
            var gpu = new RlMesh { VertexCount = capacity, TriangleCount = capacity / 3 };
            fixed (float* p = positions)
            fixed (float* q = normals)
            fixed (float* u = texcoords)
            {
                gpu.Vertices = p;
                gpu.Normals = q;
                if (withTexcoords) gpu.TexCoords = u;
                Raylib.UploadMesh(ref gpu, true);
            }
            // The data lives in our arrays, not raylib's: keep it from ever freeing them.
            gpu.Vertices = null;
            gpu.Normals = null;
            gpu.TexCoords = null;
            entry.Gpu = gpu;
            entry.Capacity = capacity;
        }
        else
        {
            fixed (float* p = positions)
            fixed (float* q = normals)
            fixed (float* u = texcoords)
            {
                Raylib.UpdateMeshBuffer(entry.Gpu, 0, p, count * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(entry.Gpu, 2, q, count * 3 * sizeof(float), 0);
                if (withTexcoords) Raylib.UpdateMeshBuffer(entry.Gpu, 1, u, count * 2 * sizeof(float), 0);
            }
        }
        entry.Gpu.VertexCount = count;
        entry.Gpu.TriangleCount = count / 3;
        Uploads++;
    }

    void BandQuad(ref int count, Vector3 a, Vector3 b, Vector3 na, Vector3 nb, float from, float to)
    {
        PutBand(count++, a, na, from);
        PutBand(count++, b, nb, from);
        PutBand(count++, b, nb, to);
        PutBand(count++, a, na, from);
        PutBand(count++, b, nb, to);
        PutBand(count++, a, na, to);
    }

    void PutBand(int i, Vector3 p, Vector3 n, float across)
    {
        Put(i, p, n);
        texcoords[i * 2] = across;
        texcoords[i * 2 + 1] = 0f;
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

/// <summary>Reads a region's density map at region-local points, to tell on which side of an outline the
/// sand lies. The default one knows no map and keeps each edge's own normal.</summary>
readonly struct SandSampler(float[,]? map, float scale)
{
    public float Scale => scale;

    /// <summary>1 when the left-hand normals of outline quads first..last point into the sand, −1 when
    /// they point out of it.</summary>
    public float SandSide(ReadOnlySpan<Vector3> v, int first, int last)
    {
        if (map is null || !(scale > 0f)) return 1f;
        int votes = 0;
        int step = Math.Max(1, (last - first + 1) / 7);
        for (int k = first; k <= last; k += step)
        {
            var mid = (v[4 * k] + v[4 * k + 1]) * 0.5f;
            var n = GpuMeshCache.EdgeNormal(v, k);
            if (n == Vector2.Zero) continue;
            float ahead = Density(new Vector2(mid.X, mid.Y) + n * (0.5f * scale));
            float behind = Density(new Vector2(mid.X, mid.Y) - n * (0.5f * scale));
            votes += ahead > behind ? 1 : ahead < behind ? -1 : 0;
        }
        return votes < 0 ? -1f : 1f;
    }

    static float At(float[,] m, int x, int y) => x < 0 || y < 0 || x >= m.GetLength(0) || y >= m.GetLength(1) ? 0f : m[x, y];

    /// <summary>The map's density at a region-local point, interpolated between samples.</summary>
    float Density(Vector2 local)
    {
        var m = map!;
        int w = m.GetLength(0), h = m.GetLength(1);
        float gx = (local.X + w * scale / 2f) / scale - 0.5f;
        float gy = (local.Y + h * scale / 2f) / scale - 0.5f;
        int x0 = (int)MathF.Floor(gx), y0 = (int)MathF.Floor(gy);
        float fx = gx - x0, fy = gy - y0;
        return (At(m, x0, y0) * (1 - fx) + At(m, x0 + 1, y0) * fx) * (1 - fy) + (At(m, x0, y0 + 1) * (1 - fx) + At(m, x0 + 1, y0 + 1) * fx) * fy;
    }
}
