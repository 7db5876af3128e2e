using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tumblemoor.Engine.Physics;

/// <summary>How a manifold's points are stored: around two circle centres, or on a face of one shape
/// with the points in the other's frame.</summary>
internal enum ManifoldKind : byte { Circles, FaceA, FaceB }

/// <summary>One point of a contact, in the frame of the body that does not own the reference face (for
/// <see cref="ManifoldKind.Circles"/>, B's circle centre), with the impulses carried from step to step.</summary>
internal struct ManifoldPoint
{
    public Vector2 LocalPoint;
    public float NormalImpulse;
    public float TangentImpulse;
    /// <summary>Which features of the two shapes made the point, to carry its impulses to the next step.</summary>
    public uint Id;
}

/// <summary>Where two shapes touch, in their bodies' own frames, so that the solver can work out the
/// touch again as the bodies move during a step.</summary>
internal struct Manifold
{
    public ManifoldKind Kind;
    public int PointCount;
    public Vector2 LocalNormal;
    public Vector2 LocalPoint;
    public ManifoldPoint P0, P1;

    [System.Diagnostics.CodeAnalysis.UnscopedRef]
    public ref ManifoldPoint Point(int i) => ref i == 0 ? ref P0 : ref P1;
}

/// <summary>A body's place: its origin and rotation.</summary>
internal readonly struct Pose(Vector2 p, float cos, float sin)
{
    public readonly Vector2 P = p;
    public readonly float C = cos, S = sin;

    public static Pose Of(Vector2 position, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Pose(position, c, s);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector2 Rotate(Vector2 v) => new(C * v.X - S * v.Y, S * v.X + C * v.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector2 RotateBack(Vector2 v) => new(C * v.X + S * v.Y, -S * v.X + C * v.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector2 Apply(Vector2 v) => Rotate(v) + P;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector2 ApplyBack(Vector2 v) => RotateBack(v - P);
}

/// <summary>
/// The touching tests, one per pair of shape kinds. A circle and an edge or a polygon are a point and a
/// radius; an edge has the two ends of its neighbours along its loop, so a circle rolling across a
/// corner between two edges of the same outline meets one of them and never the corner in between.
/// Every test gives no points when the shapes are apart.
/// </summary>
internal static class Collide
{
    /// <summary>Skin kept around polygons and edges, so contacts exist before the shapes overlap.</summary>
    public const float PolygonRadius = 2f * LinearSlop;
    public const float LinearSlop = 0.005f;
    const float Epsilon = 1.1920929e-7f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static void Circles(ref Manifold m, Vector2 centreA, float radiusA, in Pose poseA, Vector2 centreB, float radiusB, in Pose poseB)
    {
        m.PointCount = 0;
        var pA = poseA.Apply(centreA);
        var pB = poseB.Apply(centreB);
        float r = radiusA + radiusB;
        if (Vector2.DistanceSquared(pA, pB) > r * r) return;
        m.Kind = ManifoldKind.Circles;
        m.LocalPoint = centreA;
        m.LocalNormal = default;
        m.PointCount = 1;
        m.P0.LocalPoint = centreB;
        m.P0.Id = 0;
    }

    /// <summary>A convex polygon (A, counter-clockwise, with outward normals) and a circle (B).</summary>
    public static void PolygonCircle(ref Manifold m, ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Vector2> normals, float polygonRadius, in Pose poseA, Vector2 centreB, float radiusB, in Pose poseB)
    {
        m.PointCount = 0;
        var c = poseA.ApplyBack(poseB.Apply(centreB));
        int normalIndex = 0;
        float separation = float.MinValue;
        float radius = polygonRadius + radiusB;
        int count = vertices.Length;
        for (int i = 0; i < count; i++)
        {
            float s = Vector2.Dot(normals[i], c - vertices[i]);
            if (s > radius) return;
            if (s > separation)
            {
                separation = s;
                normalIndex = i;
            }
        }
        var v1 = vertices[normalIndex];
        var v2 = vertices[normalIndex + 1 < count ? normalIndex + 1 : 0];
        m.Kind = ManifoldKind.FaceA;
        m.P0.LocalPoint = centreB;
        m.P0.Id = 0;
        if (separation < Epsilon)
        {
            // The centre is inside the polygon.
            m.PointCount = 1;
            m.LocalNormal = normals[normalIndex];
            m.LocalPoint = 0.5f * (v1 + v2);
            return;
        }
        float u1 = Vector2.Dot(c - v1, v2 - v1);
        float u2 = Vector2.Dot(c - v2, v1 - v2);
        if (u1 <= 0f)
        {
            if (Vector2.DistanceSquared(c, v1) > radius * radius) return;
            m.PointCount = 1;
            m.LocalNormal = Vector2.Normalize(c - v1);
            m.LocalPoint = v1;
        }
        else if (u2 <= 0f)
        {
            if (Vector2.DistanceSquared(c, v2) > radius * radius) return;
            m.PointCount = 1;
            m.LocalNormal = Vector2.Normalize(c - v2);
            m.LocalPoint = v2;
        }
        else
        {
            var faceCentre = 0.5f * (v1 + v2);
            if (Vector2.Dot(c - faceCentre, normals[normalIndex]) > radius) return;
            m.PointCount = 1;
            m.LocalNormal = normals[normalIndex];
            m.LocalPoint = faceCentre;
        }
    }

    /// <summary>An edge (A) from <paramref name="v1"/> to <paramref name="v2"/>, held from both sides, and a
    /// circle (B). <paramref name="v0"/> and <paramref name="v3"/> are the far ends of the edges before and
    /// after it along the loop, when there are such edges.</summary>
    public static void EdgeCircle(ref Manifold m, Vector2 v1, Vector2 v2, Vector2 v0, bool hasV0, Vector2 v3, bool hasV3, in Pose poseA, Vector2 centreB, float radiusB, in Pose poseB)
    {
        m.PointCount = 0;
        var q = poseA.ApplyBack(poseB.Apply(centreB));
        var e = v2 - v1;
        float u = Vector2.Dot(e, v2 - q);
        float v = Vector2.Dot(e, q - v1);
        float radius = PolygonRadius + radiusB;

        // Nearest an end: the neighbouring edge owns the corner when the circle is in its reach.
        if (v <= 0f)
        {
            Corner(ref m, v1, hasV0, v1 - v0, q, radius, centreB, id: 1);
            return;
        }
        if (u <= 0f)
        {
            Corner(ref m, v2, hasV3, v2 - v3, q, radius, centreB, id: 2);
            return;
        }
        float den = Vector2.Dot(e, e);
        var p = (u * v1 + v * v2) * (1f / den);
        if (Vector2.DistanceSquared(q, p) > radius * radius) return;
        var n = new Vector2(-e.Y, e.X);
        if (Vector2.Dot(n, q - v1) < 0f) n = -n;
        m.Kind = ManifoldKind.FaceA;
        m.PointCount = 1;
        m.LocalNormal = Vector2.Normalize(n);
        m.LocalPoint = v1;
        m.P0.LocalPoint = centreB;
        m.P0.Id = 3;
    }

    /// <summary>A circle centred at <paramref name="q"/> (the edge's frame) touching the edge's end
    /// <paramref name="corner"/>, unless the neighbouring edge, which runs <paramref name="into"/> the
    /// corner, has the circle in its own reach.</summary>
    static void Corner(ref Manifold m, Vector2 corner, bool hasNeighbour, Vector2 into, Vector2 q, float radius, Vector2 centreB, uint id)
    {
        if (Vector2.DistanceSquared(q, corner) > radius * radius) return;
        if (hasNeighbour && Vector2.Dot(into, corner - q) > 0f) return;
        m.Kind = ManifoldKind.Circles;
        m.PointCount = 1;
        m.LocalNormal = default;
        m.LocalPoint = corner;
        m.P0.LocalPoint = centreB;
        m.P0.Id = id;
    }

    // ───────────────────────────── polygons ─────────────────────────────

    static float MaxSeparation(out int edgeIndex, ReadOnlySpan<Vector2> v1s, ReadOnlySpan<Vector2> n1s, in Pose pose1, ReadOnlySpan<Vector2> v2s, in Pose pose2)
    {
        // Everything in polygon 2's frame... rather, polygon 1's face normals against polygon 2's vertices.
        int bestIndex = 0;
        float maxSeparation = float.MinValue;
        for (int i = 0; i < v1s.Length; i++)
        {
            var n = pose2.RotateBack(pose1.Rotate(n1s[i]));
            var v1 = pose2.ApplyBack(pose1.Apply(v1s[i]));
            float si = float.MaxValue;
            for (int j = 0; j < v2s.Length; j++)
            {
                float sij = Vector2.Dot(n, v2s[j] - v1);
                if (sij < si) si = sij;
            }
            if (si > maxSeparation)
            {
                maxSeparation = si;
                bestIndex = i;
            }
        }
        edgeIndex = bestIndex;
        return maxSeparation;
    }

    struct ClipVertex
    {
        public Vector2 V;
        public uint Id;
    }

    static uint Feature(int indexA, int indexB, bool vertexA, bool faceB) =>
        (uint)(indexA & 0xFF) | (uint)(indexB & 0xFF) << 8 | (vertexA ? 1u : 0u) << 16 | (faceB ? 1u : 0u) << 17;

    static int ClipSegment(Span<ClipVertex> output, ReadOnlySpan<ClipVertex> input, Vector2 normal, float offset, int vertexIndexA)
    {
        int count = 0;
        float d0 = Vector2.Dot(normal, input[0].V) - offset;
        float d1 = Vector2.Dot(normal, input[1].V) - offset;
        if (d0 <= 0f) output[count++] = input[0];
        if (d1 <= 0f) output[count++] = input[1];
        if (d0 * d1 < 0f)
        {
            float interp = d0 / (d0 - d1);
            output[count].V = input[0].V + interp * (input[1].V - input[0].V);
            // The point lies where a vertex of A's side clips a face of B.
            output[count].Id = Feature(vertexIndexA, (int)((input[0].Id >> 8) & 0xFF), true, true);
            count++;
        }
        return count;
    }

    /// <summary>Two convex polygons with skins; an edge is a polygon of two vertices with its two normals.</summary>
    public static void Polygons(ref Manifold m, ReadOnlySpan<Vector2> vA, ReadOnlySpan<Vector2> nA, float rA, in Pose poseA, ReadOnlySpan<Vector2> vB, ReadOnlySpan<Vector2> nB, float rB, in Pose poseB)
    {
        m.PointCount = 0;
        float totalRadius = rA + rB;
        float separationA = MaxSeparation(out int edgeA, vA, nA, poseA, vB, poseB);
        if (separationA > totalRadius) return;
        float separationB = MaxSeparation(out int edgeB, vB, nB, poseB, vA, poseA);
        if (separationB > totalRadius) return;

        ReadOnlySpan<Vector2> v1s, n1s, v2s, n2s;
        Pose pose1, pose2;
        int edge1;
        bool flip;
        const float tolerance = 0.1f * LinearSlop;
        if (separationB > separationA + tolerance)
        {
            v1s = vB; n1s = nB; pose1 = poseB; v2s = vA; n2s = nA; pose2 = poseA;
            edge1 = edgeB;
            m.Kind = ManifoldKind.FaceB;
            flip = true;
        }
        else
        {
            v1s = vA; n1s = nA; pose1 = poseA; v2s = vB; n2s = nB; pose2 = poseB;
            edge1 = edgeA;
            m.Kind = ManifoldKind.FaceA;
            flip = false;
        }

        // The incident edge of polygon 2: the one most against edge1's normal.
        var normal1 = pose2.RotateBack(pose1.Rotate(n1s[edge1]));
        int incident = 0;
        float minDot = float.MaxValue;
        for (int i = 0; i < n2s.Length; i++)
        {
            float dot = Vector2.Dot(normal1, n2s[i]);
            if (dot < minDot)
            {
                minDot = dot;
                incident = i;
            }
        }
        int i1 = incident, i2 = incident + 1 < v2s.Length ? incident + 1 : 0;
        Span<ClipVertex> incidentEdge = stackalloc ClipVertex[2];
        incidentEdge[0].V = pose2.Apply(v2s[i1]);
        incidentEdge[0].Id = Feature(edge1, i1, false, false);
        incidentEdge[1].V = pose2.Apply(v2s[i2]);
        incidentEdge[1].Id = Feature(edge1, i2, false, false);

        int iv1 = edge1, iv2 = edge1 + 1 < v1s.Length ? edge1 + 1 : 0;
        var lv1 = v1s[iv1];
        var lv2 = v1s[iv2];
        var localTangent = Vector2.Normalize(lv2 - lv1);
        var localNormal = new Vector2(localTangent.Y, -localTangent.X);
        var planePoint = 0.5f * (lv1 + lv2);
        var tangent = pose1.Rotate(localTangent);
        var normal = new Vector2(tangent.Y, -tangent.X);
        var w1 = pose1.Apply(lv1);
        var w2 = pose1.Apply(lv2);
        float frontOffset = Vector2.Dot(normal, w1);
        float sideOffset1 = -Vector2.Dot(tangent, w1) + totalRadius;
        float sideOffset2 = Vector2.Dot(tangent, w2) + totalRadius;

        Span<ClipVertex> clip1 = stackalloc ClipVertex[2];
        Span<ClipVertex> clip2 = stackalloc ClipVertex[2];
        if (ClipSegment(clip1, incidentEdge, -tangent, sideOffset1, iv1) < 2) return;
        if (ClipSegment(clip2, clip1, tangent, sideOffset2, iv2) < 2) return;

        m.LocalNormal = localNormal;
        m.LocalPoint = planePoint;
        int count = 0;
        for (int i = 0; i < 2; i++)
        {
            float separation = Vector2.Dot(normal, clip2[i].V) - frontOffset;
            if (separation > totalRadius) continue;
            ref var mp = ref m.Point(count);
            mp.LocalPoint = pose2.ApplyBack(clip2[i].V);
            uint id = clip2[i].Id;
            // Points found from B's face are told apart from A's.
            mp.Id = flip ? id | 1u << 20 : id;
            mp.NormalImpulse = 0f;
            mp.TangentImpulse = 0f;
            count++;
        }
        m.PointCount = count;
    }
}
