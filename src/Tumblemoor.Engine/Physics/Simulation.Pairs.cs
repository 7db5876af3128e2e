/*
 * Works out which parts of the simulation's bodies touch, and turns last step's contact list into
 * the next one. BuildStaticGrid files fixed parts under each cell their boxes overlap;
 * BuildMovingGrid refreshes the boxes of the other bodies' parts and files small circles by
 * centre, listing the rest in bigParts. FindContacts relies on both grids being current: it runs
 * Search on the parts of active bodies, and Search hands nearby parts to Candidate, which calls
 * Touch and fills a slot of nextContacts. The two contact arrays then swap, so old contacts stay
 * readable until impulses are carried over and ended pairs reported.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tumblemoor.Engine.Physics;

/// <summary>Finding the touching pairs: two grids and a short list, then the touching tests.</summary>
internal sealed partial class Simulation
{
    /// <summary>Circles of moving bodies up to this radius go in the moving grid; anything larger, and
    /// every polygon or edge of a moving body, goes in the short list that everything is tested against.</summary>
    const float SmallRadius = 2f;

    /// <summary>Cell size of the fixed shapes' grid (physics units): about a treasure across.</summary>
    public float StaticCellSize = 2f;

    /// <summary>
    /// Upper bound on the fixed grid's cells, 1,048,576; BuildStaticGrid enlarges the cells until
    /// the grid fits.
    /// </summary>
    const int MaxCells = 1 << 20;

    // The fixed shapes' grid: cell c holds staticItems[staticStart[c] .. staticStart[c + 1]).
    int[] staticStart = new int[2];
    /// <summary>
    /// Part ids; a part whose box spans several cells is stored once in each of them.
    /// </summary>
    int[] staticItems = new int[256];
    int[] staticCursor = new int[256];
    /// <summary>Each item's box (min x, min y, max x, max y), in the grid's order, so that a query reads
    /// the boxes of a cell one after another.</summary>
    Vector4[] staticBoxes = new Vector4[256];
    /// <summary>
    /// Zero columns mean that there is no grid, and Search then skips it.
    /// </summary>
    int staticColumns, staticRows;
    /// <summary>
    /// The cell size in use, which can be larger than StaticCellSize when the fixed shapes are
    /// spread far apart.
    /// </summary>
    float staticCell = 2f;
    Vector2 staticOrigin;

    // The moving circles' grid, built every step: each circle in the cell of its centre.
    int[] movingStart = new int[2];
    int[] movingItems = new int[256];
    /// <summary>
    /// The cell of each circle, indexed by its place in smallParts, whereas movingItems is indexed
    /// by grid slot.
    /// </summary>
    int[] movingCellOf = new int[256];
    int movingColumns, movingRows;
    float movingCell = 1f;
    Vector2 movingOrigin;

    readonly List<int> bigParts = new();
    /// <summary>
    /// Working list shared by both grid builders, so each clears it before filling it.
    /// </summary>
    readonly List<int> smallParts = new();

    /// <summary>
    /// For each part id, the last query that reached it, so that a fixed part lying in several
    /// cells is tested once per search.
    /// </summary>
    int[] partStamp = new int[256];
    int query;
    /// <summary>
    /// Number of the current contact search; a body takes part when its SearchStamp equals it.
    /// </summary>
    int searchStamp;

    /// <summary>
    /// Sets the part's Min and Max from its body's pose, widened by its radius because shapes count
    /// as touching while the gap is within their radii. For a circle the middle of the box is its
    /// centre, which the moving grid relies on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Box(ref Part p, in Pose pose)
    {
        switch (p.Kind)
        {
            case PartKind.Circle:
            {
                var c = pose.Apply(p.A);
                var r = new Vector2(p.Radius);
                p.Min = c - r;
                p.Max = c + r;
                break;
            }
            case PartKind.Edge:
            {
                var a = pose.Apply(p.A);
                var b = pose.Apply(p.B);
                var r = new Vector2(p.Radius);
                p.Min = Vector2.Min(a, b) - r;
                p.Max = Vector2.Max(a, b) + r;
                break;
            }
            default:
            {
                var vs = p.Vertices!;
                var lo = pose.Apply(vs[0]);
                var hi = lo;
                for (int i = 1; i < vs.Length; i++)
                {
                    var v = pose.Apply(vs[i]);
                    lo = Vector2.Min(lo, v);
                    hi = Vector2.Max(hi, v);
                }
                var r = new Vector2(p.Radius);
                p.Min = lo - r;
                p.Max = hi + r;
                break;
            }
        }
    }

    /// <summary>
    /// Files the fixed parts in three passes: count the entries per cell, sum the counts into start
    /// positions, then write the ids. Boxes are copied, so a fixed part that moves is found in its
    /// old place until this runs again.
    /// </summary>
    void BuildStaticGrid()
    {
        staticDirty = false;
        smallParts.Clear();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.BodyType != BodyType.Static) continue;
            ref readonly var pose = ref b.Pose;
            foreach (var f in b.FixtureList)
                foreach (int id in f.Parts)
                {
                    Box(ref parts[id], pose);
                    min = Vector2.Min(min, parts[id].Min);
                    max = Vector2.Max(max, parts[id].Max);
                    smallParts.Add(id);
                }
        }
        if (smallParts.Count == 0)
        {
            staticColumns = staticRows = 0;
            return;
        }
        staticOrigin = min;
        staticCell = StaticCellSize;
        // Cells double until the grid fits: an extent of 4000 by 4000 with cells of 2 needs 2001 ×
        // 2001 = 4,004,001, too many, while cells of 4 need 1001 × 1001 = 1,002,001. The product
        // is taken as a long so that one beyond the int range still compares correctly.
        var extent = max - min;
        while ((long)((int)(extent.X / staticCell) + 1) * ((int)(extent.Y / staticCell) + 1) > MaxCells) staticCell *= 2f;
        staticColumns = (int)(extent.X / staticCell) + 1;
        staticRows = (int)(extent.Y / staticCell) + 1;
        int cells = staticColumns * staticRows;
        // One entry more than there are cells, so that the last cell also has an end. A reused
        // array holds the old sums and must be cleared before counting.
        if (staticStart.Length < cells + 1) staticStart = new int[cells + 1];
        else Array.Clear(staticStart, 0, cells + 1);
        // Each count goes one place above its cell, so that the running sum below leaves every
        // cell's start at its own index.
        foreach (int id in smallParts)
        {
            StaticCells(parts[id].Min, parts[id].Max, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) staticStart[y * staticColumns + x + 1]++;
        }
        // Counts of 2, 0 and 3 are held as 0, 2, 0, 3 and become 0, 2, 2, 5: cell 0 owns slots 0
        // and 1, cell 1 none, cell 2 slots 2 to 4.
        for (int c = 0; c < cells; c++) staticStart[c + 1] += staticStart[c];
        int total = staticStart[cells];
        if (staticItems.Length < total) staticItems = new int[Math.Max(total, staticItems.Length * 2)];
        if (staticCursor.Length < cells) staticCursor = new int[Math.Max(cells, staticCursor.Length * 2)];
        var cursor = staticCursor;
        // The fill advances a copy, since staticStart itself must keep the starts for queries.
        Array.Copy(staticStart, cursor, cells);
        foreach (int id in smallParts)
        {
            StaticCells(parts[id].Min, parts[id].Max, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) staticItems[cursor[y * staticColumns + x]++] = id;
        }
        if (staticBoxes.Length < total) staticBoxes = new Vector4[staticItems.Length];
        for (int k = 0; k < total; k++)
        {
            ref var p = ref parts[staticItems[k]];
            staticBoxes[k] = new Vector4(p.Min, p.Max.X, p.Max.Y);
        }
        smallParts.Clear();
    }

    /// <summary>
    /// The inclusive range of cells a box covers: with origin 0 and cells of 2, a span from 3 to
    /// 4.5 covers cells 1 to 2. Filing and searching share this mapping, so overlapping boxes share
    /// a cell, and clamping sends anything outside to the border cells. The grid must have cells,
    /// as Math.Clamp throws when its upper bound is below its lower one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void StaticCells(Vector2 lo, Vector2 hi, out int x0, out int y0, out int x1, out int y1)
    {
        lo = (lo - staticOrigin) / staticCell;
        hi = (hi - staticOrigin) / staticCell;
        x0 = Math.Clamp((int)MathF.Floor(lo.X), 0, staticColumns - 1);
        y0 = Math.Clamp((int)MathF.Floor(lo.Y), 0, staticRows - 1);
        x1 = Math.Clamp((int)MathF.Floor(hi.X), 0, staticColumns - 1);
        y1 = Math.Clamp((int)MathF.Floor(hi.Y), 0, staticRows - 1);
    }

    /// <summary>
    /// Runs once the bodies are in place for the step. Sleeping and kinematic bodies are filed too,
    /// because an active body has to find them although they may not search themselves.
    /// </summary>
    void BuildMovingGrid()
    {
        bigParts.Clear();
        smallParts.Clear();
        float largest = 0f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.BodyType == BodyType.Static) continue;
            ref readonly var pose = ref b.Pose;
            foreach (var f in b.FixtureList)
                foreach (int id in f.Parts)
                {
                    ref var p = ref parts[id];
                    Box(ref p, pose);
                    if (p.Kind == PartKind.Circle && p.Radius <= SmallRadius)
                    {
                        smallParts.Add(id);
                        largest = MathF.Max(largest, p.Radius);
                        var c = 0.5f * (p.Min + p.Max);
                        min = Vector2.Min(min, c);
                        max = Vector2.Max(max, c);
                    }
                    else
                    {
                        bigParts.Add(id);
                    }
                }
        }
        // Fixed parts are stamped by id as well, so the array has to cover all of parts. New
        // entries are 0, which no query uses.
        if (partStamp.Length < parts.Length) partStamp = new int[parts.Length];
        if (smallParts.Count == 0)
        {
            movingColumns = movingRows = 0;
            return;
        }
        movingOrigin = min;
        // A cell is wider than the largest diameter, so the centres of two touching circles lie at
        // most one cell apart on each axis, and a circle need only search its own cell and the
        // eight around it. With a largest radius of 0.5, centres within 1.0 meet cells of 1.01.
        // The small addition keeps the size above zero when every radius is zero.
        movingCell = 2f * largest + 0.01f;
        var extent = max - min;
        // Limits the cells to clear and sum each step when few circles are far apart: 100 circles
        // may use 4096 cells, 2000 may use 8000. Doubling the cell size keeps the one-cell reach
        // valid.
        long limit = Math.Max(4096, 4L * smallParts.Count);
        while ((long)((int)(extent.X / movingCell) + 1) * ((int)(extent.Y / movingCell) + 1) > limit) movingCell *= 2f;
        movingColumns = (int)(extent.X / movingCell) + 1;
        movingRows = (int)(extent.Y / movingCell) + 1;
        int cells = movingColumns * movingRows;
        if (movingStart.Length < cells + 1) movingStart = new int[cells + 1];
        else Array.Clear(movingStart, 0, cells + 1);
        if (movingItems.Length < smallParts.Count)
        {
            movingItems = new int[smallParts.Count * 2];
            movingCellOf = new int[smallParts.Count * 2];
        }
        for (int k = 0; k < smallParts.Count; k++)
        {
            ref var p = ref parts[smallParts[k]];
            var c = (0.5f * (p.Min + p.Max) - movingOrigin) / movingCell;
            int cx = Math.Clamp((int)c.X, 0, movingColumns - 1);
            int cy = Math.Clamp((int)c.Y, 0, movingRows - 1);
            int cell = cy * movingColumns + cx;
            movingCellOf[k] = cell;
            movingStart[cell + 1]++;
        }
        for (int c = 0; c < cells; c++) movingStart[c + 1] += movingStart[c];
        if (movingCursor.Length < cells) movingCursor = new int[Math.Max(cells, movingCursor.Length * 2)];
        Array.Copy(movingStart, movingCursor, cells);
        // In creation order within each cell.
        if (movingDiscs.Length < movingItems.Length) movingDiscs = new Disc[movingItems.Length];
        for (int k = 0; k < smallParts.Count; k++)
        {
            int at = movingCursor[movingCellOf[k]]++;
            int id = smallParts[k];
            movingItems[at] = id;
            ref var p = ref parts[id];
            var c = 0.5f * (p.Min + p.Max);
            // Searches is a snapshot of Active, so a body must not fall asleep between this build
            // and FindContacts: the other side would leave it a pair that it no longer looks for.
            movingDiscs[at] = new Disc { Centre = c, Radius = p.Radius, Order = p.Body.Order, Searches = p.Body.Active };
        }
    }

    /// <summary>Centre and radius of each circle in the moving grid, in the grid's order: most circles
    /// near another do not touch it, and this says so without looking further.</summary>
    Disc[] movingDiscs = new Disc[256];

    struct Disc
    {
        public Vector2 Centre;
        public float Radius;
        public int Order;
        public bool Searches;
    }

    int[] movingCursor = new int[256];

    // ───────────────────────────── the pairs ─────────────────────────────

    int nextCount;

    /// <summary>
    /// Builds the next contact list beside the current one. An entry of matched is set when an old
    /// contact lives on; those left unset are reported as ended.
    /// </summary>
    void FindContacts()
    {
        if (matched.Length < contactCount) matched = new bool[Math.Max(contactCount, matched.Length * 2)];
        Array.Clear(matched, 0, contactCount);
        nextCount = 0;

        // Pairs where neither side moves stay as they were.
        for (int i = 0; i < contactCount; i++)
        {
            ref var c = ref contacts[i];
            if (c.Dead || parts[c.PartA].Body.Active || parts[c.PartB].Body.Active) continue;
            matched[i] = true;
            // Copied whole, with its impulses, and marked as matched, so neither a begin nor an
            // end is raised for it.
            Room() = c;
            nextCount++;
        }

        // Starts at 1, as a body that has not yet been stamped holds 0.
        if (++searchStamp == int.MaxValue) searchStamp = 1;
        // The searching bodies are fixed before the first search. A body that Candidate wakes
        // midway has no stamp and waits for the next pass; its contacts with other resting bodies
        // were already carried over and would otherwise be made twice.
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].Active) bodies[i].SearchStamp = searchStamp;

        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.SearchStamp != searchStamp) continue;
            foreach (var f in b.FixtureList)
                foreach (int id in f.Parts) Search(id);
        }

        for (int i = 0; i < contactCount; i++)
        {
            ref var c = ref contacts[i];
            if (matched[i] || c.Dead) continue;
            EndContact?.Invoke(parts[c.PartA].Fixture, parts[c.PartB].Fixture);
        }
        (contacts, nextContacts) = (nextContacts, contacts);
        contactCount = nextCount;
    }

    /// <summary>The next free place in the coming step's contacts; taken by counting it.</summary>
    ref SimContact Room()
    {
        // Growing replaces the array, so a reference from an earlier call must not be used after
        // this one. The slot stays free until nextCount is raised and may hold leftovers from an
        // earlier test.
        if (nextCount == nextContacts.Length) Array.Resize(ref nextContacts, nextCount * 2);
        return ref nextContacts[nextCount];
    }

    /// <summary>
    /// Tests one part against the moving circles, the fixed parts and the big parts, in that order.
    /// Its box must already be up to date.
    /// </summary>
    void Search(int id)
    {
        ref var p = ref parts[id];
        // Before the counter runs out the stamps are wiped, so that old numbers cannot match new
        // queries.
        if (++query == int.MaxValue)
        {
            Array.Clear(partStamp);
            query = 1;
        }
        if (movingColumns > 0)
        {
            int x0, y0, x1, y1;
            if (p.Kind == PartKind.Circle && p.Radius <= SmallRadius)
            {
                var c = (0.5f * (p.Min + p.Max) - movingOrigin) / movingCell;
                int cx = Math.Clamp((int)c.X, 0, movingColumns - 1);
                int cy = Math.Clamp((int)c.Y, 0, movingRows - 1);
                x0 = Math.Max(cx - 1, 0); x1 = Math.Min(cx + 1, movingColumns - 1);
                y0 = Math.Max(cy - 1, 0); y1 = Math.Min(cy + 1, movingRows - 1);
            }
            else
            {
                // Circles are filed by centre alone, so the box is widened by half a cell, which
                // is more than the largest radius. With radii up to 0.5 and cells of 1.01 the pad
                // is 0.505, enough to reach a circle centred 0.4 outside the box.
                var pad = new Vector2(0.5f * movingCell);
                var lo = (p.Min - pad - movingOrigin) / movingCell;
                var hi = (p.Max + pad - movingOrigin) / movingCell;
                x0 = Math.Clamp((int)MathF.Floor(lo.X), 0, movingColumns - 1);
                y0 = Math.Clamp((int)MathF.Floor(lo.Y), 0, movingRows - 1);
                x1 = Math.Clamp((int)MathF.Floor(hi.X), 0, movingColumns - 1);
                y1 = Math.Clamp((int)MathF.Floor(hi.Y), 0, movingRows - 1);
            }
            bool disc = p.Kind == PartKind.Circle;
            var centre = 0.5f * (p.Min + p.Max);
            float radius = p.Radius;
            int order = p.Body.Order;
            for (int y = y0; y <= y1; y++)
            {
                int row = y * movingColumns;
                // Cells of a row lie one after another in the grid, so x0 to x1 is a single run of
                // slots, ending where cell x1 + 1 starts.
                for (int k = movingStart[row + x0], end = movingStart[row + x1 + 1]; k < end; k++)
                {
                    ref var o = ref movingDiscs[k];
                    // The same body, or a pair the other body takes.
                    if (o.Order == order || o.Searches && o.Order < order) continue;
                    if (disc)
                    {
                        float dx = o.Centre.X - centre.X, dy = o.Centre.Y - centre.Y, r = o.Radius + radius;
                        if (dx * dx + dy * dy > r * r) continue;
                    }
                    Candidate(id, movingItems[k]);
                }
            }
        }
        // Candidate refuses pairs without a dynamic body, so a kinematic part skips the fixed grid
        // altogether.
        if (staticColumns > 0 && p.Body.BodyType == BodyType.Dynamic)
        {
            StaticCells(p.Min, p.Max, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = y * staticColumns + x;
                    for (int k = staticStart[c], end = staticStart[c + 1]; k < end; k++)
                    {
                        var box = staticBoxes[k];
                        if (p.Max.X < box.X || box.Z < p.Min.X || p.Max.Y < box.Y || box.W < p.Min.Y) continue;
                        int o = staticItems[k];
                        if (partStamp[o] == query) continue;
                        partStamp[o] = query;
                        Candidate(id, o);
                    }
                }
        }
        // The list can include this part itself and others of its body; Candidate drops them.
        for (int k = 0; k < bigParts.Count; k++) Candidate(id, bigParts[k]);
    }

    /// <summary>
    /// Takes a pair through the cheap refusals first, then the touching test, and records it if it
    /// touches. The part id belongs to the searching body.
    /// </summary>
    void Candidate(int id, int other)
    {
        if (other == id) return;
        ref var p = ref parts[id];
        ref var o = ref parts[other];
        var b = p.Body;
        var ob = o.Body;
        if (ob == b) return;
        if (b.BodyType != BodyType.Dynamic && ob.BodyType != BodyType.Dynamic) return;
        // Between two bodies that both search, the earlier one takes the pair.
        if (ob.SearchStamp == searchStamp && ob.Order < b.Order) return;
        if (p.Max.X < o.Min.X || o.Max.X < p.Min.X || p.Max.Y < o.Min.Y || o.Max.Y < p.Min.Y) return;

        // The more complex shape is side A: edges, then polygons, then circles.
        bool swap = o.Kind > p.Kind;
        // Touch only handles pairs whose first kind is at least as complex as the second, so a
        // circle that finds an edge becomes side B. With equal kinds the searching part is side A.
        int ia = swap ? other : id, ib = swap ? id : other;
        ref var pa = ref parts[ia];
        ref var pb = ref parts[ib];
        // The manifold is written straight into the free slot. When the shapes are apart nextCount
        // is unchanged, and the next candidate reuses the slot.
        ref var c = ref Room();
        if (!Touch(ref c.Manifold, ref pa, ref pb)) return;

        var fa = pa.Fixture;
        var fb = pb.Fixture;
        c.PartA = ia;
        c.PartB = ib;
        c.Key = PairKey(ia, ib);
        // The geometric mean: 0.9 and 0.4 give 0.6, and a frictionless side makes the pair
        // frictionless. Restitution takes the bouncier side instead.
        c.Friction = MathF.Sqrt(fa.Friction * fb.Friction);
        c.Restitution = MathF.Max(fa.Restitution, fb.Restitution);
        c.Sensor = fa.IsSensor || fb.IsSensor;
        c.Dead = false;
        // The circle tests leave impulses as they find them, and a reused slot may hold another
        // pair's, so they are zeroed before any are carried over.
        c.Manifold.P0.NormalImpulse = c.Manifold.P0.TangentImpulse = 0f;
        c.Manifold.P1.NormalImpulse = c.Manifold.P1.TangentImpulse = 0f;

        int last = FindLastContact(c.Key, b);
        bool begins = true;
        if (last >= 0 && !matched[last])
        {
            // Marking the old contact keeps FindContacts from ending it, and begins stays false so
            // that no second begin is raised.
            matched[last] = true;
            begins = false;
            ref var old = ref contacts[last].Manifold;
            for (int i = 0; i < c.Manifold.PointCount; i++)
            {
                ref var np = ref c.Manifold.Point(i);
                for (int j = 0; j < old.PointCount; j++)
                {
                    ref var op = ref old.Point(j);
                    // Impulses pass only between points made by the same features; a point with a
                    // new Id starts from zero.
                    if (op.Id != np.Id) continue;
                    np.NormalImpulse = op.NormalImpulse;
                    np.TangentImpulse = op.TangentImpulse;
                    break;
                }
            }
        }

        // A sleeping body touched by something moving wakes.
        if (!c.Sensor && ob.BodyType != BodyType.Static && !ob.Awake
            && (b.BodyType == BodyType.Dynamic || b.V.LengthSquared() > 0f || b.W != 0f))
            ob.Awake = true;

        // The contact is counted before the event is raised, so it is already in the list when
        // handlers run.
        nextCount++;
        if (begins) BeginContact?.Invoke(fa, fb);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Touch(ref Manifold m, ref Part a, ref Part b)
    {
        ref readonly var poseA = ref a.Body.Pose;
        ref readonly var poseB = ref b.Body.Pose;
        switch (a.Kind)
        {
            case PartKind.Circle:
                Collide.Circles(ref m, a.A, a.Radius, poseA, b.A, b.Radius, poseB);
                break;
            case PartKind.Polygon:
                if (b.Kind == PartKind.Circle) Collide.PolygonCircle(ref m, a.Vertices, a.Normals, a.Radius, poseA, b.A, b.Radius, poseB);
                else Collide.Polygons(ref m, a.Vertices, a.Normals, a.Radius, poseA, b.Vertices, b.Normals, b.Radius, poseB);
                break;
            // Edges. Two edges make no contact, and the count is set to 0 explicitly because the
            // slot may hold an older one.
            default:
                if (b.Kind == PartKind.Circle) Collide.EdgeCircle(ref m, a.A, a.B, a.A0, a.HasA0, a.B1, a.HasB1, poseA, b.A, b.Radius, poseB);
                else if (b.Kind == PartKind.Polygon)
                {
                    EdgeAsPolygon(ref a);
                    Collide.Polygons(ref m, a.Vertices, a.Normals, a.Radius, poseA, b.Vertices, b.Normals, b.Radius, poseB);
                }
                else m.PointCount = 0;
                break;
        }
        return m.PointCount > 0;
    }

    /// <summary>An edge met by a polygon is a polygon of two corners, one face each way; made when first
    /// needed.</summary>
    static void EdgeAsPolygon(ref Part edge)
    {
        // The corners are in the body's own frame, so the result stays valid as the body moves and
        // is built once.
        if (edge.Vertices is not null) return;
        var e = edge.B - edge.A;
        // Face i runs from corner i to the next, with its normal on the right of that direction,
        // as Collide.Polygons derives it. An edge from (0, 0) to (2, 0) gets (0, -1) for the way
        // out and (0, 1) for the way back. The two ends must differ, or there is no direction to
        // normalize.
        var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
        edge.Vertices = [edge.A, edge.B];
        edge.Normals = [n, -n];
    }
}
