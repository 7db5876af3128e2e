using System.Numerics;

namespace Tumblemoor.Game.Terrain;

public sealed partial class MeshGenerator
{
    /// <summary>
    /// The control nodes (one per sample), their edge nodes and the squares between them, kept in flat
    /// arrays. Node n is control node n for n &lt; N, the edge node above control node n − N for
    /// n &lt; 2N, and the edge node right of control node n − 2N otherwise; control node (x, y) is
    /// x·nodeCountY + y. A generator keeps its grid while the map keeps its size and reloads it on every
    /// rebuild.
    /// </summary>
    public sealed class SquareGrid
    {
        public int nodeCountX { get; }
        public int nodeCountY { get; }
        public float squareSize { get; private set; }

        /// <summary>Number of control nodes (samples).</summary>
        public int NodeCount { get; }

        internal readonly float[] surface;
        internal readonly int[] vertexIndex;
        internal readonly byte[] configuration;
        readonly byte[] active;
        readonly float[] columnX;
        readonly float[] rowY;

        internal SquareGrid(int nodeCountX, int nodeCountY)
        {
            this.nodeCountX = nodeCountX;
            this.nodeCountY = nodeCountY;
            NodeCount = nodeCountX * nodeCountY;
            surface = new float[NodeCount];
            active = new byte[NodeCount];
            vertexIndex = new int[3 * NodeCount];
            configuration = new byte[Math.Max(nodeCountX - 1, 0) * Math.Max(nodeCountY - 1, 0)];
            columnX = new float[nodeCountX];
            rowY = new float[nodeCountY];
        }

        /// <summary>The squares, indexed [x, y] like the map.</summary>
        public SquareArray squares => new(this);

        /// <summary>Takes the densities of a map laid out [x, y] (y fastest), forgets every vertex
        /// index and works out each square's configuration.</summary>
        internal void Load(ReadOnlySpan<float> map, float size)
        {
            squareSize = size;
            map.CopyTo(surface);
            Array.Fill(vertexIndex, -1);

            float mapWidth = nodeCountX * size, mapHeight = nodeCountY * size;
            for (int x = 0; x < nodeCountX; x++) columnX[x] = -mapWidth / 2f + x * size + size / 2f;
            for (int y = 0; y < nodeCountY; y++) rowY[y] = -mapHeight / 2f + y * size + size / 2f;

            // Which samples are sand, then each square's corners from four shifted views of that,
            // many squares at a time.
            var sand = active.AsSpan();
            for (int i = 0; i < sand.Length; i++) sand[i] = surface[i] >= isoLevel ? (byte)1 : (byte)0;
            int ny = nodeCountY, sy = ny - 1;
            // A map less than two samples high has no squares (and no row of them to slice).
            if (sy < 1) return;
            for (int x = 0; x < nodeCountX - 1; x++)
            {
                ReadOnlySpan<byte> left = sand.Slice(x * ny, ny), right = sand.Slice((x + 1) * ny, ny);
                var row = configuration.AsSpan(x * sy, sy);
                int y = 0;
                if (Vector.IsHardwareAccelerated)
                {
                    for (; y + Vector<byte>.Count <= sy; y += Vector<byte>.Count)
                    {
                        var squares = Vector.ShiftLeft(new Vector<byte>(left.Slice(y + 1)), 3)
                            | Vector.ShiftLeft(new Vector<byte>(right.Slice(y + 1)), 2)
                            | Vector.ShiftLeft(new Vector<byte>(right.Slice(y)), 1)
                            | new Vector<byte>(left.Slice(y));
                        squares.CopyTo(row.Slice(y));
                    }
                }
                // topLeft 8, topRight 4, bottomRight 2, bottomLeft 1.
                for (; y < sy; y++)
                    row[y] = (byte)(left[y + 1] << 3 | right[y + 1] << 2 | right[y] << 1 | left[y]);
            }
        }

        internal Vector3 ControlPosition(int x, int y) => new(columnX[x], rowY[y], 0f);

        /// <summary>The contour point on the grid edge from control node (x, y) up to the next sample
        /// (density 0 beyond the top row).</summary>
        internal Vector3 AbovePosition(int x, int y)
        {
            int i = x * nodeCountY + y;
            float s = surface[i];
            float u = y == nodeCountY - 1 ? 0f : surface[i + 1];
            float py = rowY[y];
            return new Vector3(columnX[x], Lerp(py, py + squareSize, (isoLevel - s) / (u - s)), 0f);
        }

