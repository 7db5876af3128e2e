/*
 * Advances the active bodies by one time step. Solve copies each into a numbered slot through
 * Slot, turns the contacts into rows that refer to slots, and works only on those copies until the
 * end, when places and velocities go back to the bodies. The rows are set up from the velocities
 * after gravity but before any contact impulse, so the order of the stages matters. SolveOne and
 * SolveTwo change velocities only, and SolvePosition changes places only. The working arrays are
 * kept between steps and grown when full, so only their first entries, up to the current counts,
 * mean anything.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tumblemoor.Engine.Physics;

/// <summary>
/// Solving a step: velocities first (gravity, damping, then the touches with friction and bounce, the
/// impulses of the last step given again at the start), positions moved, then overlaps pushed apart a
/// little at a time. A sleeping body touched by a moving one takes part as if fixed until it wakes.
/// </summary>
internal sealed partial class Simulation
{
    /// <summary>
    /// The share of an overlap, beyond the slop, that one position pass aims to remove: an overlap
    /// 0.1 deeper than the slop asks for a correction of 0.02.
    /// </summary>
    const float Baumgarte = 0.2f;
    /// <summary>
    /// The most one pass corrects at a point, reached when the overlap is 1 unit deeper than the
    /// slop.
    /// </summary>
    const float MaxLinearCorrection = 0.2f;
    /// <summary>
    /// Bounds how close to singular the two-point matrix may be before TrySetUpTwo refuses it; its
    /// inverse would otherwise magnify rounding errors.
    /// </summary>
    const float MaxConditionNumber = 1000f;

    /// <summary>Where a body is and what it weighs, for the solve.</summary>
    struct SolverBody
    {
        /// <summary>
        /// The centre of mass in the world, not the body's origin; PoseOf works back to the origin.
        /// </summary>
        public Vector2 C;
        public float A, Cos, Sin;
        /// <summary>
        /// Both are zero for a body that is not active, which makes it immovable in every formula
        /// and tells the solving methods not to write to it.
        /// </summary>
        public float InvMass, InvI;
        public Vector2 LocalCenter;
    }

    /// <summary>A body's velocity, apart from the rest so that the velocity passes read little.</summary>
    struct Motion
    {
        public Vector2 V;
        public float W;
        /// <summary>
        /// Brings the struct to 16 bytes.
        /// </summary>
        float pad;
    }

    /// <summary>A touch at one point (every touch of a circle), for the velocity passes.</summary>
    struct OnePoint
    {
        /// <summary>
        /// A and B are slots, not body indices; Contact is the index in contacts where the final
        /// impulses are written back.
        /// </summary>
        public int A, B, Contact;
        public Vector2 Normal;
        public float Friction;
        /// <summary>
        /// Inverse masses and inertias copied from the slots, so that the velocity passes need not
        /// read solverBodies.
        /// </summary>
        public float MA, MB, IA, IB;
        /// <summary>
        /// World offsets from each centre of mass to the point, held fixed during the velocity
        /// passes.
        /// </summary>
        public Vector2 RA, RB;
        /// <summary>
        /// The impulses are running totals over the step, not the last change. Bias is the
        /// separating speed the normal solve aims for, zero without a bounce.
        /// </summary>
        public float NormalImpulse, TangentImpulse, NormalMass, TangentMass, Bias;
        /// <summary>How much the normal speed changes per unit of friction impulse (through the turn it
        /// gives the bodies).</summary>
        public float Coupling;
    }

    /// <summary>A face touching a face at two points, solved together.</summary>
    struct TwoPoints
    {
        /// <summary>
        /// Holds the first point, and also the normal, friction, slots and inverse masses that both
        /// points share.
        /// </summary>
        public OnePoint P;
        public Vector2 RA1, RB1;
        public float NormalImpulse1, TangentImpulse1, NormalMass1, TangentMass1, Bias1;
        /// <summary>
        /// K maps the two normal impulses to the change in the two normal speeds, and N is its
        /// inverse. Both are symmetric, so three numbers are enough for each.
        /// </summary>
        public float K11, K12, K22, N11, N12, N22;
    }

    /// <summary>A touch for the position passes: its points in the bodies' frames.</summary>
    struct Overlap
    {
        public int A, B, Points;
        public ManifoldKind Kind;
        /// <summary>
        /// For a face, LocalNormal and LocalPoint belong to the body that owns the face and the
        /// numbered points to the other body. For circles, LocalPoint is on A and LocalPoint0 on B.
        /// </summary>
        public Vector2 LocalNormal, LocalPoint, LocalPoint0, LocalPoint1;
        public float Radii;
        public float MA, MB, IA, IB;
    }

    /// <summary>
    /// This array, motions and solverOwners share one index and must keep equal lengths, since Slot
    /// checks only this one before growing all three.
    /// </summary>
    SolverBody[] solverBodies = new SolverBody[256];
    Motion[] motions = new Motion[256];
    SimBody[] solverOwners = new SimBody[256];
    OnePoint[] onePoints = new OnePoint[256];
    TwoPoints[] twoPoints = new TwoPoints[16];
    Overlap[] overlaps = new Overlap[256];
    int solverCount;
    /// <summary>
    /// A body's SolverIndex counts only while its SolveStamp equals this.
    /// </summary>
    int solveStamp;

    /// <summary>
    /// Gives the body's slot for this step, making one on first request. Solve asks for the active
    /// bodies first, so the slots added later, while reading contacts, belong to bodies that take
    /// part as fixed.
    /// </summary>
    int Slot(SimBody b)
    {
        if (b.SolveStamp == solveStamp) return b.SolverIndex;
        if (solverCount == solverBodies.Length)
        {
            Array.Resize(ref solverBodies, solverCount * 2);
            Array.Resize(ref motions, solverCount * 2);
            Array.Resize(ref solverOwners, solverCount * 2);
        }
        int i = solverCount++;
        b.SolveStamp = solveStamp;
        b.SolverIndex = i;
        solverOwners[i] = b;
        bool moves = b.Active;
        ref readonly var pose = ref b.Pose;
        solverBodies[i] = new SolverBody
        {
            C = b.centre,
            A = b.Rotation,
            Cos = pose.C,
            Sin = pose.S,
            InvMass = moves ? b.InvMass : 0f,
            InvI = moves ? b.InvI : 0f,
            LocalCenter = b.LocalCenter,
        };
        // Written even when zero, because the slot may still hold another body's velocity from an
        // earlier step.
        motions[i].V = moves ? b.V : default;
        motions[i].W = moves ? b.W : 0f;
        return i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The velocity that spin w gives a point at offset r: w = 2 and r = (3, 0) give (0, 6).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector2 Cross(float w, Vector2 r) => new(-w * r.Y, w * r.X);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Pose PoseOf(in SolverBody s)
    {
        // Poses are about the body's origin, so the turned offset of the centre of mass is taken
        // off the centre.
        var lc = s.LocalCenter;
        var p = s.C - new Vector2(s.Cos * lc.X - s.Sin * lc.Y, s.Sin * lc.X + s.Cos * lc.Y);
        return new Pose(p, s.Cos, s.Sin);
    }

    void Solve(float h, int velocityIterations, int positionIterations)
    {
        // A new stamp makes all the old slots stale at once, with no pass over the bodies to clear
        // them. Counting restarts at 1 before it can overflow.
        if (++solveStamp == int.MaxValue) solveStamp = 1;
        solverCount = 0;
        int active = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.Active) continue;
            Slot(b);
            active++;
        }
        if (active == 0) return;

        // Velocities: gravity and damping.
        for (int i = 0; i < solverCount; i++)
        {
            // Only active bodies have slots so far. Kinematic ones are passed over and keep their
            // set velocity.
            var b = solverOwners[i];
            if (b.BodyType != BodyType.Dynamic) continue;
            ref var m = ref motions[i];
            m.V += h * Gravity;
            // This form stays between 0 and 1 for any damping that is not negative: when h times
            // the damping is 3 it keeps a quarter of the speed, where 1 - 3 would reverse it.
            m.V *= 1f / (1f + h * b.LinearDamping);
            m.W *= 1f / (1f + h * b.AngularDamping);
        }

        int ones = 0, twos = 0, count = 0;
        for (int i = 0; i < contactCount; i++)
        {
            ref var c = ref contacts[i];
            if (c.Sensor) continue;
            var bodyA = parts[c.PartA].Body;
            var bodyB = parts[c.PartB].Body;
            if (!(bodyA.Active || bodyB.Active)) continue;
            // Both slots are taken before any reference into solverBodies, because Slot may
            // replace the array and leave an earlier reference on the old one.
            int a = Slot(bodyA), b = Slot(bodyB);
            if (count == overlaps.Length) Array.Resize(ref overlaps, count * 2);
            ref var o = ref overlaps[count++];
            ref var m = ref c.Manifold;
            float radiusA = parts[c.PartA].Radius, radiusB = parts[c.PartB].Radius;
            o.A = a;
            o.B = b;
            o.Points = m.PointCount;
            o.Kind = m.Kind;
            o.LocalNormal = m.LocalNormal;
            o.LocalPoint = m.LocalPoint;
            o.LocalPoint0 = m.P0.LocalPoint;
            o.LocalPoint1 = m.P1.LocalPoint;
            o.Radii = radiusA + radiusB;
            ref var sa = ref solverBodies[a];
            ref var sb = ref solverBodies[b];
            o.MA = sa.InvMass; o.MB = sb.InvMass; o.IA = sa.InvI; o.IB = sb.InvI;

            // Must come before the local points are shifted below: the poses are about the bodies'
            // origins, and so are the points until then.
            WorldPoints(ref o, radiusA, radiusB, PoseOf(sa), PoseOf(sb), out var normal, out var w0, out var w1);
            // The position passes turn the points about the centres of mass.
            bool faceB = o.Kind == ManifoldKind.FaceB;
            // Each point is shifted by the centre of the body it belongs to, which swaps when the
            // face is on B. LocalNormal is a direction and needs no shift.
            o.LocalPoint -= faceB ? sb.LocalCenter : sa.LocalCenter;
            o.LocalPoint0 -= faceB ? sa.LocalCenter : sb.LocalCenter;
            o.LocalPoint1 -= faceB ? sa.LocalCenter : sb.LocalCenter;
            // When the pair is refused, the velocity passes use the first point alone, but the
            // overlap keeps both points for the position passes.
            if (m.PointCount == 2 && TrySetUpTwo(ref o, ref m, i, c.Friction, c.Restitution, normal, w0, w1, ref twos)) continue;
            if (ones == onePoints.Length) Array.Resize(ref onePoints, ones * 2);
            ref var row = ref onePoints[ones++];
            SetUpPoint(ref row, ref o, i, c.Friction, c.Restitution, normal, w0, m.P0.NormalImpulse, m.P0.TangentImpulse);
        }

        // The spans are taken only now, when no more slots or rows can be added, since growing an
        // array would leave a span on the old one.
        var motion = motions.AsSpan(0, solverCount);
        var rows = onePoints.AsSpan(0, ones);
        var pairsOfRows = twoPoints.AsSpan(0, twos);
        // With 20 rows the order is 0, 8, 16, 1, 9, 17, 2 and so on; each row is still visited
        // once per pass.
        int rowStride = StrideFor(ones);
        ref var firstRow = ref MemoryMarshal.GetReference(rows);
        for (int k = 0; k < rowStride; k++)
            for (int i = k; i < rows.Length; i += rowStride)
            {
                ref var r = ref Unsafe.Add(ref firstRow, i);
                var t = new Vector2(r.Normal.Y, -r.Normal.X);
                // The rows already count these impulses in their totals, and the passes apply only
                // changes to the totals, so the bodies must receive them first.
                Apply(ref motion[r.A], ref motion[r.B], ref r, r.RA, r.RB, r.NormalImpulse * r.Normal + r.TangentImpulse * t);
            }
        for (int i = 0; i < pairsOfRows.Length; i++)
        {
            ref var r = ref pairsOfRows[i];
            var t = new Vector2(r.P.Normal.Y, -r.P.Normal.X);
            Apply(ref motion[r.P.A], ref motion[r.P.B], ref r.P, r.P.RA, r.P.RB, r.P.NormalImpulse * r.P.Normal + r.P.TangentImpulse * t);
            Apply(ref motion[r.P.A], ref motion[r.P.B], ref r.P, r.RA1, r.RB1, r.NormalImpulse1 * r.P.Normal + r.TangentImpulse1 * t);
        }
        for (int it = 0; it < velocityIterations; it++)
        {
            for (int k = 0; k < rowStride; k++)
                for (int i = k; i < rows.Length; i += rowStride) SolveOne(ref Unsafe.Add(ref firstRow, i), motion);
            // The pairs come after the single points, so they have the last word in each pass.
            for (int i = 0; i < pairsOfRows.Length; i++) SolveTwo(ref pairsOfRows[i], motion);
        }
        for (int i = 0; i < rows.Length; i++)
        {
            ref var r = ref rows[i];
            ref var m = ref contacts[r.Contact].Manifold;
            m.P0.NormalImpulse = r.NormalImpulse;
            m.P0.TangentImpulse = r.TangentImpulse;
            // A contact with two points has a single row only when the pair was refused. The
            // unused point is cleared so that an old impulse is not given again later.
            if (m.PointCount > 1)
            {
                m.P1.NormalImpulse = 0f;
                m.P1.TangentImpulse = 0f;
            }
        }
        for (int i = 0; i < pairsOfRows.Length; i++)
        {
            ref var r = ref pairsOfRows[i];
            ref var m = ref contacts[r.P.Contact].Manifold;
            m.P0.NormalImpulse = r.P.NormalImpulse;
            m.P0.TangentImpulse = r.P.TangentImpulse;
            m.P1.NormalImpulse = r.NormalImpulse1;
            m.P1.TangentImpulse = r.TangentImpulse1;
        }

        // Positions.
        for (int i = 0; i < solverCount; i++)
        {
            if (!solverOwners[i].Active) continue;
            ref var s = ref solverBodies[i];
            ref var m = ref motion[i];
            var translation = h * m.V;
            float t2 = translation.LengthSquared();
            // The velocity itself is cut, not just this step's movement, so the body also leaves
            // the step at the lower speed.
            if (t2 > MaxTranslation * MaxTranslation) m.V *= MaxTranslation / MathF.Sqrt(t2);
            float rotation = h * m.W;
            if (rotation * rotation > MaxRotation * MaxRotation) m.W *= MaxRotation / MathF.Abs(rotation);
            s.C += h * m.V;
            if (m.W != 0f)
            {
                s.A += h * m.W;
                (s.Sin, s.Cos) = MathF.SinCos(s.A);
            }
        }
        var bodiesNow = solverBodies.AsSpan(0, solverCount);
        var touches = overlaps.AsSpan(0, count);
        int touchStride = StrideFor(count);
        ref var touch = ref MemoryMarshal.GetReference(touches);
        for (int it = 0; it < positionIterations; it++)
        {
            // Starts at zero, so with no touches the first pass already meets the test below. Each
            // separation is measured before its own push, so the result describes what the pass
            // found, not what it left.
            float minSeparation = 0f;
            for (int k = 0; k < touchStride; k++)
                for (int i = k; i < touches.Length; i += touchStride)
                    minSeparation = MathF.Min(minSeparation, SolvePosition(ref Unsafe.Add(ref touch, i), bodiesNow));
            // Close enough: the overlaps left are within the slop.
            if (minSeparation >= -3f * Collide.LinearSlop) break;
        }

        // The velocities have not changed since the bodies were moved, so pushing overlaps apart
        // adds no speed.
        for (int i = 0; i < solverCount; i++)
        {
            var b = solverOwners[i];
            if (!b.Active) continue;
            ref var s = ref solverBodies[i];
            b.Place(s.C, s.A);
            b.V = motion[i].V;
            b.W = motion[i].W;
        }
    }

    /// <summary>Touches found one body after another share bodies with their neighbours in the list, so
    /// each would wait for the one before it. Taken in strides, neighbours in the order of solving are
    /// mostly far apart in the pile, and the processor works on several at once.</summary>
    const int Stride = 8;

    /// <summary>
    /// Below 16 touches the list is taken in plain order; from 16 on, every eighth.
    /// </summary>
    static int StrideFor(int count) => count < 2 * Stride ? 1 : Stride;

    /// <summary>
    /// Finds the normal and contact points in the world. The normal runs from A to B whichever body
    /// owns the face, which the signs in the solving methods rely on; point1 stays zero unless a
    /// face contact has two points.
    /// </summary>
    static void WorldPoints(ref Overlap k, float radiusA, float radiusB, in Pose poseA, in Pose poseB, out Vector2 normal, out Vector2 point0, out Vector2 point1)
    {
        point1 = default;
        switch (k.Kind)
        {
            case ManifoldKind.Circles:
            {
                var pA = poseA.Apply(k.LocalPoint);
                var pB = poseB.Apply(k.LocalPoint0);
                // Centres closer than a millionth of a unit give no usable direction, and
                // normalising a zero vector would give NaN, so the X axis stands in.
                normal = Vector2.DistanceSquared(pA, pB) > 1e-12f ? Vector2.Normalize(pB - pA) : new Vector2(1f, 0f);
                var cA = pA + radiusA * normal;
                var cB = pB - radiusB * normal;
                point0 = 0.5f * (cA + cB);
                break;
            }
            case ManifoldKind.FaceA:
            {
                normal = poseA.Rotate(k.LocalNormal);
                var plane = poseA.Apply(k.LocalPoint);
                point0 = FacePoint(poseB.Apply(k.LocalPoint0), plane, normal, radiusA, radiusB);
                if (k.Points > 1) point1 = FacePoint(poseB.Apply(k.LocalPoint1), plane, normal, radiusA, radiusB);
                break;
            }
            default:
            {
                normal = poseB.Rotate(k.LocalNormal);
                var plane = poseB.Apply(k.LocalPoint);
                // The face is on B, so the roles and radii swap. The normal is reversed only after
                // the points are found, because FacePoint needs it pointing out of the face.
                point0 = FacePoint(poseA.Apply(k.LocalPoint0), plane, normal, radiusB, radiusA);
                if (k.Points > 1) point1 = FacePoint(poseA.Apply(k.LocalPoint1), plane, normal, radiusB, radiusA);
                normal = -normal;
                break;
            }
        }
    }

    /// <summary>Midway between the surfaces at a clipped point.</summary>
    static Vector2 FacePoint(Vector2 clip, Vector2 plane, Vector2 normal, float faceRadius, float otherRadius)
    {
        // With radii 0.01 for the face and 0.02 for the other body, and a clip point 0.02 above
        // the plane, the surfaces lie at 0.01 and 0, and the result at 0.005.
        var onFace = clip + (faceRadius - Vector2.Dot(clip - plane, normal)) * normal;
        var onOther = clip - otherRadius * normal;
        return 0.5f * (onFace + onOther);
    }

    void SetUpPoint(ref OnePoint r, ref Overlap o, int contact, float friction, float restitution, Vector2 normal, Vector2 point, float normalImpulse, float tangentImpulse)
    {
        r.A = o.A;
        r.B = o.B;
        r.Contact = contact;
        r.Normal = normal;
        r.Friction = friction;
        r.MA = o.MA; r.MB = o.MB; r.IA = o.IA; r.IB = o.IB;
        r.NormalImpulse = normalImpulse;
        r.TangentImpulse = tangentImpulse;
        // The slots and inverse masses must already be in the row, since PointMasses reads them
        // from it.
        PointMasses(ref r, point, restitution, normal, out r.RA, out r.RB, out r.NormalMass, out r.TangentMass, out r.Bias);
        var tangent = new Vector2(normal.Y, -normal.X);
        // Only the turning terms appear, because the normal and tangent are at right angles and
        // the straight-line parts cancel.
        r.Coupling = r.IA * Cross(r.RA, normal) * Cross(r.RA, tangent) + r.IB * Cross(r.RB, normal) * Cross(r.RB, tangent);
    }

    /// <summary>
    /// Works out one point's offsets, masses and bias. The results go out by parameter, so that
    /// TrySetUpTwo can use it for the second point with the first point's row.
    /// </summary>
    void PointMasses(ref OnePoint r, Vector2 point, float restitution, Vector2 normal, out Vector2 rA, out Vector2 rB, out float normalMass, out float tangentMass, out float bias)
    {
        ref var a = ref solverBodies[r.A];
        ref var b = ref solverBodies[r.B];
        rA = point - a.C;
        rB = point - b.C;
        var tangent = new Vector2(normal.Y, -normal.X);
        float rnA = Cross(rA, normal), rnB = Cross(rB, normal);
        float kNormal = r.MA + r.MB + r.IA * rnA * rnA + r.IB * rnB * rnB;
        // Two immovable bodies give zero here instead of a division by zero, and so no impulse.
        normalMass = kNormal > 0f ? 1f / kNormal : 0f;
        float rtA = Cross(rA, tangent), rtB = Cross(rB, tangent);
        float kTangent = r.MA + r.MB + r.IA * rtA * rtA + r.IB * rtB * rtB;
        tangentMass = kTangent > 0f ? 1f / kTangent : 0f;
        ref var va = ref motions[r.A];
        ref var vb = ref motions[r.B];
        // Read before the stored impulses are applied, so this is the speed at which the bodies
        // really meet.
        float vRel = Vector2.Dot(normal, vb.V + Cross(vb.W, rB) - va.V - Cross(va.W, rA));
        // Negative means closing. At -4 with restitution 0.5, if that is past the threshold, the
        // bias is 2 and the bodies part at half the speed. Slower touches get no bounce, so
        // resting bodies settle.
        bias = vRel < -VelocityThreshold ? -restitution * vRel : 0f;
    }

    /// <summary>
    /// Builds the pair in a local copy and stores it only when it is accepted, so a refusal leaves
    /// twoPoints and its count as they were.
    /// </summary>
    bool TrySetUpTwo(ref Overlap o, ref Manifold m, int contact, float friction, float restitution, Vector2 normal, Vector2 w0, Vector2 w1, ref int twos)
    {
        var r = new TwoPoints();
        SetUpPoint(ref r.P, ref o, contact, friction, restitution, normal, w0, m.P0.NormalImpulse, m.P0.TangentImpulse);
        PointMasses(ref r.P, w1, restitution, normal, out r.RA1, out r.RB1, out r.NormalMass1, out r.TangentMass1, out r.Bias1);
        r.NormalImpulse1 = m.P1.NormalImpulse;
        r.TangentImpulse1 = m.P1.TangentImpulse;
        float rn1A = Cross(r.P.RA, normal), rn1B = Cross(r.P.RB, normal);
        float rn2A = Cross(r.RA1, normal), rn2B = Cross(r.RB1, normal);
        float mA = r.P.MA, mB = r.P.MB, iA = r.P.IA, iB = r.P.IB;
        float k11 = mA + mB + iA * rn1A * rn1A + iB * rn1B * rn1B;
        float k22 = mA + mB + iA * rn2A * rn2A + iB * rn2B * rn2B;
        float k12 = mA + mB + iA * rn1A * rn2A + iB * rn1B * rn2B;
        // If neither body can turn, all three terms are equal and this is zero, so the pair is
        // refused. Passing the test below also proves it positive, which makes the division safe
        // to do.
        float det = k11 * k22 - k12 * k12;
        // The two points are nearly one: the caller keeps the first alone.
        if (!(k11 * k11 < MaxConditionNumber * det)) return false;
        r.K11 = k11; r.K12 = k12; r.K22 = k22;
        float inv = 1f / det;
        r.N11 = inv * k22; r.N12 = -inv * k12; r.N22 = inv * k11;
        if (twos == twoPoints.Length) Array.Resize(ref twoPoints, twos * 2);
        twoPoints[twos++] = r;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Apply(ref Motion a, ref Motion b, ref OnePoint r, Vector2 rA, Vector2 rB, Vector2 impulse)
    {
        // A body that does not move is not written: the sand under a pile is one body, and writing it
        // from every touch would chain them all one after another.
        if (r.MA != 0f || r.IA != 0f)
        {
            // A gets the impulse reversed and B gets it as given, so the pair's total momentum is
            // unchanged when both can move.
            a.V -= r.MA * impulse;
            a.W -= r.IA * Cross(rA, impulse);
        }
        if (r.MB != 0f || r.IB != 0f)
        {
            b.V += r.MB * impulse;
            b.W += r.IB * Cross(rB, impulse);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void SolveOne(ref OnePoint r, Span<Motion> motion)
    {
        // The indices come from the solve's own slots, all within the span.
        ref var a = ref Unsafe.Add(ref MemoryMarshal.GetReference(motion), r.A);
        ref var b = ref Unsafe.Add(ref MemoryMarshal.GetReference(motion), r.B);
        var n = r.Normal;
        var t = new Vector2(n.Y, -n.X);
        // The velocity of B's point as seen from A's.
        var dv = b.V + Cross(b.W, r.RB) - a.V - Cross(a.W, r.RA);

        // Friction first, bounded by the push of the last pass; the normal speed it leaves follows from
        // the turn it gives, so both impulses go to the bodies at once.
        float lambdaT = r.TangentMass * -Vector2.Dot(dv, t);
        // Friction and the normal total must not be negative, since Math.Clamp throws when its
        // lower bound is above the upper.
        float max = r.Friction * r.NormalImpulse;
        float totalT = Math.Clamp(r.TangentImpulse + lambdaT, -max, max);
        lambdaT = totalT - r.TangentImpulse;
        r.TangentImpulse = totalT;

        float vn = Vector2.Dot(dv, n) + r.Coupling * lambdaT;
        float lambdaN = -r.NormalMass * (vn - r.Bias);
        // The total is held at zero or above, not the change, so a later pass may take back an
        // earlier push: a total of 3 and a change of -5 end at 0, and -3 is applied.
        float totalN = MathF.Max(r.NormalImpulse + lambdaN, 0f);
        lambdaN = totalN - r.NormalImpulse;
        r.NormalImpulse = totalN;

        Apply(ref a, ref b, ref r, r.RA, r.RB, lambdaN * n + lambdaT * t);
    }

    /// <summary>Both points of a face contact at once, so that a box lying flat rests flat: the
    /// pushes that keep neither point closing, with none of them pulling.</summary>
    static void SolveTwo(ref TwoPoints r, Span<Motion> motion)
    {
        ref var p = ref r.P;
        ref var a = ref motion[p.A];
        ref var b = ref motion[p.B];
        var normal = p.Normal;
        var t = new Vector2(normal.Y, -normal.X);

        // Friction is solved for each point in turn, each bounded by its own normal total, before
        // the two normal impulses are solved together.
        var dv = b.V + Cross(b.W, p.RB) - a.V - Cross(a.W, p.RA);
        float lambda = p.TangentMass * -Vector2.Dot(dv, t);
        float max = p.Friction * p.NormalImpulse;
        float total = Math.Clamp(p.TangentImpulse + lambda, -max, max);
        Apply(ref a, ref b, ref p, p.RA, p.RB, (total - p.TangentImpulse) * t);
        p.TangentImpulse = total;

        // Read again because the first point's friction has just changed the velocities.
        dv = b.V + Cross(b.W, r.RB1) - a.V - Cross(a.W, r.RA1);
        lambda = r.TangentMass1 * -Vector2.Dot(dv, t);
        max = p.Friction * r.NormalImpulse1;
        total = Math.Clamp(r.TangentImpulse1 + lambda, -max, max);
        Apply(ref a, ref b, ref p, r.RA1, r.RB1, (total - r.TangentImpulse1) * t);
        r.TangentImpulse1 = total;

        float a1 = p.NormalImpulse, a2 = r.NormalImpulse1;
        var dv1 = b.V + Cross(b.W, p.RB) - a.V - Cross(a.W, p.RA);
        var dv2 = b.V + Cross(b.W, r.RB1) - a.V - Cross(a.W, r.RA1);
        float b1 = Vector2.Dot(dv1, normal) - p.Bias;
        float b2 = Vector2.Dot(dv2, normal) - r.Bias1;
        // Takes out the effect of the pushes already given, leaving the speeds the points would
        // have with none. The cases below therefore solve for new totals, not changes.
        b1 -= r.K11 * a1 + r.K12 * a2;
        b2 -= r.K12 * a1 + r.K22 * a2;

        // First case: both points push and both end with no speed beyond their bias.
        float x1 = -(r.N11 * b1 + r.N12 * b2);
        float x2 = -(r.N12 * b1 + r.N22 * b2);
        if (!(x1 >= 0f && x2 >= 0f))
        {
            // Second case: only the first point pushes, and the second must not be left closing.
            // With K11 = K22 = 2, K12 = 1, b1 = -3 and b2 = 0, the first case gives 2 and -1,
            // which would pull; this one gives 1.5 and 0, and leaves the second point parting at
            // 1.5.
            x1 = -p.NormalMass * b1;
            x2 = 0f;
            if (!(x1 >= 0f && r.K12 * x1 + b2 >= 0f))
            {
                // Third case: the same with the points exchanged.
                x1 = 0f;
                x2 = -r.NormalMass1 * b2;
                if (!(x2 >= 0f && r.K12 * x2 + b1 >= 0f))
                {
                    // Last case: neither pushes, valid only if both points are already parting. If
                    // this fails too, the normal totals stay as they were, while the friction
                    // above remains applied.
                    x1 = 0f;
                    x2 = 0f;
                    if (!(b1 >= 0f && b2 >= 0f)) return;
                }
            }
        }
        // Only the difference from the old totals is applied, since the bodies already carry the
        // rest.
        var i1 = (x1 - a1) * normal;
        var i2 = (x2 - a2) * normal;
        if (p.MA != 0f || p.IA != 0f)
        {
            a.V -= p.MA * (i1 + i2);
            a.W -= p.IA * (Cross(p.RA, i1) + Cross(r.RA1, i2));
        }
        if (p.MB != 0f || p.IB != 0f)
        {
            b.V += p.MB * (i1 + i2);
            b.W += p.IB * (Cross(p.RB, i1) + Cross(r.RB1, i2));
        }
        p.NormalImpulse = x1;
        r.NormalImpulse1 = x2;
    }

    /// <summary>Pushes the bodies a step of the way out of each point's overlap; the most negative
    /// separation seen.</summary>
    static float SolvePosition(ref Overlap k, Span<SolverBody> place)
    {
        ref var a = ref Unsafe.Add(ref MemoryMarshal.GetReference(place), k.A);
        ref var b = ref Unsafe.Add(ref MemoryMarshal.GetReference(place), k.B);
        float mA = k.MA, mB = k.MB, iA = k.IA, iB = k.IB;
        float minSeparation = 0f;
        // The places are read afresh for each point, so the second sees the move made for the
        // first.
        for (int j = 0; j < k.Points; j++)
        {
            Vector2 normal, point;
            float separation;
            switch (k.Kind)
            {
                case ManifoldKind.Circles:
                {
                    var pA = At(a, k.LocalPoint);
                    var pB = At(b, k.LocalPoint0);
                    var d = pB - pA;
                    float len = d.Length();
                    normal = len > 1e-6f ? d / len : new Vector2(1f, 0f);
                    point = 0.5f * (pA + pB);
                    separation = len - k.Radii;
                    break;
                }
                case ManifoldKind.FaceA:
                {
                    normal = Turned(a, k.LocalNormal);
                    var plane = At(a, k.LocalPoint);
                    point = At(b, j == 0 ? k.LocalPoint0 : k.LocalPoint1);
                    separation = Vector2.Dot(point - plane, normal) - k.Radii;
                    break;
                }
                default:
                {
                    normal = Turned(b, k.LocalNormal);
                    var plane = At(b, k.LocalPoint);
                    point = At(a, j == 0 ? k.LocalPoint0 : k.LocalPoint1);
                    separation = Vector2.Dot(point - plane, normal) - k.Radii;
                    // Reversed only after the separation is measured along the face's own normal,
                    // so that the push below again runs from A to B.
                    normal = -normal;
                    break;
                }
            }
            minSeparation = MathF.Min(minSeparation, separation);
            // Zero or negative: bodies are only pushed apart, and an overlap up to the slop is
            // left, so that resting bodies stay in touch.
            float C = Math.Clamp(Baumgarte * (separation + Collide.LinearSlop), -MaxLinearCorrection, 0f);
            if (C == 0f) continue;
            var rA = point - a.C;
            var rB = point - b.C;
            float rnA = Cross(rA, normal), rnB = Cross(rB, normal);
            float K = mA + mB + iA * rnA * rnA + iB * rnB * rnB;
            // An impulse in units of position: it moves the places directly, shared out by inverse
            // mass and inertia.
            float impulse = K > 0f ? -C / K : 0f;
            var P = impulse * normal;
            if (mA != 0f) a.C -= mA * P;
            if (mB != 0f) b.C += mB * P;
            if (iA != 0f) Turn(ref a, -iA * Cross(rA, P));
            if (iB != 0f) Turn(ref b, iB * Cross(rB, P));
        }
        return minSeparation;
    }

    /// <summary>A point given about a body's centre of mass, in the world.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector2 At(in SolverBody s, Vector2 local) => s.C + Turned(s, local);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector2 Turned(in SolverBody s, Vector2 v) => new(s.Cos * v.X - s.Sin * v.Y, s.Sin * v.X + s.Cos * v.Y);

    /// <summary>Turns a body by a small angle, its sine and cosine moved along to first order: the
    /// position passes turn bodies by thousandths of a radian, and the step's end works both out again
    /// from the angle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Turn(ref SolverBody s, float angle)
    {
        s.A += angle;
        // The new cosine is held aside so that the sine's update still reads the old one. The
        // pair's length grows slightly: an angle of 0.001 stretches it by about one part in two
        // million.
        float c = s.Cos - angle * s.Sin;
        s.Sin += angle * s.Cos;
        s.Cos = c;
    }
}
