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
[SkipLocalsInit]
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

    bool dictionaryComplete;
    bool checkedComplete;

    // ── per vertex: Checked (placed on an outline, or a corner of a full square) and NeverOnOutline ──
    byte[] vertexFlags = [];
    const byte Checked = 1, NeverOnOutline = 2;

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
        dictionaryComplete = false;
        checkedComplete = false;
        outlineCount = 0;
        outlinePointCount = 0;
        TriangulateSquares(squareGrid);

        surfaceHolder!.Mesh.Set(vertices, triangles);
        CreateWallMesh();
    }

    void GrowVertices(int needed)
    {
        int size = Math.Max(needed, Math.Max(64, vertexBuffer.Length * 2));
        Array.Resize(ref vertexBuffer, size);
        Array.Resize(ref firstSlot, size);
        Array.Resize(ref lastSlot, size);
        Array.Resize(ref vertexFlags, size);
    }

    void GrowIndices(int needed)
    {
        int size = Math.Max(needed, Math.Max(192, indexBuffer.Length * 2));
        Array.Resize(ref indexBuffer, size);
        Array.Resize(ref nextSlot, size);
    }
}
