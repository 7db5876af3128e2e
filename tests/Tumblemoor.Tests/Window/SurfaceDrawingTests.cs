using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Terrain;
using Tumblemoor.Window;

namespace Tumblemoor.Tests.Window;

public class SurfaceDrawingTests
{
    const float Square = 0.09f;

    /// <summary>A 40 × 60 region of sand (density 1) with the given parts dug out (density 0).</summary>
    static float[,] Region(Func<float, float, bool> dug)
    {
        var map = new float[40, 60];
        for (int x = 0; x < 40; x++)
            for (int y = 0; y < 60; y++)
                map[x, y] = dug(x, y) ? 0f : 1f;
        return map;
    }

    public static TheoryData<string> Regions => ["untouched", "hole", "channel", "diagonal", "crumbs"];

    static float[,] RegionNamed(string name) => name switch
    {
        "untouched" => Region((_, _) => false),
        "hole" => Region((x, y) => (x - 20) * (x - 20) + (y - 30) * (y - 30) < 64),
        // A channel down the middle, which leaves both sides as tall stacks of whole squares.
        "channel" => Region((x, y) => x is >= 18 and <= 22 && y > 10),
        "diagonal" => Region((x, y) => MathF.Abs(x - y * 0.6f) < 3f),
        // Single dug samples scattered about: short stacks broken every few squares.
        "crumbs" => Region((x, y) => (x * 7 + y * 13) % 11 == 0),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void The_merged_sand_face_covers_every_point_the_face_covers_once_and_no_other(string name)
    {
        using var world = new World();
        var generator = world.CreateObject("Region").AddComponent<MeshGenerator>();
        generator.GenerateMesh(RegionNamed(name), Square);
        var mesh = generator.Surface!.Mesh;
        var v = mesh.Vertices.ToArray();
        var original = mesh.Indices.ToArray();
        var merged = new int[original.Length];
        int count = GpuMeshCache.MergeSquares(v, original, merged);

        Assert.True(count < original.Length, $"{count / 3} triangles merged from {original.Length / 3}");
        // Sample points off the grid's lines, a few per square, over the region and beyond its edges.
        for (float y = -0.5f; y < 60 * Square + 0.5f; y += Square * 0.37f)
            for (float x = -0.5f; x < 40 * Square + 0.5f; x += Square * 0.41f)
            {
                var p = new Vector2(x + 0.0013f, y + 0.0007f);
                Assert.Equal(Covering(v, original, original.Length, p), Covering(v, merged, count, p));
            }
        // Every triangle keeps its winding, so its front stays towards the camera.
        for (int t = 0; t < count; t += 3)
            Assert.True(SignedArea(v[merged[t]], v[merged[t + 1]], v[merged[t + 2]]) < 0f, $"triangle {t / 3} turned over");
    }

    [Fact]
    public void An_untouched_region_is_one_rectangle_a_column()
    {
        using var world = new World();
        var generator = world.CreateObject("Region").AddComponent<MeshGenerator>();
        generator.GenerateMesh(RegionNamed("untouched"), Square);
        var mesh = generator.Surface!.Mesh;
        var merged = new int[mesh.IndexCount];
        int count = GpuMeshCache.MergeSquares(mesh.Vertices, mesh.Indices, merged);
        // 39 columns of 59 squares: 4,602 triangles, drawn as 78.
        Assert.Equal(2 * 39 * 59, mesh.IndexCount / 3);
        Assert.Equal(2 * 39, count / 3);
    }

    [Theory]
    [InlineData("hole", true)]
    [InlineData("channel", true)]
    [InlineData("diagonal", true)]
    // Small diamonds, turning at every corner: nothing there to merge.
    [InlineData("crumbs", false)]
    public void A_straight_stretch_of_wall_drawn_as_one_quad_covers_the_same_edge_and_shades_the_same(string name, bool merges)
    {
        using var world = new World();
        var generator = world.CreateObject("Region").AddComponent<MeshGenerator>();
        generator.GenerateMesh(RegionNamed(name), Square);
        var v = generator.walls!.Mesh.Vertices.ToArray();
        int quads = v.Length / 4;
        var smooth = new Vector2[2 * quads];
        GpuMeshCache.SmoothOutlineNormals(v, quads, default, smooth);

        int runs = 0;
        float length = 0f, mergedLength = 0f;
        for (int k = 0; k < quads; k = GpuMeshCache.StraightRunEnd(v, smooth, k, quads) + 1)
        {
            int last = GpuMeshCache.StraightRunEnd(v, smooth, k, quads);
            runs++;
            Vector3 a = v[4 * k], b = v[4 * last + 1];
            mergedLength += Vector3.Distance(a, b);
            // Every edge of the stretch lies on the merged one, in order, and the normals the merged quad
            // interpolates between its ends are the ones each edge had at its corners.
            float reached = 0f;
            for (int j = k; j <= last; j++)
            {
                length += Vector3.Distance(v[4 * j], v[4 * j + 1]);
                for (int c = 0; c < 2; c++)
                {
                    var p = v[4 * j + c];
                    float along = Vector3.Distance(a, p) / Vector3.Distance(a, b);
                    Assert.True(Vector3.Distance(Vector3.Lerp(a, b, along), p) < 1e-4f, $"edge {j} leaves the line of {k}..{last}");
                    Assert.True(along >= reached - 1e-5f, $"edge {j} runs back along {k}..{last}");
                    reached = along;
                    var drawn = Vector2.Lerp(smooth[2 * k], smooth[2 * last + 1], along);
                    Assert.True(Vector2.Distance(drawn, smooth[2 * j + c]) < 1e-4f, $"edge {j} shaded differently");
                }
                // The wall's depth is the same along the stretch.
                Assert.Equal(v[4 * j + 2] - v[4 * j], v[4 * k + 2] - v[4 * k]);
                Assert.Equal(v[4 * j + 3] - v[4 * j + 1], v[4 * last + 3] - v[4 * last + 1]);
            }
        }

        Assert.Equal(length, mergedLength, 3);
        Assert.True(quads > 0 && (merges ? runs < quads : runs == quads), $"{runs} quads from {quads}");
    }

    /// <summary>How many of the triangles cover <paramref name="p"/>.</summary>
    static int Covering(Vector3[] v, int[] indices, int count, Vector2 p)
    {
        int n = 0;
        for (int t = 0; t < count; t += 3)
            if (Inside(v[indices[t]], v[indices[t + 1]], v[indices[t + 2]], p)) n++;
        return n;
    }

    static bool Inside(Vector3 a, Vector3 b, Vector3 c, Vector2 p)
    {
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        return (d1 < 0 && d2 < 0 && d3 < 0) || (d1 > 0 && d2 > 0 && d3 > 0);
    }

    static float Cross(Vector3 a, Vector3 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    static float SignedArea(Vector3 a, Vector3 b, Vector3 c) => Cross(a, b, new Vector2(c.X, c.Y)) * 0.5f;

    public static TheoryData<string> Tiles => ["sand", "rock", "wall", "backdrop"];

    static SurfaceTiles.Tile TileNamed(string name) => name switch
    {
        "sand" => SurfaceTiles.PaintSand(),
        "rock" => SurfaceTiles.PaintRock(),
        "wall" => SurfaceTiles.PaintWall(),
        _ => SurfaceTiles.PaintBackdrop(),
    };

    [Theory]
    [MemberData(nameof(Tiles))]
    public void A_grain_tile_wraps_round_without_a_seam(string name)
    {
        var tile = TileNamed(name);
        int w = tile.Size, h = tile.Height;
        // Across the tile's edge (last column to first, top row to bottom) the shade steps no more than
        // between neighbours inside it.
        double inside = 0, acrossX = 0, acrossY = 0;
        for (int y = 0; y < h; y++)
        {
            inside += MathF.Abs(tile.ShadeAt(w / 2, y) - tile.ShadeAt(w / 2 - 1, y));
            acrossX += MathF.Abs(tile.ShadeAt(0, y) - tile.ShadeAt(w - 1, y));
        }
        for (int x = 0; x < w; x++) acrossY += MathF.Abs(tile.ShadeAt(x, 0) - tile.ShadeAt(x, h - 1));
        double insideY = 0;
        for (int x = 0; x < w; x++) insideY += MathF.Abs(tile.ShadeAt(x, h / 2) - tile.ShadeAt(x, h / 2 - 1));
        Assert.InRange(acrossX, 0, inside * 1.3 + 1e-3 * h);
        Assert.InRange(acrossY, 0, insideY * 1.3 + 1e-3 * w);
    }
}
