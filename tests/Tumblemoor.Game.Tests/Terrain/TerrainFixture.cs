/*
 * Builds terrain regions, stamps and density maps for tests, and copies out what a mesh rebuild
 * produced. A test gets a region from AddRegion or StartedRegion, whose callback can call
 * AddStamp, or makes a bare Generator and feeds it a Map. Outlines and Paths turn the results into
 * plain arrays, and Snapshot joins them with the mesh and wall data so two rebuilds can be
 * compared value by value. The class holds no state; what it creates lives in the World passed in.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;
using Tumblemoor.Game.Terrain;

namespace Tumblemoor.Game.Tests.Terrain;

/// <summary>Builds regions in a world the way a level scene does, and reads their results.</summary>
static class TerrainFixture
{
    /// <summary>A region object with its generators, built in one creation batch; <paramref name="build"/>
    /// adds stamps or children. The region starts with the next frame.</summary>
    public static RegionGenerator AddRegion(World world, int width, int height, Vector3 position = default, float scale = 1f,
        bool randomObstacle = false, Action<SceneObject>? build = null)
    {
        // The return inside the using closes the batch before the caller gets the region, so
        // whatever the callback creates belongs to the same batch as the region itself.
        using (world.CreationBatch())
        {
            var o = world.CreateObject("Region");
            o.Transform.Position = position;
            var region = o.AddComponent(new RegionGenerator { width = width, height = height, scale = scale, randomObstacle = randomObstacle });
            o.AddComponent<MeshGenerator>();
            build?.Invoke(o);
            return region;
        }
    }

    /// <summary>A started region.</summary>
    public static RegionGenerator StartedRegion(World world, int width, int height, Vector3 position = default, float scale = 1f,
        Action<SceneObject>? build = null)
    {
        var region = AddRegion(world, width, height, position, scale, build: build);
        world.RunFrame(1f / 60f);
        return region;
    }

    /// <summary>
    /// Radius and size are both stored whatever the cutter type; a null size becomes 1 by 1.
    /// </summary>
    public static Stamp AddStamp(SceneObject parent, Vector3 position, CutterType type, float radius = 1f, Vector2? size = null, float rotation = 0f)
    {
        var o = parent.World.CreateObject("Stamp", parent);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o.AddComponent(new Stamp { cutterType = type, radius = radius, size = size ?? Vector2.One });
    }

    /// <summary>A mesh generator on an object of its own, for feeding maps directly.</summary>
    public static MeshGenerator Generator(World world) => world.CreateObject("Generator").AddComponent<MeshGenerator>();

    /// <summary>
    /// The first index is x. For example, Map(2, 3, (x, y) =&gt; x * 10 + y) holds 12 at [1, 2].
    /// </summary>
    public static float[,] Map(int width, int height, Func<int, int, float> density)
    {
        var map = new float[width, height];
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                map[x, y] = density(x, y);
        return map;
    }

    public static int[][] Outlines(MeshGenerator g)
    {
        var result = new int[g.outlines.Count][];
        for (int i = 0; i < result.Length; i++) result[i] = g.outlines[i].ToArray();
        return result;
    }

    public static Vector2[][] Paths(PolygonCollider c)
    {
        var result = new Vector2[c.PathCount][];
        for (int i = 0; i < result.Length; i++) result[i] = c.GetPath(i).ToArray();
        return result;
    }

    /// <summary>Everything a rebuild gives, copied out.</summary>
    public sealed record Snapshot(Vector3[] Vertices, int[] Triangles, int[][] Outlines, Vector3[] WallVertices, int[] WallIndices, Vector2[][] Paths)
    {
        /// <summary>
        /// Needs a generator that already has its walls and wall collider; without them this
        /// throws.
        /// </summary>
        public static Snapshot Of(MeshGenerator g) => new(
            g.vertices.ToArray(), g.triangles.ToArray(), TerrainFixture.Outlines(g),
            g.walls!.Mesh.Vertices.ToArray(), g.walls.Mesh.Indices.ToArray(), TerrainFixture.Paths(g.wallCollider!));

        /// <summary>
        /// Compares member by member because the record's own equality would compare the arrays by
        /// reference. The argument is the expected side.
        /// </summary>
        public void AssertSameAs(Snapshot other)
        {
            Assert.Equal(other.Vertices, Vertices);
            Assert.Equal(other.Triangles, Triangles);
            Assert.Equal(other.Outlines, Outlines);
            Assert.Equal(other.WallVertices, WallVertices);
            Assert.Equal(other.WallIndices, WallIndices);
            Assert.Equal(other.Paths, Paths);
        }
    }
}
