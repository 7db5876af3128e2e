using Vector2 = System.Numerics.Vector2;

namespace Tumblemoor.Engine.Physics;

/// <summary>
/// Continuous collision for the one case the game has: small fast circles (treasures) against the thin
/// fixed outlines (sand, shaft, obstacles). After the simulation's step, every circle that moved
/// more than a fraction of its radius is swept from where it started to where it ended against the
/// fixed edges near its path; if the path would have taken it deep into or through an edge, it is put
/// back where it first touched and its velocity into the edge is reflected. The next step then sees an
/// ordinary contact. Balls are never swept against each other, so a pile of fast balls costs no more
/// than a pile of slow ones.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>With <see cref="ContinuousCollision.FastCircles"/>: a circle is swept when a step moved it
    /// farther than this fraction of its radius.</summary>
    internal float CircleSweepFraction { get; set; } = 0.25f;

    /// <summary>A path that comes closer to an edge than this fraction of the radius would have gone
    /// through it, or too deep for the solver to push back cleanly; shallower overlaps are ordinary
    /// contacts that the solver resolves.</summary>
    const float CoreFraction = 0.5f;

    /// <summary>The skin the simulation keeps around edges; a circle touches an edge at radius + skin.</summary>
    const float EdgeSkin = Collide.PolygonRadius;

    /// <summary>Circles swept after the coming step: their body and where they started.</summary>
    readonly List<(PhysicsBody Body, Vector2 Start, float Radius, float Restitution)> sweeping = new();

    readonly StaticEdges staticEdges = new();

    /// <summary>The fixed geometry changed (a cut, an obstacle placed or removed); the edge grid is built
    /// again before the next sweep that needs it.</summary>
    internal void StaticGeometryChanged()
    {
        staticEdges.Dirty = true;
        simChanged = true;
    }

    /// <summary>Number of circles the last step swept (for the tests and the overlay).</summary>
    internal int LastSweepCount { get; private set; }

    /// <summary>Number of sweeps in the last step that ended in a correction.</summary>
    internal int LastSweepHits { get; private set; }

    void NoteSweepCandidate(PhysicsBody pb)
    {
        if (pb.Colliders.Count != 1 || pb.Colliders[0] is not CircleCollider circle || circle.IsTrigger) return;
        if (circle.WorldRadius <= 0f) return;
        sweeping.Add((pb, pb.Body.Position, circle.WorldRadius * scale, circle.Restitution));
    }

    void SweepFastCircles()
    {
        LastSweepCount = 0;
        LastSweepHits = 0;
        if (sweeping.Count == 0) return;
        for (int i = 0; i < sweeping.Count; i++)
        {
            var (pb, start, radius, restitution) = sweeping[i];
            var body = pb.Body;
            if (body.BodyType != BodyType.Dynamic) continue;
            var move = body.Position - start;
            if (move.LengthSquared() <= CircleSweepFraction * CircleSweepFraction * radius * radius) continue;

            if (staticEdges.Dirty) staticEdges.Build(bodies, scale);
            LastSweepCount++;
            var p0 = start;
            if (!staticEdges.Sweep(p0, move, radius + EdgeSkin, CoreFraction * radius, out float t, out Vector2 normal, out float edgeRestitution, out var edge)) continue;

            LastSweepHits++;
            var at = p0 + move * t;
            body.SetTransform(at, body.Rotation);
            var vel = body.LinearVelocity;
            ReportSweptTouch(pb, edge, vel);
            float into = Vector2.Dot(vel, normal);
            if (into < 0f)
            {
                // Restitution mixes as in the simulation's contacts: the larger of the two.
                float e = MathF.Max(restitution, edgeRestitution);
                vel -= (1f + e) * into * normal;
                body.LinearVelocity = vel;
            }
        }
        sweeping.Clear();
    }

    /// <summary>
    /// The edges of every fixed body, in a uniform grid of cells about a ball's step wide. Built again
    /// only when the fixed geometry changed; building and querying reuse their arrays, so a settled
    /// scene allocates nothing.
    /// </summary>
    sealed class StaticEdges
    {
        /// <summary>World units.</summary>
        const float CellSize = 0.25f;
        const int MaxCells = 1 << 20;

        public bool Dirty = true;

        // Edges as flat arrays: endpoints and the restitution of their fixture.
        Vector2[] a = new Vector2[256];
        Vector2[] b = new Vector2[256];
        float[] restitution = new float[256];
        Collider?[] owner = new Collider?[256];
        int[] stamp = new int[256];
        int count;
        int query;

        // The grid: cell c holds items[cellStart[c] .. cellStart[c + 1]).
        int[] cellStart = new int[1];
        int[] items = new int[256];
        int[] cursor = new int[1];
        int columns, rows;
        float cell = CellSize;
        float scale = 1f;
        Vector2 origin;

        public void Build(List<PhysicsBody> bodies, float scale)
        {
            Dirty = false;
            this.scale = scale;
            count = 0;
            foreach (var pb in bodies)
            {
                var body = pb.Body;
                if (body.BodyType != BodyType.Static) continue;
                var position = body.Position;
                float cos = MathF.Cos(body.Rotation), sin = MathF.Sin(body.Rotation);
                foreach (var f in body.FixtureList)
                {
                    if (f.IsSensor) continue;
                    switch (f.Shape)
                    {
                        case ChainShape chain:
                        {
                            var vs = chain.Vertices;
                            int n = vs.Length;
                            for (int i = 0; i < n; i++) Add(position, cos, sin, vs[i], vs[(i + 1) % n], f);
                            break;
                        }
                        case PolygonShape polygon:
                        {
                            var vs = polygon.Vertices;
                            for (int i = 0; i < vs.Length; i++) Add(position, cos, sin, vs[i], vs[(i + 1) % vs.Length], f);
                            break;
                        }
                    }
                }
            }
            BuildGrid();
        }

        void Add(Vector2 position, float cos, float sin, Vector2 la, Vector2 lb, Fixture f)
        {
            if (count == a.Length)
            {
                int size = count * 2;
                Array.Resize(ref a, size);
                Array.Resize(ref b, size);
                Array.Resize(ref restitution, size);
                Array.Resize(ref owner, size);
                Array.Resize(ref stamp, size);
            }
            a[count] = new Vector2(position.X + cos * la.X - sin * la.Y, position.Y + sin * la.X + cos * la.Y);
            b[count] = new Vector2(position.X + cos * lb.X - sin * lb.Y, position.Y + sin * lb.X + cos * lb.Y);
            restitution[count] = f.Restitution;
            owner[count] = f.Tag as Collider;
            stamp[count] = 0;
            count++;
        }

        void BuildGrid()
        {
            if (count == 0)
            {
                columns = rows = 0;
                return;
            }
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < count; i++)
            {
                min = Vector2.Min(min, Vector2.Min(a[i], b[i]));
                max = Vector2.Max(max, Vector2.Max(a[i], b[i]));
            }
            origin = min;
            var extent = max - min;
            cell = CellSize * scale;
            // A very large world gets coarser cells rather than a huge grid.
            while ((long)((int)(extent.X / cell) + 1) * ((int)(extent.Y / cell) + 1) > MaxCells) cell *= 2f;
            columns = (int)(extent.X / cell) + 1;
            rows = (int)(extent.Y / cell) + 1;
            int cells = columns * rows;
            if (cellStart.Length < cells + 1) cellStart = new int[cells + 1];
            else Array.Clear(cellStart, 0, cells + 1);

            // Count, sum up, then fill: two passes over the edges, no lists.
            for (int i = 0; i < count; i++)
            {
                Cells(a[i], b[i], 0f, out int x0, out int y0, out int x1, out int y1);
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++) cellStart[y * columns + x + 1]++;
            }
            for (int c = 0; c < cells; c++) cellStart[c + 1] += cellStart[c];
            int total = cellStart[cells];
            if (items.Length < total) items = new int[Math.Max(total, items.Length * 2)];
            if (cursor.Length < cells) cursor = new int[cells];
            Array.Copy(cellStart, cursor, cells);
            for (int i = 0; i < count; i++)
            {
                Cells(a[i], b[i], 0f, out int x0, out int y0, out int x1, out int y1);
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++) items[cursor[y * columns + x]++] = i;
            }
        }

        void Cells(Vector2 p, Vector2 q, float pad, out int x0, out int y0, out int x1, out int y1)
        {
            var lo = Vector2.Min(p, q) - new Vector2(pad) - origin;
            var hi = Vector2.Max(p, q) + new Vector2(pad) - origin;
            x0 = Math.Clamp((int)MathF.Floor(lo.X / cell), 0, columns - 1);
            y0 = Math.Clamp((int)MathF.Floor(lo.Y / cell), 0, rows - 1);
            x1 = Math.Clamp((int)MathF.Floor(hi.X / cell), 0, columns - 1);
            y1 = Math.Clamp((int)MathF.Floor(hi.Y / cell), 0, rows - 1);
        }

        /// <summary>
        /// Sweeps a circle of <paramref name="touch"/> radius from <paramref name="p0"/> along
        /// <paramref name="move"/>. Only edges that the path comes closer to than <paramref name="core"/>
        /// count; the answer is the earliest time (0…1) the circle touches one of them, and the edge's
        /// normal towards the circle there.
        /// </summary>
        public bool Sweep(Vector2 p0, Vector2 move, float touch, float core, out float t, out Vector2 normal, out float edgeRestitution, out Collider? edgeCollider)
        {
            t = 1f;
            normal = default;
            edgeRestitution = 0f;
            edgeCollider = null;
            if (columns == 0) return false;
            var p1 = p0 + move;
            Cells(p0, p1, touch, out int x0, out int y0, out int x1, out int y1);
            // The grid may end before the path does; outside it there are no edges.
            var lo = Vector2.Min(p0, p1) - new Vector2(touch) - origin;
            var hi = Vector2.Max(p0, p1) + new Vector2(touch) - origin;
            if (hi.X < 0 || hi.Y < 0 || lo.X > columns * cell || lo.Y > rows * cell) return false;

            if (++query == int.MaxValue)
            {
                Array.Clear(stamp, 0, count);
                query = 1;
            }
            bool found = false;
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int c = y * columns + x;
                    for (int k = cellStart[c], end = cellStart[c + 1]; k < end; k++)
                    {
                        int e = items[k];
                        if (stamp[e] == query) continue;
                        stamp[e] = query;
                        if (!SweepEdge(p0, move, touch, core, a[e], b[e], out float te, out Vector2 ne) || te >= t) continue;
                        t = te;
                        normal = ne;
                        edgeRestitution = restitution[e];
                        edgeCollider = owner[e];
                        found = true;
                    }
                }
            }
            return found;
        }

        /// <summary>One edge: does the path come within <paramref name="core"/> of it, and if so, when does
        /// the circle first touch it?</summary>
        static bool SweepEdge(Vector2 p0, Vector2 move, float touch, float core, Vector2 ea, Vector2 eb, out float t, out Vector2 normal)
        {
            t = 0f;
            normal = default;
            var p1 = p0 + move;
            float startDistance = DistanceToSegment(p0, ea, eb, out _);
            float closest = SegmentsDistance(p0, p1, ea, eb);
            if (closest >= core) return false;
            if (startDistance < core)
            {
                // Already deep at the start: only a path through the edge itself needs holding back;
                // the solver pushes out an overlap on the side the centre is on.
                if (!SegmentsCross(p0, p1, ea, eb)) return false;
                t = 0f;
            }
            else if (startDistance > touch)
            {
                t = FirstTouch(p0, move, touch, ea, eb);
            }
            else
            {
                t = 0f;
            }
            var at = p0 + move * t;
            DistanceToSegment(at, ea, eb, out var nearest);
            var away = at - nearest;
            float len = away.Length();
            if (len > 1e-6f)
            {
                normal = away / len;
            }
            else
            {
                var along = eb - ea;
                normal = Vector2.Normalize(new Vector2(-along.Y, along.X));
                if (Vector2.Dot(normal, p0 - ea) < 0f) normal = -normal;
            }
            // Stop a hair short, so the circle rests touching rather than already inside.
            float length = move.Length();
            if (length > 0f) t = MathF.Max(0f, t - 1e-4f / length);
            return true;
        }

        /// <summary>The earliest time (0…1) the moving circle's centre comes within <paramref name="r"/> of
        /// the edge: a ray against the edge's capsule.</summary>
        static float FirstTouch(Vector2 p0, Vector2 d, float r, Vector2 ea, Vector2 eb)
        {
            float best = 1f;
            var along = eb - ea;
            float length = along.Length();
            if (length > 1e-7f)
            {
                var u = along / length;
                var n = new Vector2(-u.Y, u.X);
                float s0 = Vector2.Dot(p0 - ea, n);
                float ds = Vector2.Dot(d, n);
                // The flat side facing the start.
                float side = s0 >= 0f ? 1f : -1f;
                if (ds * side < 0f)
                {
                    float tl = (s0 - side * r) / -ds;
                    if (tl >= 0f && tl <= best)
                    {
                        float along0 = Vector2.Dot(p0 + d * tl - ea, u);
                        if (along0 >= 0f && along0 <= length) best = tl;
                    }
                }
            }
            best = MathF.Min(best, CircleTime(p0, d, r, ea));
            best = MathF.Min(best, CircleTime(p0, d, r, eb));
            return best;
        }

        static float CircleTime(Vector2 p0, Vector2 d, float r, Vector2 c)
        {
            var m = p0 - c;
            float qa = Vector2.Dot(d, d);
            float qb = Vector2.Dot(m, d);
            float qc = Vector2.Dot(m, m) - r * r;
            if (qc <= 0f) return 0f;
            if (qb >= 0f || qa <= 0f) return 1f;
            float disc = qb * qb - qa * qc;
            if (disc < 0f) return 1f;
            float time = (-qb - MathF.Sqrt(disc)) / qa;
            return time is >= 0f and <= 1f ? time : 1f;
        }

        static float DistanceToSegment(Vector2 p, Vector2 ea, Vector2 eb, out Vector2 nearest)
        {
            var ab = eb - ea;
            float l2 = ab.LengthSquared();
            float s = l2 > 0f ? Math.Clamp(Vector2.Dot(p - ea, ab) / l2, 0f, 1f) : 0f;
            nearest = ea + ab * s;
            return Vector2.Distance(p, nearest);
        }

        static float SegmentsDistance(Vector2 p0, Vector2 p1, Vector2 ea, Vector2 eb)
        {
            if (SegmentsCross(p0, p1, ea, eb)) return 0f;
            float d = DistanceToSegment(p0, ea, eb, out _);
            d = MathF.Min(d, DistanceToSegment(p1, ea, eb, out _));
            d = MathF.Min(d, DistanceToSegment(ea, p0, p1, out _));
            return MathF.Min(d, DistanceToSegment(eb, p0, p1, out _));
        }

        static float Cross(Vector2 o, Vector2 p, Vector2 q) => (p.X - o.X) * (q.Y - o.Y) - (p.Y - o.Y) * (q.X - o.X);

        static bool SegmentsCross(Vector2 p0, Vector2 p1, Vector2 ea, Vector2 eb)
        {
            float d1 = Cross(ea, eb, p0), d2 = Cross(ea, eb, p1);
            float d3 = Cross(p0, p1, ea), d4 = Cross(p0, p1, eb);
            return ((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f));
        }
    }
}
