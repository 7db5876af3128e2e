using System.Numerics;

namespace Tumblemoor.Game.Terrain;

public sealed partial class MeshGenerator
{
    // ── outlines: loop i is outlinePoints[outlineStarts[i] .. outlineStarts[i + 1]) ──
    int[] outlinePoints = [];
    int outlinePointCount;
    int[] outlineStarts = [0];
    int outlineCount;

    // ── walls and the points of one collider path ──
    Vector3[] wallVertices = [];
    int[] wallIndices = [];
    Vector2[] pathPoints = [];

    /// <summary>The outline loops of the current mesh; each repeats its first vertex index as its last.</summary>
    public OutlineList outlines => new(this);

    /// <summary>Finds the outlines, then builds the wall mesh (one quad per outline edge, reaching
    /// <see cref="wallHeight"/> into depth) and gives the collider one closed path per outline.</summary>
    void CreateWallMesh()
    {
        CalculateMeshOutlines();

        int edgeCount = outlinePointCount - outlineCount;
        if (wallVertices.Length < 4 * edgeCount) wallVertices = new Vector3[Math.Max(4 * edgeCount, 2 * wallVertices.Length)];
        if (wallIndices.Length < 6 * edgeCount) wallIndices = new int[Math.Max(6 * edgeCount, 2 * wallIndices.Length)];

        var depth = new Vector3(0f, 0f, wallHeight);
        int wallVertexCount = 0, wallIndexCount = 0;
        wallCollider!.SetPathCount(outlineCount);
        for (int i = 0; i < outlineCount; i++)
        {
            var outline = Outline(i);
            if (pathPoints.Length < outline.Length) pathPoints = new Vector2[Math.Max(outline.Length, 2 * pathPoints.Length)];
            int pointCount = 0;
            for (int j = 0; j < outline.Length - 1; j++)
            {
                var a = vertexBuffer[outline[j]];
                var b = vertexBuffer[outline[j + 1]];
                int s = wallVertexCount;
                wallVertices[s] = a;
                wallVertices[s + 1] = b;
                wallVertices[s + 2] = a + depth;
                wallVertices[s + 3] = b + depth;
                wallVertexCount = s + 4;
                wallIndices[wallIndexCount] = s;
                wallIndices[wallIndexCount + 1] = s + 2;
                wallIndices[wallIndexCount + 2] = s + 3;
                wallIndices[wallIndexCount + 3] = s + 3;
                wallIndices[wallIndexCount + 4] = s + 1;
                wallIndices[wallIndexCount + 5] = s;
                wallIndexCount += 6;
                pathPoints[pointCount++] = new Vector2(a.X, a.Y);
            }
            // The closing vertex starts no quad and is not repeated: the path closes by itself.
            wallCollider.SetPath(i, pathPoints.AsSpan(0, pointCount));
        }
        wallCollider.CommitPaths();
        walls!.Mesh.Set(wallVertices.AsSpan(0, wallVertexCount), wallIndices.AsSpan(0, wallIndexCount));
    }

    /// <summary>Walks every vertex from the lowest index; each unchecked one with an outline edge
    /// starts a new loop, followed until it closes.</summary>
    void CalculateMeshOutlines()
    {
        var flags = vertexFlags.AsSpan(0, vertexCount);
        for (int v = 0; v < vertexCount; v++)
        {
            // Skip what is checked, or a control node away from the border, which has no outline edge.
            int ahead = flags.Slice(v).IndexOf((byte)0);
            if (ahead < 0) break;
            v += ahead;
            int n = GetConnectedOutlineVertex(v);
            if (n == -1) continue;
            vertexFlags[v] |= Checked;
            BeginOutline();
            AddOutlinePoint(v);
            FollowOutline(n);
            AddOutlinePoint(v);
            outlineCount++;
            outlineStarts[outlineCount] = outlinePointCount;
        }
    }

    void FollowOutline(int vertexIndex)
    {
        while (vertexIndex != -1)
        {
            AddOutlinePoint(vertexIndex);
            vertexFlags[vertexIndex] |= Checked;
            vertexIndex = GetConnectedOutlineVertex(vertexIndex);
        }
    }

    /// <summary>An unchecked vertex joined to <paramref name="vertexIndex"/> by an outline edge (an edge
    /// that exactly one triangle uses), looked for in the vertex's triangles in creation order and each
    /// triangle's corners in order; −1 when there is none.</summary>
    int GetConnectedOutlineVertex(int vertexIndex)
    {
        // The other corners of the vertex's triangles, in search order. A neighbour listed exactly once
        // shares exactly one triangle with the vertex: the edge to it is an outline edge. Counting in
        // this short list answers that for every candidate at once, without walking the triangles again
        // per candidate. A vertex has at most 16 triangles: a control node lies in four squares, an edge
        // node in two, and a square's fan gives one point at most four triangles.
        Span<int> neighbours = stackalloc int[32];
        int count = 0;
        for (int slot = firstSlot[vertexIndex]; slot >= 0; slot = nextSlot[slot])
        {
            int t = slot - slot % 3;
            for (int j = 0; j < 3; j++)
            {
                int w = indexBuffer[t + j];
                if (w != vertexIndex) neighbours[count++] = w;
            }
        }
        neighbours = neighbours[..count];
        for (int i = 0; i < neighbours.Length; i++)
        {
            int w = neighbours[i];
            if (vertexFlags[w] != 0) continue;
            int shared = 0;
            foreach (int other in neighbours)
                if (other == w) shared++;
            if (shared == 1) return w;
        }
        return -1;
    }

    void BeginOutline()
    {
        if (outlineStarts.Length < outlineCount + 2) Array.Resize(ref outlineStarts, Math.Max(outlineCount + 2, 2 * outlineStarts.Length));
        outlineStarts[outlineCount] = outlinePointCount;
    }

    void AddOutlinePoint(int vertexIndex)
    {
        if (outlinePointCount == outlinePoints.Length) Array.Resize(ref outlinePoints, Math.Max(64, 2 * outlinePoints.Length));
        outlinePoints[outlinePointCount++] = vertexIndex;
    }

    ReadOnlySpan<int> Outline(int i) => outlinePoints.AsSpan(outlineStarts[i], outlineStarts[i + 1] - outlineStarts[i]);
}
