/*
 * Checks how RegionGenerator fills its density map, how circle, swept and rectangle cuts and Stamp
 * objects lower it, and how obstacle sets and neighbouring regions are handled. StartedRegion
 * gives a region ready to cut, while AddRegion is followed by a frame of the world, which starts
 * the region and applies its stamps. Tests then read region.map directly, or the outputs of its
 * meshGenerator. Version numbers on the collider and mesh show whether a rebuild took place.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Terrain;
using static Tumblemoor.Game.Tests.Terrain.TerrainFixture;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Terrain;

/// <summary>
/// Classes in the same xUnit collection don't run in parallel, so these tests never overlap with
/// others in it, such as DigFeedbackTests.
/// </summary>
[Collection(GameStateCollection.Name)]
public class RegionGeneratorTests
{
    /// <summary>
    /// The empty border is what closes the sand: each outermost sand sample has an empty neighbour
    /// for the contour to run through.
    /// </summary>
    [Fact]
    public void A_started_region_is_sand_inside_an_empty_border()
    {
        using var world = new World();
        var region = StartedRegion(world, 6, 4);
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 4; y++)
                Assert.Equal(x is 0 or 5 || y is 0 or 3 ? 0f : 1f, region.map[x, y]);
        // The surface covers the interior: 4 × 2 sand samples make three full squares in a row.
        Assert.Equal(3, Enumerable.Range(1, 3).Count(x => region.meshGenerator!.squareGrid!.squares[x, 1].configuration == 15));
        // Half the span between the first and last sample: (6 − 1) / 2 = 2.5 and (4 − 1) / 2 =
        // 1.5.
        Assert.Equal(new Vector3(2.5f, 1.5f, -1f), region.offset);
    }

    /// <summary>
    /// With no samples a cut must report no change and leave a valid empty mesh, not fail on an
    /// index.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(0, 4)]
    public void A_region_with_no_height_or_width_starts_empty_and_takes_cuts(int width, int height)
    {
        using var world = new World();
        var region = StartedRegion(world, width, height);
        Assert.False(region.Cut(Vector3.Zero, 1f).Changed);
        Assert.Equal(0, region.meshGenerator!.vertices.Length);
        Assert.Equal(0, region.meshGenerator.wallCollider!.PathCount);
    }

    /// <summary>Region at (10, −3), scale 0.5, 9 × 9 samples: sample (x, y) sits at
    /// (10 + 0.5·(x − 4), −3 + 0.5·(y − 4)).</summary>
    [Theory]
    [InlineData(4, 4, 0f)]      // the centre sample itself
    [InlineData(5, 4, 0.5f)]    // 0.5 of radius 1 away
    [InlineData(6, 4, 1f)]      // exactly at the radius: untouched
    [InlineData(5, 5, 0.70710677f)]
    [InlineData(7, 4, 1f)]
    public void A_circle_cut_lowers_samples_to_their_distance_over_the_radius(int x, int y, float expected)
    {
        using var world = new World();
        var region = StartedRegion(world, 9, 9, new Vector3(10, -3, 0), 0.5f);
        // The centre's z of 7 must not count towards the distance. Sample (5, 5) lies 0.5 away on
        // both axes, so it gets √0.5 / 1 ≈ 0.7071.
        region.Cut(new Vector3(10, -3, 7), 1f);
        Assert.Equal(expected, region.map[x, y], 6);
    }

    /// <summary>
    /// A cut keeps the lower of the old and the new density. That makes repeating it harmless, and
    /// an unchanged map lets the region skip the rebuild.
    /// </summary>
    [Fact]
    public void Cuts_never_raise_a_density_and_repeating_one_changes_nothing_and_rebuilds_nothing()
    {
        using var world = new World();
        var region = StartedRegion(world, 12, 12);
        var collider = region.meshGenerator!.wallCollider!;

        // Sample (x, y) sits at (x − 5.5, y − 5.5), so this centre is exactly on sample (6, 6),
        // which drops to 0.
        region.Cut(new Vector3(0.5f, 0.5f, 0), 2f);
        var afterFirst = (float[,])region.map.Clone();
        // A wider cut centred elsewhere: where it would give more than the first cut left, the lower value stays.
        region.Cut(new Vector3(1.5f, 0.5f, 0), 4f);
        for (int x = 0; x < 12; x++)
            for (int y = 0; y < 12; y++)
                Assert.True(region.map[x, y] <= afterFirst[x, y]);
        // The second cut alone would give this sample 1 / 4 = 0.25, as it lies 1 from a centre of
        // radius 4.
        Assert.Equal(afterFirst[6, 6], region.map[6, 6]); // the first cut's centre sample: 0 stays 0

        var before = (float[,])region.map.Clone();
        // Each rebuild raises these versions, so equal numbers afterwards mean that neither the
        // collider nor the surface was written again.
        int version = collider.Version, meshVersion = region.meshGenerator.Surface!.Mesh.Version;
        var change = region.Cut(new Vector3(1.5f, 0.5f, 0), 4f);
        Assert.Equal(before, region.map);
        Assert.Equal(CutChange.None, change);
        Assert.Equal(version, collider.Version);
        Assert.Equal(meshVersion, region.meshGenerator.Surface.Mesh.Version);
    }

    /// <summary>
    /// Samples here run from −4.5 to 4.5 on both axes. A circle at y = −9.1 with radius 3 reaches
    /// only −6.1. A negative radius has to count as a miss although its square is positive, and so
    /// does a centre that is not a number.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]       // radius 0
    [InlineData(20f, 0f, 3f)]      // wholly right of the grid
    [InlineData(0f, -9.1f, 3f)]    // wholly below
    [InlineData(0f, 0f, -2f)]
    [InlineData(float.NaN, 0f, 2f)]
    public void A_cut_that_misses_changes_no_sample_and_rebuilds_nothing(float cx, float cy, float radius)
    {
        using var world = new World();
        var region = StartedRegion(world, 10, 10);
        var before = (float[,])region.map.Clone();
        int version = region.meshGenerator!.wallCollider!.Version;
        Assert.False(region.Cut(new Vector3(cx, cy, 0), radius).Changed);
        Assert.Equal(before, region.map);
        Assert.Equal(version, region.meshGenerator.wallCollider.Version);
    }

    /// <summary>Circles, sweeps and rectangles, repeated and missing: each reports whether it lowered a
    /// sample, and the region's outputs after every cut are those of a full rebuild of its map.</summary>
    [Fact]
    public void A_cut_reports_whether_it_lowered_a_sample_and_outputs_match_a_full_rebuild()
    {
        using var world = new World();
        var region = StartedRegion(world, 40, 30, scale: 0.25f);
        // The second world keeps the reference generator apart from the region under test.
        using var referenceWorld = new World();
        var reference = Generator(referenceWorld);
        // The cuts run in this order on one region, each on the sand the earlier ones left, so
        // moving or removing an entry changes what later ones report.
        var cuts = new Func<CutChange>[]
        {
            () => region.Cut(new Vector3(0.3f, 0.2f, 0), 1.1f),
            () => region.Cut(new Vector3(0.3f, 0.2f, 0), 1.1f),      // held still: nothing
            () => region.CutAlong(new Vector3(0.3f, 0.2f, 0), new Vector3(2.5f, -1.5f, 0), 1.1f, 0.25f),
            () => region.Cut(new Vector3(40f, 0f, 0), 1f),            // off the region
            () => region.Cut(new Vector3(-3, 1, 0), new Vector3(-1, 1, 0), new Vector3(-1, -1, 0), new Vector3(-3, -1, 0)),
            () => region.Cut(new Vector3(-3, 1, 0), new Vector3(-1, 1, 0), new Vector3(-1, -1, 0), new Vector3(-3, -1, 0)),
            () => region.Cut(new Vector3(-2f, 0f, 0), 0.6f),           // inside the dug rectangle
            () => region.Cut(new Vector3(-0.9f, 0.9f, 0), 0.9f),       // partly over its edge
            () => region.Cut(new Vector3(-0.75f, 0f, 0), 0.22f),        // between four samples at the dug edge: lowers them, opens none
        };
        // The last cut's centre lies 0.177 from each of its four nearest samples, which lowers
        // them to 0.177 / 0.22 ≈ 0.80. They are still sand, yet the cut must report a change,
        // because densities above 0.7 also shift the contour.
        for (int i = 0; i < cuts.Length; i++)
        {
            var before = (float[,])region.map.Clone();
            var change = cuts[i]();
            // Works out the expected answer from the samples themselves, independently of what the
            // cut reports.
            bool changed = false;
            for (int x = 0; x < 40; x++)
                for (int y = 0; y < 30; y++)
                    changed |= region.map[x, y] != before[x, y];
            Assert.True(changed == change.Changed, $"cut {i}: reported {change}");

            // A full build from a copy of the map is the measure for whatever the cut updated.
            reference.GenerateMesh((float[,])region.map.Clone(), region.scale);
            Snapshot.Of(region.meshGenerator!).AssertSameAs(Snapshot.Of(reference));
        }
    }

    /// <summary>
    /// The half size is the stamp's size times 0.7 / 2 · 2, that is 0.7 · 1 by 0.7 · 0.5. Unturned,
    /// the left top corner would be (−0.7, 0.35) from the centre; a quarter turn anticlockwise
    /// makes it (−0.35, −0.7), which is (1.65, 2.3) in the world.
    /// </summary>
    [Fact]
    public void A_rotated_rectangle_stamp_turns_its_corners_with_it()
    {
        using var world = new World();
        var stamp = AddStamp(world.CreateObject("Holder"), new Vector3(2, 3, 0), CutterType.Rectangle, size: new Vector2(2, 1), rotation: 90f);
        // Width 2 now runs along y: 0.7 from the centre along y, 0.35 along x.
        // Its right axis is world up, its up axis world left.
        AssertNear(new Vector3(1.65f, 2.3f, 0), stamp.leftTop);
        AssertNear(new Vector3(1.65f, 3.7f, 0), stamp.rightTop);
        AssertNear(new Vector3(2.35f, 2.3f, 0), stamp.leftBottom);
        AssertNear(new Vector3(2.35f, 3.7f, 0), stamp.rightBottom);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Unlike a circle, a rectangle has no slope: samples inside go to 0 and those outside keep
    /// their 1.
    /// </summary>
    [Fact]
    public void A_rotated_rectangle_clears_exactly_the_samples_inside_it()
    {
        using var world = new World();
        // A 45° stamp of size (4, 2)/0.7 at the centre of a 21 × 21 region with 0.25 between samples.
        var region = StartedRegion(world, 21, 21, scale: 0.25f,
            build: o => AddStamp(o, Vector3.Zero, CutterType.Rectangle, size: new Vector2(4f / 0.7f, 2f / 0.7f), rotation: 45f));
        // The stamp's own axes at 45°, so the loop can test each sample by its distance along and
        // across the rectangle.
        var r = new Vector2(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f));
        var u = new Vector2(-r.Y, r.X);
        // Leaves out the border, which is 0 with or without a cut and would fail the check for
        // untouched sand.
        for (int x = 1; x < 20; x++)
            for (int y = 1; y < 20; y++)
            {
                var p = new Vector2((x - 10) * 0.25f, (y - 10) * 0.25f);
                float along = Vector2.Dot(p, r), across = Vector2.Dot(p, u);
                // Samples clearly inside (or outside) the 4 × 2 rectangle; the sides themselves are left to rounding.
                if (MathF.Abs(along) < 1.99f && MathF.Abs(across) < 0.99f) Assert.Equal(0f, region.map[x, y]);
                else if (MathF.Abs(along) > 2.01f || MathF.Abs(across) > 1.01f) Assert.Equal(1f, region.map[x, y]);
            }
        Assert.Equal(0f, region.map[10, 10]);
        Assert.Equal(1f, region.map[13, 7]); // (0.75, −0.75): across −1.06
        Assert.Equal(0f, region.map[14, 14]); // (1, 1): along 1.41
    }

    /// <summary>
    /// Points on a side count as inside. Passing the corners in reverse order must give the same
    /// answer, so callers may list them clockwise or anticlockwise.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 0.5f, true)]    // a corner counts as inside
    [InlineData(0f, 0.5f, true)]    // so does a side
    [InlineData(0f, 0.51f, false)]
    [InlineData(1.01f, 0f, false)]
    public void RectangleContains_holds_the_inside_and_the_sides(float px, float py, bool inside)
    {
        Vector2 a = new(-1, 0.5f), b = new(1, 0.5f), c = new(1, -0.5f), d = new(-1, -0.5f);
        var p = new Vector2(px, py);
        Assert.Equal(inside, RegionGenerator.RectangleContains(a, b, c, d, p));
        Assert.Equal(inside, RegionGenerator.RectangleContains(d, c, b, a, p)); // either way round
    }

    /// <summary>
    /// The rule that sides count as inside stops short of flat rectangles: neither a single point
    /// nor a line contains even the points on it.
    /// </summary>
    [Fact]
    public void A_rectangle_of_zero_size_contains_nothing()
    {
        var z = new Vector2(0.5f, 0.5f);
        Assert.False(RegionGenerator.RectangleContains(z, z, z, z, z));
        Assert.False(RegionGenerator.RectangleContains(new(0, 0), new(1, 0), new(1, 0), new(0, 0), new(0.5f, 0)));
    }

    /// <summary>
    /// Two sources of stamps act on one region: those placed under it beforehand and those that
    /// come with the chosen obstacle set. Both must be in the map after the first frame.
    /// </summary>
    [Fact]
    public void Stamps_on_the_region_and_inside_its_obstacle_set_cut_it_and_stay()
    {
        using var world = new World();
        world.Resources.Add(RegionGenerator.PrebuildsPath, new Template("Rocks", root =>
            AddStamp(root, root.Transform.Position + new Vector3(2.5f, 0.5f, 0), CutterType.Circle, radius: 1.5f)));
        // Sample (x, y) of this region sits at (x − 7.5, 4 + y − 3.5).
        var region = AddRegion(world, 16, 8, new Vector3(0, 4, 0), randomObstacle: true,
            build: o => AddStamp(o, new Vector3(-3.5f, 4.5f, 0), CutterType.Circle, radius: 1.5f));
        world.RunFrame(1f / 60f);

        Assert.Equal("Rocks", Assert.Single(region.obstacleSets).Name);
        Assert.Equal(0f, region.map[10, 4]); // the obstacle set's stamp
        Assert.Equal(0f, region.map[4, 4]);  // the region's own stamp
        // The outer border and one outline for each of the two holes, whose centres are 6 apart
        // and whose radii are 1.5, so they can't merge.
        Assert.Equal(3, region.meshGenerator!.outlines.Count);
        // Stamping leaves the Stamp objects in place: one from the obstacle set and one from the
        // region.
        Assert.Equal(2, region.Owner.GetComponentsInChildren<Stamp>().Count);
    }

    /// <summary>
    /// The choice depends on the session's level plus the whole part of the region's height, so it
    /// can be repeated. Seven empty sets differ only by name, which is all the test reads.
    /// </summary>
    [Fact]
    public void Equal_seeds_pick_the_same_obstacle_set()
    {
        using var world = new World();
        for (int i = 0; i < 7; i++)
            world.Resources.Add(RegionGenerator.PrebuildsPath, new Template($"Set{i}", _ => { }));

        string Picked(int level, float y)
        {
            // The region needs a session with the wanted level before its first frame, when the
            // set is picked.
            var session = world.CreateObject("session").AddComponent(new GameManager { level = level });
            try
            {
                var region = AddRegion(world, 4, 4, new Vector3(0, y, 0), randomObstacle: true);
                world.RunFrame(1f / 60f);
                // The region has its walls object and the spawned set as children, so whatever
                // isn't the walls is the pick.
                return Assert.Single(region.Owner.Children, c => c.Name != MeshGenerator.WallsObjectName).Name;
            }
            finally
            {
                // Removes this session, and runs a frame for that to take effect, before the next
                // call makes another. The name to return has already been read by then.
                session.Owner.Destroy();
                world.RunFrame(1f / 60f);
            }
        }

        // 3 + (−5) and 2 + (−4): both seeds are −2.
        Assert.Equal(Picked(3, -5.7f), Picked(2, -4.2f));
        // Levels 0 to 11 at height 0 give twelve different seeds. Only more than one distinct pick
        // is asked for, since different seeds may still choose the same set.
        var picks = Enumerable.Range(0, 12).Select(level => Picked(level, 0f)).Distinct().Count();
        Assert.True(picks > 1, "different seeds should not all pick one set");
    }

    /// <summary>
    /// With no template under the prebuilds path, asking for a random obstacle must pass without an
    /// error and add no child.
    /// </summary>
    [Fact]
    public void A_region_with_no_obstacle_sets_spawns_nothing()
    {
        using var world = new World();
        var region = AddRegion(world, 4, 4, randomObstacle: true);
        world.RunFrame(1f / 60f);
        Assert.Empty(region.obstacleSets);
        Assert.DoesNotContain(region.Owner.Children, c => c.Name != MeshGenerator.WallsObjectName);
    }

    /// <summary>
    /// NaN stands for an edge with no neighbour over it. The numbers are heights in each region's
    /// own frame.
    /// </summary>
    [Fact]
    public void The_walls_carry_the_map_they_were_traced_from_and_where_a_neighbour_covers_their_edges()
    {
        using var world = new World();
        var top = AddRegion(world, 10, 10, new Vector3(0, 0, 0));
        // Regions of 10 samples span 9 units, so at −9 this one's top border row falls on the
        // first one's bottom border row at y = −4.5.
        var lower = AddRegion(world, 10, 10, new Vector3(0, -9, 0));
        var apart = AddRegion(world, 10, 10, new Vector3(0, -100, 0));
        world.RunFrame(1f / 60f);

        var sand = top.meshGenerator!.walls!.Sand!;
        Assert.Same(top.map, sand.Samples);
        Assert.Equal(top.scale, sand.Scale);
        // The outermost sand sample is at 3.5 and the contour 0.3 beyond it, hence 3.8. Comparing
        // tuples works with NaN here because Equals, unlike ==, treats NaN as equal to itself.
        Assert.Equal((-3.8f, float.NaN), (sand.CoveredBelow, sand.CoveredAbove));
        Assert.Equal((float.NaN, 3.8f), (lower.meshGenerator!.walls!.Sand!.CoveredBelow, lower.meshGenerator.walls.Sand.CoveredAbove));
        Assert.Equal((float.NaN, float.NaN), (apart.meshGenerator!.walls!.Sand!.CoveredBelow, apart.meshGenerator.walls.Sand.CoveredAbove));

        // The sand object was fetched before this cut and must still refer to the region's current
        // map, or the walls would carry outdated densities.
        top.Cut(top.Transform.Position, 2f);
        Assert.Same(top.map, sand.Samples);
    }
}
