using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;
using Tumblemoor.Engine.Rendering;

namespace Tumblemoor.Game.Terrain;

/// <summary>
/// Turns a region's density map into the sand's surface mesh (marching squares at <see cref="isoLevel"/>,
/// contour points interpolated along the grid edges), then finds the sand's outlines and builds the wall
/// mesh and the collider paths along them.
/// </summary>
/// <remarks>
/// <para>Every cut rebuilds the whole region, so a rebuild works in flat arrays that the generator keeps
/// for as long as the map keeps its size: nodes are indices, each node remembers its vertex in an int
/// array, and each vertex's triangles are a chain of index slots. Once the arrays have grown to the
/// region's needs a rebuild allocates nothing.</para>
/// <para>Orders are part of the result and are fixed: vertices are numbered in order of first use,
/// square by square (columns left to right, each column bottom to top) and within a square in the order
/// of its point list; each vertex's triangles are kept in creation order; outlines are searched from the
/// lowest vertex index.</para>
/// <para>Outputs: the surface mesh goes to the mesh holder on the region's own object, the wall mesh to
/// <see cref="walls"/> and the paths to <see cref="wallCollider"/>. Whichever of these the scene did not
/// supply is made when the generator is created: a mesh holder on the region, a child object "Walls"
/// with a mesh holder, and a polygon collider on the region. All share the region's local frame.</para>
/// </remarks>
public sealed partial class MeshGenerator : Component
{
    /// <summary>A sample is sand when its density is at least this.</summary>
    public const float isoLevel = 0.7f;

    /// <summary>The name of the child object made for the walls when the scene gives none.</summary>
    public const string WallsObjectName = "Walls";

    /// <summary>The squares of the current mesh.</summary>
    public SquareGrid? squareGrid;

    /// <summary>Shows the wall mesh.</summary>
    public MeshHolder? walls;

    /// <summary>Depth of the walls along +z, world units.</summary>
    public float wallHeight = 0.5f;

    /// <summary>Receives one closed path per outline.</summary>
    public PolygonCollider? wallCollider;

    MeshHolder? surfaceHolder;

    // ── the current mesh ──
    Vector3[] vertexBuffer = [];
    int vertexCount;
    int[] indexBuffer = [];
    int indexCount;

    // ── each vertex's triangles, in creation order: a chain of index slots (slot = 3·triangle + corner) ──
    int[] firstSlot = [];
    int[] lastSlot = [];
    int[] nextSlot = [];

    // ── vertices placed on an outline, or inside the sand ──
    bool[] isChecked = [];

    /// <summary>Vertex positions of the surface mesh, region-local, in order of first use.</summary>
    public ReadOnlySpan<Vector3> vertices => vertexBuffer.AsSpan(0, vertexCount);

    /// <summary>Index list of the surface mesh, three entries per triangle.</summary>
    public ReadOnlySpan<int> triangles => indexBuffer.AsSpan(0, indexCount);

    /// <summary>For each vertex, the triangles that use it, in creation order.</summary>
    public TriangleDictionary triangleDictionary => new(this);

    /// <summary>Vertices already placed on an outline or known to lie inside the sand.</summary>
    public CheckedVertices checkedVertices => new(this);

    /// <summary>The mesh holder that shows the surface (on the region's own object).</summary>
    public MeshHolder? Surface => surfaceHolder;

    protected override void OnCreate() => EnsureOutputs();

    void EnsureOutputs()
    {
        surfaceHolder ??= GetComponent<MeshHolder>() ?? Owner.AddComponent<MeshHolder>();
        if (walls is null)
        {
            SceneObject? child = null;
            foreach (var c in Owner.Children)
                if (c.Name == WallsObjectName && c.GetComponent<MeshHolder>() is not null) { child = c; break; }
            child ??= World.CreateObject(WallsObjectName, Owner);
            walls = child.GetComponent<MeshHolder>() ?? child.AddComponent<MeshHolder>();
        }
        wallCollider ??= GetComponent<PolygonCollider>() ?? Owner.AddComponent<PolygonCollider>();
    }

    /// <summary>Rebuilds the surface mesh, the outlines, the wall mesh and the collider paths from
    /// <paramref name="map"/>, with <paramref name="squareSize"/> between samples.</summary>
    public void GenerateMesh(float[,] map, float squareSize)
    {
        if (surfaceHolder is null) EnsureOutputs();

        int nx = map.GetLength(0), ny = map.GetLength(1);
        if (squareGrid is null || squareGrid.nodeCountX != nx || squareGrid.nodeCountY != ny)
            squareGrid = new SquareGrid(nx, ny);
        var samples = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, float>(ref MemoryMarshal.GetArrayDataReference(map)), map.Length);
        squareGrid.Load(samples, squareSize);

        vertexCount = 0;
        indexCount = 0;
        outlineCount = 0;
        outlinePointCount = 0;
        TriangulateSquares(squareGrid);

