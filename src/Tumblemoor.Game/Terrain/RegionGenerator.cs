using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;

using Tumblemoor.Game.Flow;

namespace Tumblemoor.Game.Terrain;

/// <summary>
/// One region of sand: a grid of density samples (1 = sand, 0 = empty) centred on the region's
/// position, cut by circles and rectangles. After every change the region's <see cref="MeshGenerator"/>
/// rebuilds the surface, the walls and the collider paths from the map.
/// </summary>
/// <remarks>
/// Regions are placed without rotation and scale; the cuts use the region's position only. The map's
/// border samples start empty and cuts only lower densities, so the sand never reaches the border.
/// </remarks>
public sealed class RegionGenerator : Component
{
    /// <summary>The resource path of the obstacle sets a region may pick from.</summary>
    public const string PrebuildsPath = "Prebuilds";

    /// <summary>World distance between neighbouring samples.</summary>
    public float scale = 1f;
    public int width;
    public int height;
    public bool randomObstacle;
    /// <summary>The one obstacle set this region copies, by name, instead of drawing one (the later
    /// levels' draw is made before the scene is built, from the level's number).</summary>
    public string obstacleSet = "";
    public List<Template> obstacleSets = new();

    /// <summary>Density per sample, map[x, y], x from left to right, y from bottom to top.</summary>
    public float[,] map = new float[0, 0];

    public MeshGenerator? meshGenerator;

    readonly SandField sand = new();

    /// <summary>Adding it to a world point less the region's position gives the point in the grid
    /// frame, where sample (x, y) sits at (x·scale, y·scale).</summary>
    public Vector3 offset;

    protected override void OnCreate()
    {
        meshGenerator = GetComponent<MeshGenerator>();
        float s = scale;
        offset = new Vector3(s * 0.5f + s * width * 0.5f - s, s * 0.5f + s * height * 0.5f - s, 0f - s);
        if (randomObstacle) obstacleSets = new List<Template>(World.Resources.LoadAll(PrebuildsPath));
        else if (obstacleSet.Length > 0) obstacleSets = World.Resources.LoadAll(PrebuildsPath).Where(t => t.Name == obstacleSet).Take(1).ToList();
    }

    protected override void OnStart()
    {
        // A mesh generator added after the region, outside a creation batch, was not there to be found.
        meshGenerator ??= GetComponent<MeshGenerator>();
        GenerateMap();
        FindCoveredEdges();
        if (randomObstacle) SpawnObstacles();
        else if (obstacleSets.Count > 0) World.Instantiate(obstacleSets[0], Transform.Position, 0f, Owner);
        CutStamps();
    }

    public void GenerateMap()
    {
        map = new float[Math.Max(width, 0), Math.Max(height, 0)];
        FillMap();
        Rebuild();
    }

    /// <summary>Sand everywhere except the four border lines.</summary>
    public void FillMap()
    {
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                map[x, y] = x == 0 || y == 0 || y == height - 1 || x == width - 1 ? 0f : 1f;
    }

    /// <summary>Copies one obstacle set, picked by a seed of the level number and the region's height,
    /// at the region. Equal seeds pick the same set from the same list.</summary>
    public void SpawnObstacles()
    {
        // With no set to pick from there is nothing to spawn.
        if (obstacleSets.Count == 0) return;
        // The level session's number; a region without a session (a test, a tool) counts as level 0.
        int level = GameManager.IsInitialized ? GameManager.Instance!.level : 0;
        World.Random.InitState(level + (int)Transform.Position.Y);
        int i = World.Random.Range(0, obstacleSets.Count);
        World.Instantiate(obstacleSets[i], Transform.Position, 0f, Owner);
    }

    /// <summary>Applies every stamp on the region and its active descendants, obstacle sets included.</summary>
    public void CutStamps()
    {
        foreach (var stamp in Owner.GetComponentsInChildren<Stamp>())
            stamp.CutStamp(this);
    }

