/*
 * Turns a density map into vertices, triangles and closed outlines for MeshGeneratorTests to
 * compare with the real generator. Build makes one ControlNode per sample, each holding the
 * contour points above and to the right of it, then walks the squares, numbering nodes on first
 * use and fanning each square into triangles. The triangles filed under each vertex then drive the
 * outline walk. The order of every loop and list decides the result, so none can be changed alone.
 * Nothing is kept between calls.
 */
using System.Numerics;

namespace Tumblemoor.Game.Tests.Terrain;

/// <summary>
/// The surface and outline passes written the plain way, with node objects, a triangle dictionary and
/// a checked set, step by step as the terrain's design describes them. Slow, but obviously in the
/// prescribed orders: the generator must give exactly what this gives.
/// </summary>
static class ReferenceMesher
{
    const float Iso = 0.7f;

    /// <summary>
    /// Neighbouring squares hold the same Node object, so the index given by the first square to
    /// use it serves the others too. It stays −1 if no square needs the point.
    /// </summary>
    class Node(Vector3 position)
    {
        public Vector3 Position = position;
        public int VertexIndex = -1;
    }

    sealed class ControlNode : Node
    {
        public readonly Node Above, Right;
        public readonly bool Active;

        public ControlNode(Vector3 position, float surface, float r, float u, float size) : base(position)
        {
            // A density of exactly 0.7 counts as sand.
            Active = surface >= Iso;
            // From sand 1 to empty 0 the fraction is (0.7 − 1) / (0 − 1) = 0.3. Equal densities
            // divide by zero, but then both ends are sand or both empty, and no configuration uses
            // the point between them.
            Above = new Node(Lerp(position, position + new Vector3(0, size, 0), (Iso - surface) / (u - surface)));
            Right = new Node(Lerp(position, position + new Vector3(size, 0, 0), (Iso - surface) / (r - surface)));
        }

        static Vector3 Lerp(Vector3 a, Vector3 b, float t)
        {
            t = Math.Clamp(t, 0f, 1f);
            return new Vector3(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
        }
    }

    /// <summary>
    /// Each outline repeats its first index at the end.
    /// </summary>
    public sealed record Result(List<Vector3> Vertices, List<int> Triangles, List<List<int>> Outlines);

    public static Result Build(float[,] map, float size)
    {
        int nx = map.GetLength(0), ny = map.GetLength(1);
        float mapWidth = nx * size, mapHeight = ny * size;
        var nodes = new ControlNode[nx, ny];
        for (int x = 0; x < nx; x++)
            for (int y = 0; y < ny; y++)
            {
                // Centres the grid on the origin: with 3 samples of size 1, sample 0 sits at −1.5
                // + 0 + 0.5 = −1.
                var p = new Vector3(-mapWidth / 2f + x * size + size / 2f, -mapHeight / 2f + y * size + size / 2f, 0);
                // The zeros only keep the lookup inside the map; no square uses the points beyond
                // the last column or row.
                nodes[x, y] = new ControlNode(p, map[x, y], x == nx - 1 ? 0 : map[x + 1, y], y == ny - 1 ? 0 : map[x, y + 1], size);
            }

        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var dictionary = new Dictionary<int, List<int[]>>();
        var checkedSet = new HashSet<int>();

        // Files the triangle under each corner in order of creation, which Connected relies on to
        // pick a direction.
        void Triangle(Node a, Node b, Node c)
        {
            int[] t = [a.VertexIndex, b.VertexIndex, c.VertexIndex];
            triangles.AddRange(t);
            foreach (int v in t)
            {
                if (!dictionary.TryGetValue(v, out var list)) dictionary[v] = list = new List<int[]>();
                list.Add(t);
            }
        }

        for (int x = 0; x < nx - 1; x++)
            for (int y = 0; y < ny - 1; y++)
            {
                ControlNode tl = nodes[x, y + 1], tr = nodes[x + 1, y + 1], br = nodes[x + 1, y], bl = nodes[x, y];
                Node ct = tl.Right, cr = br.Above, cb = bl.Right, cl = bl.Above;
                // One bit per corner: sand at top right and bottom left gives 4 + 1 = 5.
                int configuration = (tl.Active ? 8 : 0) + (tr.Active ? 4 : 0) + (br.Active ? 2 : 0) + (bl.Active ? 1 : 0);
                Node[] points = configuration switch
                {
                    1 => [cb, bl, cl],
                    2 => [cr, br, cb],
                    3 => [cr, br, bl, cl],
                    4 => [ct, tr, cr],
                    5 => [ct, tr, cr, cb, bl, cl],
                    6 => [ct, tr, br, cb],
                    7 => [ct, tr, br, bl, cl],
                    8 => [tl, ct, cl],
                    9 => [tl, ct, cb, bl],
                    10 => [tl, ct, cr, br, cb, cl],
                    11 => [tl, ct, cr, br, bl],
                    12 => [tl, tr, cr, cl],
                    13 => [tl, tr, cr, cb, bl],
                    14 => [tl, tr, br, cb, cl],
                    15 => [tl, tr, br, bl],
                    _ => [],
                };
                // Numbers must be given before the fan below, because Triangle copies the indices.
                foreach (var p in points)
                    if (p.VertexIndex == -1)
                    {
                        p.VertexIndex = vertices.Count;
                        vertices.Add(p.Position);
                    }
                for (int k = 1; k + 1 < points.Length; k++) Triangle(points[0], points[k], points[k + 1]);
                // Corners of a full square are barred from outlines, even at the edge of the map.
                if (configuration == 15)
                    foreach (var p in points) checkedSet.Add(p.VertexIndex);
            }

        // An edge in a single triangle borders empty space; an inner edge lies in two.
        bool IsOutlineEdge(int a, int b) => dictionary[a].Count(t => t.Contains(b)) == 1;

        int Connected(int v)
        {
            foreach (var t in dictionary[v])
                foreach (int w in t)
                    if (w != v && !checkedSet.Contains(w) && IsOutlineEdge(v, w)) return w;
            return -1;
        }

        var outlines = new List<List<int>>();
        // Starting from the lowest free vertex fixes the order of the outlines.
        for (int v = 0; v < vertices.Count; v++)
        {
            if (checkedSet.Contains(v)) continue;
            int n = Connected(v);
            if (n == -1) continue;
            // Must come before the walk, or the walk could step back onto its own start.
            checkedSet.Add(v);
            var outline = new List<int> { v };
            outlines.Add(outline);
            for (int w = n; w != -1; w = Connected(w))
            {
                outline.Add(w);
                checkedSet.Add(w);
            }
            outline.Add(v);
        }
        return new Result(vertices, triangles, outlines);
    }
}