        surfaceHolder!.Mesh.Set(vertices, triangles);
        CreateWallMesh();
    }

    // ───────────────────────────── surface ─────────────────────────────

    // Corners and sides of a square, as used by the point lists.
    const byte TL = 0, TR = 1, BR = 2, BL = 3, CT = 4, CR = 5, CB = 6, CL = 7;

    /// <summary>The point lists of the 16 configurations, each clockwise with x right and y up;
    /// configuration c's list is PointList[PointStart[c] .. PointStart[c + 1]). The saddles (5 and 10)
    /// are one hexagon, so the sand stays joined through the middle of the square.</summary>
    static ReadOnlySpan<byte> PointList =>
    [
        CB, BL, CL,                 // 1
        CR, BR, CB,                 // 2
        CR, BR, BL, CL,             // 3
        CT, TR, CR,                 // 4
        CT, TR, CR, CB, BL, CL,     // 5
        CT, TR, BR, CB,             // 6
        CT, TR, BR, BL, CL,         // 7
        TL, CT, CL,                 // 8
        TL, CT, CB, BL,             // 9
        TL, CT, CR, BR, CB, CL,     // 10
        TL, CT, CR, BR, BL,         // 11
        TL, TR, CR, CL,             // 12
        TL, TR, CR, CB, BL,         // 13
        TL, TR, BR, CB, CL,         // 14
        TL, TR, BR, BL,             // 15
    ];

    static ReadOnlySpan<byte> PointStart => [0, 0, 3, 6, 10, 13, 19, 23, 28, 31, 35, 41, 46, 50, 55, 60, 64];

    void TriangulateSquares(SquareGrid grid)
    {
        int nx = grid.nodeCountX, ny = grid.nodeCountY;
        int sy = ny - 1;
        Span<int> points = stackalloc int[6];
        var configurations = grid.configuration;
        for (int x = 0; x < nx - 1; x++)
        {
            for (int y = 0; y < sy; y++)
            {
                int configuration = configurations[x * sy + y];
                if (configuration == 0) continue;
                if (indexCount + 12 > indexBuffer.Length) GrowIndices(indexCount + 12);

                if (configuration == 15)
                {
                    int tl = VertexOf(grid, TL, x, y), tr = VertexOf(grid, TR, x, y);
                    int br = VertexOf(grid, BR, x, y), bl = VertexOf(grid, BL, x, y);
                    CreateTriangle(tl, tr, br);
                    CreateTriangle(tl, br, bl);
                    // Corners of a full square are inside the sand and never lie on an outline.
                    isChecked[tl] = true;
                    isChecked[tr] = true;
                    isChecked[br] = true;
                    isChecked[bl] = true;
                    continue;
                }

                int start = PointStart[configuration], count = PointStart[configuration + 1] - start;
                for (int k = 0; k < count; k++) points[k] = VertexOf(grid, PointList[start + k], x, y);
                for (int k = 1; k + 1 < count; k++) CreateTriangle(points[0], points[k], points[k + 1]);
            }
        }
    }

    /// <summary>The vertex of a square's corner or side node, numbering it on first use.</summary>
    int VertexOf(SquareGrid grid, byte point, int x, int y)
    {
        int ny = grid.nodeCountY;
        int node;
        switch (point)
        {
            case TL: node = x * ny + y + 1; break;
            case TR: node = (x + 1) * ny + y + 1; break;
            case BR: node = (x + 1) * ny + y; break;
            case BL: node = x * ny + y; break;
            case CT: node = 2 * grid.NodeCount + x * ny + y + 1; break;
            case CR: node = grid.NodeCount + (x + 1) * ny + y; break;
            case CB: node = 2 * grid.NodeCount + x * ny + y; break;
            default: node = grid.NodeCount + x * ny + y; break;
        }
        ref int vertexIndex = ref grid.vertexIndex[node];
        if (vertexIndex >= 0) return vertexIndex;

        int v = vertexCount;
        if (v == vertexBuffer.Length) GrowVertices(v + 1);
        int cx = point is TR or BR or CR ? x + 1 : x;
        int cy = point is TL or TR or CT ? y + 1 : y;
        vertexBuffer[v] = point switch
        {
            CT or CB => grid.RightPosition(cx, cy),
            CR or CL => grid.AbovePosition(cx, cy),
            _ => grid.ControlPosition(cx, cy),
        };
        firstSlot[v] = -1;
        isChecked[v] = false;
        vertexCount = v + 1;
        vertexIndex = v;
        return v;
    }

    void CreateTriangle(int a, int b, int c)
    {
        int slot = indexCount;
        indexBuffer[slot] = a;
        indexBuffer[slot + 1] = b;
        indexBuffer[slot + 2] = c;
        indexCount = slot + 3;
        AddTriangleToDictionary(a, slot);
        AddTriangleToDictionary(b, slot + 1);
        AddTriangleToDictionary(c, slot + 2);
    }

    void AddTriangleToDictionary(int vertexIndexKey, int slot)
    {
        nextSlot[slot] = -1;
        if (firstSlot[vertexIndexKey] < 0) firstSlot[vertexIndexKey] = slot;
        else nextSlot[lastSlot[vertexIndexKey]] = slot;
        lastSlot[vertexIndexKey] = slot;
    }

    void GrowVertices(int needed)
    {
        int size = Math.Max(needed, Math.Max(64, vertexBuffer.Length * 2));
        Array.Resize(ref vertexBuffer, size);
        Array.Resize(ref firstSlot, size);
        Array.Resize(ref lastSlot, size);
        Array.Resize(ref isChecked, size);
    }

    void GrowIndices(int needed)
    {
        int size = Math.Max(needed, Math.Max(192, indexBuffer.Length * 2));
        Array.Resize(ref indexBuffer, size);
        Array.Resize(ref nextSlot, size);
    }
}