    /// <summary>Sand samples (at or above the surface threshold) that the latest cut turned into open
    /// space: 0 when it swept only space already dug, which is how the cutter knows it is digging.</summary>
    public int OpenedByLastCut { get; private set; }

    /// <summary>Circle cut: inside the circle each density drops to the normalised distance from the
    /// centre wherever that is lower, so the sand edge ends up about 0.7·radius from the centre and
    /// overlapping cuts merge smoothly. Rebuilds the meshes and collider paths only when a sample
    /// changed (a finger held still cuts the same circle every frame and changes nothing after the first).</summary>
    public CutChange Cut(Vector3 position, float radius) => Finish(CutCircle(position, radius));

    /// <summary>Swept cut: circles of <paramref name="radius"/> from just past <paramref name="from"/> to
    /// <paramref name="to"/>, no more than <paramref name="spacing"/> apart, then at most one rebuild. The map
    /// is the one those circles cut one by one would leave (cuts only ever lower densities, so their order
    /// does not matter), at the price of one rebuild instead of one per circle.</summary>
    public CutChange CutAlong(Vector3 from, Vector3 to, float radius, float spacing)
    {
        int steps = SweepSteps(Vector3.Distance(from, to), spacing);
        var change = CutChange.None;
        for (int k = 1; k <= steps; k++) change = change.With(CutCircle(SweepPoint(from, to, k, steps), radius));
        return Finish(change);
    }

    CutChange Finish(CutChange change)
    {
        OpenedByLastCut = change.Opened;
        if (change.Changed || RebuildEveryCut) Rebuild();
        return change;
    }

    /// <summary>Rebuilds after every cut, changed or not, as regions once did: only for a benchmark that
    /// measures what rebuilding on change saves.</summary>
    internal static bool RebuildEveryCut;

    /// <summary>How many circles a sweep of <paramref name="length"/> takes so that neighbours lie no more
    /// than <paramref name="spacing"/> apart (at least one, and a bounded number for any input).</summary>
    public static int SweepSteps(float length, float spacing)
    {
        if (!(spacing > 0f) || !float.IsFinite(length) || length <= spacing) return 1;
        return (int)Math.Min(MaxSweepSteps, Math.Ceiling(length / spacing));
    }

    /// <summary>The k-th of <paramref name="steps"/> circle centres of a sweep; the last is <paramref name="to"/> itself.</summary>
    public static Vector3 SweepPoint(Vector3 from, Vector3 to, int k, int steps) => k >= steps ? to : Vector3.Lerp(from, to, k / (float)steps);

    /// <summary>Caps the circles of one sweep (a jump across the whole screen in one frame).</summary>
    const int MaxSweepSteps = 256;