        /// <summary>The contour point on the grid edge from control node (x, y) to the sample on its
        /// right (density 0 beyond the last column).</summary>
        internal Vector3 RightPosition(int x, int y)
        {
            int i = x * nodeCountY + y;
            float s = surface[i];
            float r = x == nodeCountX - 1 ? 0f : surface[i + nodeCountY];
            float px = columnX[x];
            return new Vector3(Lerp(px, px + squareSize, (isoLevel - s) / (r - s)), rowY[y], 0f);
        }

        /// <summary>a + (b − a)·t with t clamped to [0, 1]. Only edges with exactly one sand end are
        /// used, and there t is a true fraction.</summary>
        static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

        internal Vector3 NodePosition(int node)
        {
            int kind = Math.DivRem(node, NodeCount, out int i);
            var (x, y) = Math.DivRem(i, nodeCountY);
            return kind switch
            {
                0 => ControlPosition(x, y),
                1 => AbovePosition(x, y),
                _ => RightPosition(x, y),
            };
        }
    }

    /// <summary>The squares of a grid, indexed [x, y].</summary>
    public readonly struct SquareArray(SquareGrid grid)
    {
        public int GetLength(int dimension) => Math.Max((dimension == 0 ? grid.nodeCountX : grid.nodeCountY) - 1, 0);

        public Square this[int x, int y]
        {
            get
            {
                if ((uint)x >= (uint)GetLength(0)) throw new ArgumentOutOfRangeException(nameof(x));
                if ((uint)y >= (uint)GetLength(1)) throw new ArgumentOutOfRangeException(nameof(y));
                return new Square(grid, x, y);
            }
        }
    }

    /// <summary>A point of the mesh grid: a control node or an edge node between two of them.</summary>
    public readonly struct Node
    {
        readonly SquareGrid grid;
        readonly int node;

        internal Node(SquareGrid grid, int node)
        {
            this.grid = grid;
            this.node = node;
        }

        /// <summary>Region-local, z = 0.</summary>
        public Vector3 position => grid.NodePosition(node);

        /// <summary>Its index in <see cref="vertices"/>, or −1 while no triangle uses it.</summary>
        public int vertexIndex => grid.vertexIndex[node];
    }

    /// <summary>The node of one sample, with the edge nodes towards the samples above and to the right.
    /// It is a <see cref="Node"/> too, through the conversion.</summary>
    public readonly struct ControlNode
    {
        readonly SquareGrid grid;
        readonly int x;
        readonly int y;

        internal ControlNode(SquareGrid grid, int x, int y)
        {
            this.grid = grid;
            this.x = x;
            this.y = y;
        }

        int Index => x * grid.nodeCountY + y;

        public Vector3 position => grid.ControlPosition(x, y);
        public int vertexIndex => grid.vertexIndex[Index];
        public Node above => new(grid, grid.NodeCount + Index);
        public Node right => new(grid, 2 * grid.NodeCount + Index);
        public float surface => grid.surface[Index];
        public bool active => surface >= isoLevel;

        public static implicit operator Node(ControlNode c) => new(c.grid, c.Index);
    }

    /// <summary>Four control nodes, the edge nodes on its sides and the configuration of its sand
    /// corners (topLeft 8, topRight 4, bottomRight 2, bottomLeft 1).</summary>
    public readonly struct Square
    {
        readonly SquareGrid grid;
        readonly int x;
        readonly int y;

        internal Square(SquareGrid grid, int x, int y)
        {
            this.grid = grid;
            this.x = x;
            this.y = y;
        }

        public ControlNode topLeft => new(grid, x, y + 1);
        public ControlNode topRight => new(grid, x + 1, y + 1);
        public ControlNode bottomRight => new(grid, x + 1, y);
        public ControlNode bottomLeft => new(grid, x, y);
        public Node centreTop => topLeft.right;
        public Node centreRight => bottomRight.above;
        public Node centreBottom => bottomLeft.right;
        public Node centreLeft => bottomLeft.above;
        public int configuration => grid.configuration[x * (grid.nodeCountY - 1) + y];
    }
}
