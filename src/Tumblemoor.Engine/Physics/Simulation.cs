using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tumblemoor.Engine.Physics;

/// <summary>A touch between two parts, kept while they touch. Plain data, so that the thousands of a
/// pile are copied from step to step as a block.</summary>
internal struct SimContact
{
    public int PartA, PartB;
    public long Key;
    public Manifold Manifold;
    public float Friction, Restitution;
    public bool Sensor;
    /// <summary>Ended by a removal since the last step.</summary>
    public bool Dead;
}

/// <summary>One contact of a body, as <see cref="Simulation.ContactsOf"/> lists them.</summary>
internal readonly struct ContactView(Simulation sim, int index)
{
    ref readonly SimContact Data => ref sim.ContactAt(index);
    public Fixture FixtureA => sim.PartAt(Data.PartA).Fixture;
    public Fixture FixtureB => sim.PartAt(Data.PartB).Fixture;
    public bool Sensor => Data.Sensor;

    public SimBody Other(SimBody self)
    {
        var a = sim.PartAt(Data.PartA).Body;
        return a == self ? sim.PartAt(Data.PartB).Body : a;
    }
}

/// <summary>
/// The rigid-body simulation: bodies made of circles, convex polygons and edge loops, moved in fixed steps.
/// Each step finds the touching pairs (moving circles in a grid of cells about a treasure across, fixed
/// shapes in a grid of their own that is built again only when they change), carries the impulses of the
/// pairs that went on touching, and solves the touches with sequential impulses: 8 passes over the
/// velocities, then up to 3 over the positions. Bodies that sleep and what they rest on are left alone,
/// their touches kept as they were. Every pass runs in the bodies' creation order, so one scene always
/// gives one result.
/// </summary>
internal sealed partial class Simulation
{
    public Simulation(Vector2 gravity) => Gravity = gravity;

    public Vector2 Gravity;

    /// <summary>A body moves at most this far in one step (physics units).</summary>
    public const float MaxTranslation = 2f;

    /// <summary>And turns at most this far (radians).</summary>
    public const float MaxRotation = 0.5f * MathF.PI;

    /// <summary>Contacts that close slower than this (physics units a second) do not bounce.</summary>
    public float VelocityThreshold = 1f;

    /// <summary>Seconds a still kinematic body waits before it sleeps.</summary>
    public const float TimeToSleep = 0.5f;

    public Action<Fixture, Fixture>? BeginContact;
    public Action<Fixture, Fixture>? EndContact;

    readonly List<SimBody> bodies = new();
    int nextOrder;

    /// <summary>Touching pairs, sensors included.</summary>
    public int ContactCount => contactCount;

    public SimBody CreateBody(Vector2 position, float angle, BodyType type)
    {
        var body = new SimBody(this, nextOrder++, position, angle, type);
        bodies.Add(body);
        if (type == BodyType.Static) staticDirty = true;
        return body;
    }

    public void Remove(SimBody body)
    {
        if (body.World != this || !bodies.Remove(body)) return;
        EndContactsOf(body, null);
        foreach (var f in body.FixtureList) FreeParts(f);
        body.FixtureList.Clear();
        if (body.BodyType == BodyType.Static) staticDirty = true;
    }

    /// <summary>Touches made room for per moving body: a treasure deep in a pile touches three to five.</summary>
    const int ContactsPerBody = 5;

    /// <summary>Makes room for <paramref name="movingBodies"/> moving bodies in every buffer a step fills, so
    /// that a filling shaft's steps make nothing new: the level pays while it loads. Buffers only grow.</summary>
    public void MakeRoom(int movingBodies)
    {
        int c = ContactsPerBody * movingBodies;
        Grow(ref contacts, c);
        Grow(ref nextContacts, c);
        Grow(ref matched, c);
        Grow(ref bodyContacts, 2 * c);
        Grow(ref bodyContactKeys, 2 * c);
        Grow(ref onePoints, c);
        Grow(ref overlaps, c);
        // Fixed bodies touched take slots of their own in the solve.
        Grow(ref solverBodies, movingBodies + 64);
        Grow(ref motions, movingBodies + 64);
        Grow(ref solverOwners, movingBodies + 64);
        Grow(ref movingItems, 2 * movingBodies);
        Grow(ref movingCellOf, 2 * movingBodies);
        Grow(ref movingDiscs, 2 * movingBodies);
        // The moving grid has at most four cells a circle (or 4,096).
        Grow(ref movingStart, Math.Max(4096, 8 * movingBodies) + 1);
        Grow(ref movingCursor, Math.Max(4096, 8 * movingBodies));
    }