    CutChange CutCircle(Vector3 position, float radius)
    {
        int opened = 0;
        bool changed = false;
        var p = position + (offset - Transform.Position);
        int w = map.GetLength(0), h = map.GetLength(1);
        // Only samples within a sample's margin of the circle's bounding box can lie inside it; the
        // rest are never touched (d ≥ radius there), so skipping them changes nothing.
        if (radius > 0f && w > 0 && h > 0 && SampleRange(p.X, radius, w, out int x0, out int x1) && SampleRange(p.Y, radius, h, out int y0, out int y1))
        {
            var samples = MemoryMarshal.CreateSpan(ref Unsafe.As<byte, float>(ref MemoryMarshal.GetArrayDataReference(map)), map.Length);
            for (int x = x0; x <= x1; x++)
            {
                float dx = p.X - x * scale;
                int row = x * h;
                for (int y = y0; y <= y1; y++)
                {
                    float dy = p.Y - y * scale;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d < radius)
                    {
                        float value = d / radius;
                        ref float sample = ref samples[row + y];
                        if (value < sample)
                        {
                            if (sample >= MeshGenerator.isoLevel && value < MeshGenerator.isoLevel) opened++;
                            sample = value;
                            changed = true;
                        }
                    }
                }
            }
        }
        return changed ? new CutChange(true, opened) : CutChange.None;
    }

    /// <summary>The samples along one axis that may lie within <paramref name="radius"/> of
    /// <paramref name="centre"/> (grid frame); false when none do.</summary>
    bool SampleRange(float centre, float radius, int count, out int first, out int last)
    {
        first = 0;
        last = count - 1;
        if (!(scale > 0f) || !float.IsFinite(scale)) return !float.IsNaN(centre);
        double lo = Math.Floor((centre - (double)radius) / scale) - 1;
        double hi = Math.Ceiling((centre + (double)radius) / scale) + 1;
        if (double.IsNaN(lo) || double.IsNaN(hi) || hi < 0 || lo > count - 1) return false;
        if (lo > 0) first = (int)lo;
        if (hi < count - 1) last = (int)hi;
        return true;
    }

    /// <summary>Rectangle cut: every sample inside the quadrilateral a-b-c-d (left-top, right-top,
    /// right-bottom, left-bottom) becomes empty. Rebuilds only when a sample changed.</summary>
    public CutChange Cut(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var corner = Transform.Position - offset;
        Vector2 a2 = new(a.X, a.Y), b2 = new(b.X, b.Y), c2 = new(c.X, c.Y), d2 = new(d.X, d.Y);
        int w = map.GetLength(0), h = map.GetLength(1);
        var change = CutChange.None;
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                var sample = corner + new Vector3(x * scale, y * scale, 0f);
                if (map[x, y] > 0f && RectangleContains(a2, b2, c2, d2, new Vector2(sample.X, sample.Y)))
                {
                    change = change.With(CutChange.Lowered(map[x, y] >= MeshGenerator.isoLevel ? 1 : 0));
                    map[x, y] = 0f;
                }
            }
        return Finish(change);
    }

    /// <summary>
    /// True when <paramref name="p"/> lies inside the convex quadrilateral a-b-c-d or on one of its sides.
    /// The corners may run either way round: a point is inside when it is on the inner side of every
    /// side, the inner side being the one the quadrilateral's signed area points to. A quadrilateral of
    /// zero area (a stamp of zero size) contains nothing, not even the points on it.
    /// </summary>
    public static bool RectangleContains(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 p)
    {
        float area = Cross(a, b) + Cross(b, c) + Cross(c, d) + Cross(d, a);
        if (!(area != 0f)) return false;
        float sign = area > 0f ? 1f : -1f;
        return sign * Cross(b - a, p - a) >= 0f
            && sign * Cross(c - b, p - b) >= 0f
            && sign * Cross(d - c, p - c) >= 0f
            && sign * Cross(a - d, p - d) >= 0f;
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>Rebuilds the surface, the walls and the collider paths from the map as it is; the walls
    /// carry the map they were traced from.</summary>
    public void Rebuild()
    {
        meshGenerator?.GenerateMesh(map, scale);
        if (meshGenerator?.walls is not { } walls) return;
        sand.Samples = map;
        sand.Scale = scale;
        walls.Sand = sand;
    }

    /// <summary>Marks the top and bottom lines of the untouched outline (0.7 of a sample inside the border
    /// samples) where another region overlaps this one there: its edges along those lines lie under the
    /// neighbour's sand.</summary>
    void FindCoveredEdges()
    {
        float s = scale, halfH = height * s / 2f, y = Transform.Position.Y;
        bool above = false, below = false;
        foreach (var other in World.Components<RegionGenerator>())
        {
            if (ReferenceEquals(other, this)) continue;
            float oy = other.Transform.Position.Y, oh = other.height * other.scale / 2f;
            if (oy > y && oy - oh < y + halfH) above = true;
            if (oy < y && oy + oh > y - halfH) below = true;
        }
        sand.CoveredBelow = below ? -halfH + 1.2f * s : float.NaN;
        sand.CoveredAbove = above ? halfH - 1.2f * s : float.NaN;
    }
}
