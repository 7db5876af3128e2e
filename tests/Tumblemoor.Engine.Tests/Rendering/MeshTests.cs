/*
 * Checks that Mesh.Set works out normals from the triangles it is given, and that a call with a
 * bad index throws and leaves the earlier contents in place. Both tests use the same four corners
 * of a unit square and vary only the indices.
 */
using System.Numerics;
using Tumblemoor.Engine.Rendering;

namespace Tumblemoor.Engine.Tests.Rendering;

public class MeshTests
{
    static readonly Vector3[] Square = [new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), new(0, 0, 0)];

    [Fact]
    public void Normals_follow_the_triangles_of_the_latest_set()
    {
        var mesh = new Mesh();
        mesh.Set(Square, [0, 1, 2, 0, 2, 3]); // clockwise with x right, y up
        Assert.All(mesh.Normals.ToArray(), n => Assert.Equal(new Vector3(0, 0, -1), n));

        mesh.Set(Square, [2, 1, 0]); // one counter-clockwise triangle; vertex 3 unused
        Assert.Equal([new(0, 0, 1), new(0, 0, 1), new(0, 0, 1), Vector3.Zero], mesh.Normals.ToArray());
    }

    [Fact]
    public void An_index_outside_the_vertices_is_refused_and_the_mesh_kept()
    {
        var mesh = new Mesh();
        mesh.Set(Square, [0, 1, 2]);
        int version = mesh.Version;
        // Long enough for the vectorised check, with the bad index near the end.
        var indices = Enumerable.Repeat(0, 63).Append(4).Append(1).Append(2).ToArray();
        // The 66 indices make 22 whole triangles, so the count gives no reason to refuse them;
        // only the 4 does, one past the last vertex, 3.
        Assert.Throws<ArgumentException>(() => mesh.Set(Square, indices));
        Assert.Throws<ArgumentException>(() => mesh.Set(Square, [0, 1, -1]));
        // An unchanged version shows that neither refused call counted as an update.
        Assert.Equal(version, mesh.Version);
        Assert.Equal([0, 1, 2], mesh.Indices.ToArray());
    }
}
