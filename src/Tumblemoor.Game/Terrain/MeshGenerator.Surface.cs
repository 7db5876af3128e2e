using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tumblemoor.Game.Terrain;

public sealed partial class MeshGenerator
{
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

    // Where each point of a square sits: the control node's offset from the square's bottom-left
    // sample, and which of its nodes it is (0 the control node, 1 the edge node above, 2 the one to the
    // right).
    static ReadOnlySpan<byte> PointDx => [0, 1, 1, 0, 0, 1, 0, 0];
    static ReadOnlySpan<byte> PointDy => [1, 1, 0, 0, 1, 0, 0, 0];
    static ReadOnlySpan<byte> PointKind => [0, 0, 0, 0, 2, 1, 2, 1];

    /// <summary>Every square, columns from left to right and each column from bottom to top: numbers its
    /// points on first use and fans its triangles from the first point.</summary>
    void TriangulateSquares(SquareGrid grid)
    {
        int nx = grid.nodeCountX, ny = grid.nodeCountY, sy = ny - 1, nodeCount = grid.NodeCount;
        // Fewer than two rows of samples: no squares, whatever the width.
        if (sy < 1) return;
        var configurations = grid.configuration;
        Span<int> points = stackalloc int[6];
        for (int x = 0; x < nx - 1; x++)
        {
            // Room for the column: at most three nodes per sample of its two sides, four triangles per square.
            if (vertexCount + 6 * ny > vertexBuffer.Length) GrowVertices(vertexCount + 6 * ny);
            if (indexCount + 12 * sy > indexBuffer.Length) GrowIndices(indexCount + 12 * sy);
            // Within the column, indices stay inside the grid's and the buffers' bounds by the loop limits
            // and the room made above, so the full squares skip the bounds checks.
            ref int nodeVertex = ref MemoryMarshal.GetArrayDataReference(grid.vertexIndex);
            ref int index = ref MemoryMarshal.GetArrayDataReference(indexBuffer);
            bool borderColumn = x == 0 || x == nx - 2;

            int left = x * ny, right = left + ny;
            var column = configurations.AsSpan(x * sy, sy);
            for (int y = 0; y < column.Length; y++)
            {
                int configuration = column[y];
                if (configuration == 0) continue;

                int bl = left + y, br = right + y;
                if (configuration == 15)
                {
                    // The common case, kept short: four control nodes, two triangles.
                    int tl = Unsafe.Add(ref nodeVertex, bl + 1);
                    if (tl < 0) tl = NewControlVertex(grid, bl + 1, x, y + 1);
                    int tr = Unsafe.Add(ref nodeVertex, br + 1);
                    if (tr < 0) tr = NewControlVertex(grid, br + 1, x + 1, y + 1);
                    int vbr = Unsafe.Add(ref nodeVertex, br);
                    if (vbr < 0) vbr = NewControlVertex(grid, br, x + 1, y);
                    int vbl = Unsafe.Add(ref nodeVertex, bl);
                    if (vbl < 0) vbl = NewControlVertex(grid, bl, x, y);

                    // The outline search reads the triangles of unchecked vertices only, and the corners
                    // of a full square are checked: these two need no dictionary entries.
                    ref int t = ref Unsafe.Add(ref index, indexCount);
                    t = tl;
                    Unsafe.Add(ref t, 1) = tr;
                    Unsafe.Add(ref t, 2) = vbr;
                    Unsafe.Add(ref t, 3) = tl;
                    Unsafe.Add(ref t, 4) = vbr;
                    Unsafe.Add(ref t, 5) = vbl;
                    indexCount += 6;

                    // Corners of a full square are inside the sand. Away from the border they are control
                    // nodes the search skips anyway; their mark is added when someone reads the checked set.
                    if (borderColumn || y == 0 || y == sy - 1)
                    {
                        var flags = vertexFlags;
                        flags[tl] |= Checked;
                        flags[tr] |= Checked;
                        flags[vbr] |= Checked;
                        flags[vbl] |= Checked;
                    }
                    continue;
                }

                int start = PointStart[configuration], count = PointStart[configuration + 1] - start;
                for (int k = 0; k < count; k++)
                {
                    int point = PointList[start + k];
                    int cx = x + PointDx[point], cy = y + PointDy[point], kind = PointKind[point];
                    int node = kind * nodeCount + (cx == x ? left : right) + cy;
                    int v = grid.vertexIndex[node];
                    if (v < 0) v = kind == 0 ? NewControlVertex(grid, node, cx, cy) : NewEdgeVertex(grid, node, kind, cx, cy);
                    points[k] = v;
                }
                for (int k = 1; k + 1 < count; k++) CreateTriangle(points[0], points[k], points[k + 1]);
            }
        }
    }

    /// <summary>Adds the mark of the corners of full squares that the rebuild left out, for whoever
    /// reads the whole checked set; once per rebuild.</summary>
    void CompleteCheckedVertices()
    {
        if (checkedComplete) return;
        checkedComplete = true;
        var grid = squareGrid;
        if (grid is null) return;
        int ny = grid.nodeCountY, sy = ny - 1;
        for (int x = 0; x < grid.nodeCountX - 1; x++)
            for (int y = 0; y < sy; y++)
            {
                if (grid.configuration[x * sy + y] != 15) continue;
                int bl = x * ny + y, br = bl + ny;
                vertexFlags[grid.vertexIndex[bl]] |= Checked;
                vertexFlags[grid.vertexIndex[bl + 1]] |= Checked;
                vertexFlags[grid.vertexIndex[br]] |= Checked;
                vertexFlags[grid.vertexIndex[br + 1]] |= Checked;
            }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int NewControlVertex(SquareGrid grid, int node, int x, int y)
    {
        // Away from the grid's border every edge at a control node is shared by two triangles (the
        // squares on both sides list it), so it never lies on an outline.
        bool inner = x > 0 && y > 0 && x < grid.nodeCountX - 1 && y < grid.nodeCountY - 1;
        return NewVertex(grid, node, grid.ControlPosition(x, y), inner ? NeverOnOutline : (byte)0);
    }

    int NewEdgeVertex(SquareGrid grid, int node, int kind, int x, int y) =>
        NewVertex(grid, node, kind == 1 ? grid.AbovePosition(x, y) : grid.RightPosition(x, y), 0);

    /// <summary>Numbers a node on its first use; the caller has made room for it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int NewVertex(SquareGrid grid, int node, Vector3 position, byte flags)
    {
        int v = vertexCount++;
        vertexBuffer[v] = position;
        firstSlot[v] = -1;
        vertexFlags[v] = flags;
        grid.vertexIndex[node] = v;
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

    /// <summary>Appends a triangle (given by one of its index slots) to a vertex's chain.</summary>
    void AddTriangleToDictionary(int vertexIndexKey, int slot)
    {
        nextSlot[slot] = -1;
        if (firstSlot[vertexIndexKey] < 0) firstSlot[vertexIndexKey] = slot;
        else nextSlot[lastSlot[vertexIndexKey]] = slot;
        lastSlot[vertexIndexKey] = slot;
    }

    /// <summary>The rebuild leaves out the triangles of full squares, which only the corners of full
    /// squares use and the outline search never asks about; whoever reads the whole dictionary gets it
    /// completed here, once per rebuild.</summary>
    void CompleteTriangleDictionary()
    {
        if (dictionaryComplete) return;
        firstSlot.AsSpan(0, vertexCount).Fill(-1);
        for (int slot = 0; slot < indexCount; slot++) AddTriangleToDictionary(indexBuffer[slot], slot);
        dictionaryComplete = true;
    }
}