    static void Grow<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length) Array.Resize(ref buffer, length);
    }

    // ───────────────────────────── parts ─────────────────────────────

    internal enum PartKind : byte { Circle, Polygon, Edge }

    /// <summary>One collision primitive: a circle, a polygon or one edge of a loop, in its body's frame.</summary>
    internal struct Part
    {
        public Fixture Fixture;
        public SimBody Body;
        public PartKind Kind;
        public bool Alive;
        public float Radius;
        /// <summary>Circle centre, or edge ends with the far ends of the neighbouring edges.</summary>
        public Vector2 A, B, A0, B1;
        public bool HasA0, HasB1;
        public Vector2[]? Vertices, Normals;
        /// <summary>World box, valid after the step's broad phase for moving bodies and after the fixed
        /// grid's build for fixed ones.</summary>
        public Vector2 Min, Max;
        public int NextFree;
    }

    Part[] parts = new Part[256];
    int partCount;
    int freePart = -1;
    bool staticDirty = true;

    internal ref Part PartAt(int i) => ref parts[i];

    internal ref SimContact ContactAt(int i) => ref contacts[i];

    int NewPart()
    {
        if (freePart >= 0)
        {
            int i = freePart;
            freePart = parts[i].NextFree;
            return i;
        }
        if (partCount == parts.Length) Array.Resize(ref parts, parts.Length * 2);
        return partCount++;
    }

    internal void AddParts(Fixture f)
    {
        var body = f.Body;
        switch (f.Shape)
        {
            case CircleShape circle:
            {
                int i = NewPart();
                parts[i] = new Part { Fixture = f, Body = body, Kind = PartKind.Circle, Alive = true, Radius = circle.Radius, A = circle.Position, NextFree = -1 };
                f.Parts = [i];
                break;
            }
            case PolygonShape polygon:
            {
                int i = NewPart();
                parts[i] = new Part { Fixture = f, Body = body, Kind = PartKind.Polygon, Alive = true, Radius = Collide.PolygonRadius, Vertices = polygon.Vertices, Normals = polygon.Normals, NextFree = -1 };
                f.Parts = [i];
                break;
            }
            case ChainShape chain:
            {
                var vs = chain.Vertices;
                int n = vs.Length;
                var ids = new int[n];
                for (int k = 0; k < n; k++)
                {
                    int i = NewPart();
                    parts[i] = new Part
                    {
                        Fixture = f, Body = body, Kind = PartKind.Edge, Alive = true, Radius = Collide.PolygonRadius,
                        A = vs[k], B = vs[(k + 1) % n], A0 = vs[(k + n - 1) % n], B1 = vs[(k + 2) % n],
                        HasA0 = n > 2, HasB1 = n > 2, NextFree = -1,
                    };
                    ids[k] = i;
                }
                f.Parts = ids;
                break;
            }
            default:
                throw new NotSupportedException($"No collision for {f.Shape.GetType().Name}.");
        }
        if (body.BodyType == BodyType.Static) staticDirty = true;
    }

    internal void RemoveParts(Fixture f)
    {
        EndContactsOf(f.Body, f);
        FreeParts(f);
        if (f.Body.BodyType == BodyType.Static) staticDirty = true;
    }

    void FreeParts(Fixture f)
    {
        foreach (int i in f.Parts)
        {
            parts[i] = new Part { NextFree = freePart };
            freePart = i;
        }
        f.Parts = [];
    }

    internal void StaticMoved() => staticDirty = true;

    /// <summary>A body changing type loses its contacts; those that touch again are found in the next step.</summary>
    internal void ChangeType(SimBody body, BodyType to)
    {
        EndContactsOf(body, null);
        if (body.BodyType == BodyType.Static || to == BodyType.Static) staticDirty = true;
    }

    // ───────────────────────────── contacts ─────────────────────────────

    SimContact[] contacts = new SimContact[256];
    SimContact[] nextContacts = new SimContact[256];
    int contactCount;

    /// <summary>Per-body contact indices as of the last step (see <see cref="SimBody.ContactStart"/>).</summary>
    int[] bodyContacts = new int[512];

    /// <summary>The key of each entry of <see cref="bodyContacts"/>, beside it, so that finding a body's
    /// contact of last step reads one short run of memory.</summary>
    long[] bodyContactKeys = new long[512];

    /// <summary>The contacts of <paramref name="body"/> as of the last step, less those ended since.</summary>
    public ContactsOfBody ContactsOf(SimBody body) => new(this, body);

    internal readonly struct ContactsOfBody(Simulation sim, SimBody body)
    {
        public Enumerator GetEnumerator() => new(sim, body);

        public struct Enumerator(Simulation sim, SimBody body)
        {
            int k = -1;

            public bool MoveNext()
            {
                while (++k < body.ContactCount)
                    if (!sim.contacts[sim.bodyContacts[body.ContactStart + k]].Dead) return true;
                return false;
            }

            public readonly ContactView Current => new(sim, sim.bodyContacts[body.ContactStart + k]);
        }
    }

    /// <summary>Ends the contacts of <paramref name="body"/> (of one of its fixtures when given) now. The
    /// bodies they held wake: what they rested on may be gone.</summary>
    void EndContactsOf(SimBody body, Fixture? only)
    {
        for (int k = 0; k < body.ContactCount; k++)
        {
            ref var c = ref contacts[bodyContacts[body.ContactStart + k]];
            if (c.Dead) continue;
            ref var pa = ref parts[c.PartA];
            ref var pb = ref parts[c.PartB];
            if (pa.Body != body && pb.Body != body) continue;
            if (only is not null && pa.Fixture != only && pb.Fixture != only) continue;
            c.Dead = true;
            if (!c.Sensor)
            {
                if (pa.Body.BodyType != BodyType.Static) pa.Body.Awake = true;
                if (pb.Body.BodyType != BodyType.Static) pb.Body.Awake = true;
            }
            EndContact?.Invoke(pa.Fixture, pb.Fixture);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long PairKey(int a, int b) => a < b ? (long)a << 32 | (uint)b : (long)b << 32 | (uint)a;

    bool[] matched = new bool[256];

    /// <summary>The last step's contact of the pair <paramref name="key"/>, one of <paramref name="body"/>'s:
    /// a body has a handful, listed together, so this reads a few neighbouring entries.</summary>
    int FindLastContact(long key, SimBody body)
    {
        int from = body.ContactStart, to = from + body.ContactCount;
        for (int k = from; k < to; k++)
        {
            if (bodyContactKeys[k] != key) continue;
            int i = bodyContacts[k];
            if (!contacts[i].Dead) return i;
        }
        return -1;
    }

    // ───────────────────────────── the step ─────────────────────────────

    public void Step(float dt, int velocityIterations, int positionIterations)
    {
        if (dt <= 0f) return;
        if (staticDirty) BuildStaticGrid();
        BuildMovingGrid();
        FindContacts();
        Solve(dt, velocityIterations, positionIterations);
        SleepStillKinematics(dt);
        ListContactsPerBody();
    }

    void SleepStillKinematics(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.BodyType != BodyType.Kinematic || !b.Awake) continue;
            if (!b.SleepingAllowed || b.V.LengthSquared() > 0f || b.W != 0f)
            {
                b.SleepTime = 0f;
                continue;
            }
            b.SleepTime += dt;
            if (b.SleepTime >= TimeToSleep) b.Awake = false;
        }
    }

    void ListContactsPerBody()
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].ContactCount = 0;
        for (int i = 0; i < contactCount; i++)
        {
            parts[contacts[i].PartA].Body.ContactCount++;
            parts[contacts[i].PartB].Body.ContactCount++;
        }
        int at = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.ContactStart = at;
            at += b.ContactCount;
            b.ContactCount = 0;
        }
        if (bodyContacts.Length < at)
        {
            bodyContacts = new int[Math.Max(at, bodyContacts.Length * 2)];
            bodyContactKeys = new long[bodyContacts.Length];
        }
        for (int i = 0; i < contactCount; i++)
        {
            var a = parts[contacts[i].PartA].Body;
            bodyContactKeys[a.ContactStart + a.ContactCount] = contacts[i].Key;
            bodyContacts[a.ContactStart + a.ContactCount++] = i;
            var b = parts[contacts[i].PartB].Body;
            bodyContactKeys[b.ContactStart + b.ContactCount] = contacts[i].Key;
            bodyContacts[b.ContactStart + b.ContactCount++] = i;
        }
    }
}
