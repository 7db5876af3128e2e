/*
 * Checks what MeshGenerator builds from a density map: surface vertices and triangles, closed
 * outlines, collider paths and walls. Small maps are compared with values worked out by hand,
 * noise maps with ReferenceMesher.Build and a fresh generator, and randomly cut regions with the
 * general rules in CheckInvariants. Maps, generators and started regions come from TerrainFixture.
 * Several tests compare exact vertex numbers, triangle order and float results, so a change to the
 * generator's order of work fails here even when the shape stays the same.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Terrain;
using static Tumblemoor.Game.Tests.Terrain.TerrainFixture;

namespace Tumblemoor.Game.Tests.Terrain;

public class MeshGeneratorTests
{
    /// <summary>
    /// One sand sample in the middle of empty ones. At size 1 the samples sit at −1, 0 and 1 on
    /// both axes, so the sand is at the origin.
    /// </summary>
    static float[,] Diamond() => Map(3, 3, (x, y) => x == 1 && y == 1 ? 1f : 0f);

    /// <summary>
    /// Traces one tiny map through each output in turn, so that a failure shows the first stage
    /// that went wrong: squares, vertices, triangles, outline, collider path, walls.
    /// </summary>
    [Fact]
    public void The_single_sand_sample_becomes_a_diamond_with_one_outline_path_and_wall()
    {
        using var world = new World();
        var g = Generator(world);
        g.GenerateMesh(Diamond(), 1f);

        var grid = g.squareGrid!;
        // The centre sample is a different corner of each square: top right (4) of [0, 0], bottom
        // right (2) of [0, 1], top left (8) of [1, 0] and bottom left (1) of [1, 1].
        Assert.Equal([4, 2, 8, 1], new[] { grid.squares[0, 0].configuration, grid.squares[0, 1].configuration, grid.squares[1, 0].configuration, grid.squares[1, 1].configuration });

        // 0 = left tip, 1 = centre, 2 = bottom tip, 3 = top tip, 4 = right tip, 0.3 from the centre.
        AssertClose([new(-0.3f, 0, 0), new(0, 0, 0), new(0, -0.3f, 0), new(0, 0.3f, 0), new(0.3f, 0, 0)], g.vertices.ToArray());
        // One triangle per square, with squares taken column by column from the bottom. Square [0,
        // 0] numbers its points 0, 1, 2 and square [0, 1] adds only 3, because the centre and the
        // left tip already have numbers.
        Assert.Equal([0, 1, 2, 3, 1, 0, 1, 4, 2, 4, 1, 3], g.triangles.ToArray());
        Assert.Equal([[0, 1], [0, 1, 2, 3], [0, 2], [1, 3], [2, 3]], Enumerable.Range(0, 5).Select(v => TrianglesOf(g, v)));

        // The walk leaves 0 for 2, not 3, because triangle 0 comes first in vertex 0's list. Edge
        // 0–1 is passed over since two triangles share it. The first vertex is repeated at the end
        // to close the loop.
        Assert.Equal([[0, 2, 4, 3, 0]], Outlines(g));
        // The centre stays unchecked: no square is full, and its edges all belong to two
        // triangles, so no walk reaches it.
        Assert.Equal([0, 2, 3, 4], Enumerable.Range(0, 5).Where(v => g.checkedVertices.Contains(v)));
        var path = Assert.Single(Paths(g.wallCollider!));
        // The collider path leaves out the closing repeat, so it has four points where the outline
        // has five indices.
        Assert.Equal([g.vertices[0], g.vertices[2], g.vertices[4], g.vertices[3]], path.Select(p => new Vector3(p, 0)));

        var wall = g.walls!.Mesh;
        // Each of the four outline edges has its own quad of 4 vertices and 2 triangles, with no
        // vertex shared between quads.
        Assert.Equal(16, wall.VertexCount);
        Assert.Equal(8, wall.IndexCount / 3);
        // The first quad runs from the left tip to the bottom tip and reaches wallHeight into depth.
        Assert.Equal([g.vertices[0], g.vertices[2], g.vertices[0] + new Vector3(0, 0, 0.5f), g.vertices[2] + new Vector3(0, 0, 0.5f)], wall.Vertices[..4].ToArray());
        Assert.Equal([0, 2, 3, 3, 1, 0, 4, 6, 7, 7, 5, 4], wall.Indices[..12].ToArray());
        Assert.Equal(g.vertices.Length, g.Surface!.Mesh.VertexCount);
        Assert.Equal(new Vector3(0, 0, -1), g.Surface.Mesh.Normals[1]);
    }

    /// <summary>The indices of each triangle of a vertex, in dictionary order, for vertex v.</summary>
    static int[] TrianglesOf(MeshGenerator g, int v) =>
        g.triangleDictionary[v].ToList().Select(t => Array.IndexOf(g.triangles.ToArray().Chunk(3).Select(c => new MeshGenerator.Triangle(c[0], c[1], c[2])).ToArray(), t)).ToArray();

    /// <summary>
    /// Allows for float rounding, because the expected positions are typed in as decimals.
    /// Comparisons between two computed meshes are exact instead.
    /// </summary>
    static void AssertClose(Vector3[] expected, Vector3[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-5f, $"vertex {i}: expected {expected[i]}, got {actual[i]}");
    }

    /// <summary>A 2 × 2 map is one square; each corner is sand (exactly 0.7, the threshold) or empty (0.2).</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(5, 4)] // a saddle is one hexagon, not two separate corners
    [InlineData(6, 2)]
    [InlineData(7, 3)]
    [InlineData(10, 4)]
    [InlineData(13, 3)]
    [InlineData(15, 2)]
    public void A_square_gives_the_triangles_of_its_configuration(int configuration, int triangleCount)
    {
        using var world = new World();
        var g = Generator(world);
        // topLeft 8 = [0, 1], topRight 4 = [1, 1], bottomRight 2 = [1, 0], bottomLeft 1 = [0, 0].
        int Bit(int x, int y) => (x, y) switch { (0, 1) => 8, (1, 1) => 4, (1, 0) => 2, _ => 1 };
        // With sand at exactly 0.7 the contour points fall on the sand corners: (0.7 − 0.7) / (0.2
        // − 0.7) is 0. Configuration 1 thus has three vertices in one place, and the counts below
        // hold only if vertices are told apart by node and not by position.
        g.GenerateMesh(Map(2, 2, (x, y) => (configuration & Bit(x, y)) != 0 ? 0.7f : 0.2f), 1f);

        Assert.Equal(configuration, g.squareGrid!.squares[0, 0].configuration);
        Assert.Equal(triangleCount, g.triangles.Length / 3);
        // A fan over n points has n − 2 triangles. Configuration 5 has 6 points and 4 triangles;
        // an empty square has neither.
        Assert.Equal(triangleCount == 0 ? 0 : triangleCount + 2, g.vertices.Length);
        // The corners of a full square count as inside, so only a partial square has an outline here.
        Assert.Equal(configuration is 0 or 15 ? 0 : 1, g.outlines.Count);
    }

    /// <summary>
    /// Uses an odd position and scale so that a mix-up of world and local coordinates, or of
    /// samples and units, would show.
    /// </summary>
    [Fact]
    public void An_untouched_region_has_one_outline_round_the_border_cutting_the_corners()
    {
        using var world = new World();
        const int w = 7, h = 5;
        const float s = 0.5f;
        var region = StartedRegion(world, w, h, new Vector3(3, -2, 0), s);
        var g = region.meshGenerator!;

        // Full squares share their corners: the interior samples once each, plus one contour point per
        // edge between a border sample and an interior one.
        int edges = 2 * (w - 2) + 2 * (h - 2);
        // Here 5 × 3 = 15 interior samples and 2 · 5 + 2 · 3 = 16 contour points make 31 vertices.
        // More than that would mean that neighbouring squares fail to share theirs.
        Assert.Equal((w - 2) * (h - 2) + edges, g.vertices.Length);
        var outline = Assert.Single(Outlines(g));
        Assert.Equal(edges + 1, outline.Length);
        Assert.Equal(outline[0], outline[^1]);

        // 0.3 of a square outside the outermost sand samples, in the region's local frame.
        float outerX = (w - 3) / 2f * s + 0.3f * s, outerY = (h - 3) / 2f * s + 0.3f * s;
        // With these sizes outerX is 1.15 and outerY 0.65. A point on a vertical side must have
        // |y| below 0.505, which admits the sample rows at −0.5, 0 and 0.5 but not the corner at
        // 0.65, so the outline has to cross each corner diagonally.
        foreach (int v in outline)
        {
            var p = g.vertices[v];
            bool onSide = MathF.Abs(MathF.Abs(p.X) - outerX) < 1e-5f && MathF.Abs(p.Y) < outerY - 0.29f * s
                || MathF.Abs(MathF.Abs(p.Y) - outerY) < 1e-5f && MathF.Abs(p.X) < outerX - 0.29f * s;
            Assert.True(onSide, $"{p} is not on the border outline");
        }
        Assert.Single(Paths(g.wallCollider!));
    }

    /// <summary>
    /// Both cuts end with two outlines, first the border and a hole, then two separate pieces. The
    /// count alone can't tell these apart, which is why the last check looks at the side each
    /// outline lies on.
    /// </summary>
    [Fact]
    public void A_hole_adds_an_outline_and_a_split_gives_one_per_piece()
    {
        using var world = new World();
        var region = StartedRegion(world, 16, 12);
        var g = region.meshGenerator!;

        region.Cut(region.Transform.Position, 3f);
        Assert.Equal(2, g.outlines.Count);
        Assert.Equal(2, g.wallCollider!.PathCount);

        // A tall rectangle through the hole from the bottom border to the top one splits the sand.
        region.Cut(new Vector3(-1, 10, 0), new Vector3(1, 10, 0), new Vector3(1, -10, 0), new Vector3(-1, -10, 0));
        Assert.Equal(2, g.outlines.Count);
        Assert.Equal(2, g.wallCollider.PathCount);
        // Skip(1) drops the first index, which comes again at the end, so each vertex is still
        // looked at.
        Assert.All(Outlines(g), o => Assert.True(o.Skip(1).All(v => g.vertices[v].X > 0) || o.Skip(1).All(v => g.vertices[v].X < 0)));
    }

    /// <summary>
    /// A radius of 100 leaves even the farthest sample of this region far below the 0.7 threshold,
    /// so the rebuild has no sand to work on and must clear what the last one left.
    /// </summary>
    [Fact]
    public void Digging_all_the_sand_leaves_no_paths_and_no_walls()
    {
        using var world = new World();
        var region = StartedRegion(world, 10, 10);
        var g = region.meshGenerator!;
        int version = g.wallCollider!.Version;

        region.Cut(region.Transform.Position, 100f);

        Assert.Equal(0, g.vertices.Length);
        Assert.Equal(0, g.outlines.Count);
        Assert.Equal(0, g.wallCollider.PathCount);
        // The collider is updated once even though it ends up with no paths; skipping the update
        // would leave the old walls solid.
        Assert.Equal(version + 1, g.wallCollider.Version);
        Assert.Equal(0, g.walls!.Mesh.VertexCount);
        Assert.Equal(0, g.Surface!.Mesh.IndexCount);
    }

    /// <summary>
    /// A square needs two samples along each axis, so a side of 0 or 1 gives none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 5)]
    [InlineData(5, 1)]
    [InlineData(2, 0)]
    [InlineData(4, 0)]
    [InlineData(0, 3)]
    public void A_map_without_squares_gives_an_empty_mesh(int width, int height)
    {
        using var world = new World();
        var g = Generator(world);
        g.GenerateMesh(new float[width, height], 1f);
        // The second build is all sand, so for 1 × 5 and 5 × 1 the emptiness comes from the
        // missing squares and not from low densities. It also runs on a generator that has been
        // used already.
        g.GenerateMesh(Map(width, height, (_, _) => 1f), 1f);
        Assert.Equal(0, g.vertices.Length);
        Assert.Equal(0, g.wallCollider!.PathCount);
    }

    /// <summary>
    /// A generator on its own finds or makes its mesh holder, wall object and collider. One that
    /// was given walls and a collider must fill those and add no second collider to its owner.
    /// </summary>
    [Fact]
    public void Missing_outputs_are_made_and_supplied_ones_are_used()
    {
        using var world = new World();
        var made = Generator(world);
        Assert.Same(made.Owner.GetComponent<Tumblemoor.Engine.Rendering.MeshHolder>(), made.Surface);
        Assert.Equal(MeshGenerator.WallsObjectName, made.walls!.Owner.Name);
        Assert.Same(made.Owner, made.walls.Owner.Parent);
        Assert.Same(made.Owner.GetComponent<Tumblemoor.Engine.Physics.PolygonCollider>(), made.wallCollider);

        var o = world.CreateObject("Region");
        var walls = world.CreateObject("Side", o).AddComponent<Tumblemoor.Engine.Rendering.MeshHolder>();
        var collider = world.CreateObject("Edges", o).AddComponent<Tumblemoor.Engine.Physics.PolygonCollider>();
        var supplied = o.AddComponent(new MeshGenerator { walls = walls, wallCollider = collider });
        supplied.GenerateMesh(Diamond(), 1f);
        Assert.Equal(16, walls.Mesh.VertexCount);
        Assert.Equal(1, collider.PathCount);
        Assert.Null(o.GetComponent<Tumblemoor.Engine.Physics.PolygonCollider>());
    }

    /// <summary>Noise maps of changing sizes exercise every configuration. A generator that has built
    /// other meshes before, larger and smaller, must give exactly what a fresh one gives, and both must
    /// match the plain step-by-step construction.</summary>
    [Fact]
    public void Reused_storage_gives_the_same_results_as_a_fresh_build_in_the_prescribed_orders()
    {
        using var world = new World();
        var reused = Generator(world);
        // The fixed seed makes a failing round repeatable.
        var random = new Random(12345);
        int[] sizes = [12, 12, 30, 30, 6, 6, 30, 3, 30];
        // Neighbouring entries of the size list give width and height, so shapes such as 30 × 6
        // and 3 × 30 occur as well as square ones. Each pair comes up three times.
        for (int round = 0; round < sizes.Length * 3; round++)
        {
            int w = sizes[round % sizes.Length], h = sizes[(round + 1) % sizes.Length];
            // Mostly sand early on, mostly empty later, so the mesh grows and shrinks.
            float bias = round % 3 == 0 ? 0.4f : round % 3 == 1 ? 0f : -0.4f;
            // The bias goes round in threes. At +0.4 about 70% of the samples reach 0.7, at 0
            // about 30%, and at −0.4 none, since the highest value is 0.6. Every third build is
            // therefore empty and follows a full one, which would expose leftovers in reused
            // storage.
            var map = Map(w, h, (_, _) => Math.Clamp((float)random.NextDouble() + bias, 0f, 1f));
            float size = round % 2 == 0 ? 1f : 0.37f;

            reused.GenerateMesh(map, size);
            var fresh = Generator(world);
            // The copy keeps the two generators from sharing an array, so equal results must come
            // from equal values.
            fresh.GenerateMesh((float[,])map.Clone(), size);
            Snapshot.Of(reused).AssertSameAs(Snapshot.Of(fresh));

            var reference = ReferenceMesher.Build(map, size);
            // Positions are compared exactly. Rearranging the interpolation in either mesher, even
            // into an algebraically equal form, can change the last bit and fail here.
            Assert.Equal(reference.Vertices, reused.vertices.ToArray());
            Assert.Equal(reference.Triangles, reused.triangles.ToArray());
            Assert.Equal(reference.Outlines.Select(o => o.ToArray()), Outlines(reused));
        }
    }

    /// <summary>Random cut sequences on started regions: the invariants of a rebuild hold after every cut.</summary>
    [Fact]
    public void Random_cut_sequences_keep_the_mesh_invariants()
    {
        var random = new Random(20240611);
        for (int sequence = 0; sequence < 40; sequence++)
        {
            using var world = new World();
            // Sides run from 2 to 39 samples. A side of 2 is all border, so such a region starts
            // without sand and the checks must hold for an empty mesh too.
            int w = random.Next(2, 40), h = random.Next(2, 40);
            float scale = random.Next(2) == 0 ? 1f : 0.25f + (float)random.NextDouble();
            var position = new Vector3(random.Next(-20, 20) + 0.3f, random.Next(-50, 10) - 0.6f, 0);
            var region = StartedRegion(world, w, h, position, scale);
            var g = region.meshGenerator!;
            CheckInvariants(g, region);

            for (int cut = 0; cut < 25; cut++)
            {
                // Centres range over 1.2 times the region's size, so some cuts lie partly or
                // wholly outside it.
                var centre = position + new Vector3(
                    (float)(random.NextDouble() - 0.5) * w * scale * 1.2f,
                    (float)(random.NextDouble() - 0.5) * h * scale * 1.2f, 0);
                // About one cut in six is a turned rectangle, the rest are circles.
                if (random.Next(6) == 0)
                {
                    var half = new Vector2((float)random.NextDouble() * 3, (float)random.NextDouble() * 3);
                    // Half a turn covers every rectangle, because turning one by 180° gives the
                    // same one back.
                    float angle = (float)(random.NextDouble() * Math.PI);
                    var r = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
                    var u = new Vector3(-r.Y, r.X, 0);
                    // The corners go round in the order left top, right top, right bottom, left
                    // bottom, with r as the right axis and u as the up axis.
                    region.Cut(centre - r * half.X + u * half.Y, centre + r * half.X + u * half.Y,
                        centre + r * half.X - u * half.Y, centre - r * half.X - u * half.Y);
                }
                else
                {
                    region.Cut(centre, (float)random.NextDouble() * 3f * scale);
                }
                CheckInvariants(g, region);
            }
        }
    }

    /// <summary>
    /// Holds for any map, so it can follow each cut without a known answer. It ends by rebuilding
    /// the mesh, which leaves the generator as it was only if its last check passes.
    /// </summary>
    static void CheckInvariants(MeshGenerator g, RegionGenerator region)
    {
        var vertices = g.vertices.ToArray();
        var triangles = g.triangles.ToArray();

        var used = new bool[vertices.Length];
        for (int i = 0; i < triangles.Length; i += 3)
        {
            Vector3 a = vertices[triangles[i]], b = vertices[triangles[i + 1]], c = vertices[triangles[i + 2]];
            // Twice the signed area, negative for a clockwise triangle. Doubles keep rounding from
            // flipping the sign of thin slivers. Zero is allowed, since a contour point can fall
            // on its sand corner.
            double area = ((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X);
            Assert.True(area <= 0, $"triangle {i / 3} runs counter-clockwise (area {area})");
            used[triangles[i]] = used[triangles[i + 1]] = used[triangles[i + 2]] = true;
        }
        for (int v = 0; v < vertices.Length; v++)
        {
            Assert.True(used[v], $"vertex {v} is used by no triangle");
            Assert.True(g.triangleDictionary.ContainsKey(v));
        }

        var outlines = Outlines(g);
        var paths = Paths(g.wallCollider!);
        Assert.Equal(outlines.Length, paths.Length);
        for (int i = 0; i < outlines.Length; i++)
        {
            var o = outlines[i];
            // Three different vertices and the repeated first one are the least that can enclose
            // anything.
            Assert.True(o.Length >= 4, $"outline {i} is too short to close");
            Assert.Equal(o[0], o[^1]);
            // No vertex may come twice in one outline apart from the closing repeat; otherwise the
            // collider path would touch itself.
            Assert.Equal(o.Length - 1, o[..^1].Distinct().Count());
            Assert.Equal(o[..^1].Select(v => new Vector2(vertices[v].X, vertices[v].Y)), paths[i]);
        }
        // Four wall vertices per outline edge, and an outline of n indices has n − 1 edges.
        Assert.Equal(4 * outlines.Sum(o => o.Length - 1), g.walls!.Mesh.VertexCount);

        // A full rebuild from the region's own map must change nothing, so whatever a cut updated,
        // or left alone, already matched the densities.
        var before = Snapshot.Of(g);
        g.GenerateMesh(region.map, region.scale);
        Snapshot.Of(g).AssertSameAs(before);
    }
}
