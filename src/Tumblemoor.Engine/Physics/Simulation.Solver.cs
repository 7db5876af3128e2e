using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tumblemoor.Engine.Physics;

/// <summary>
/// Solving a step: velocities first (gravity, damping, then the touches with friction and bounce, the
/// impulses of the last step given again at the start), positions moved, then overlaps pushed apart a
/// little at a time. A sleeping body touched by a moving one takes part as if fixed until it wakes.
/// </summary>
internal sealed partial class Simulation
{
    const float Baumgarte = 0.2f;
    const float MaxLinearCorrection = 0.2f;
    const float MaxConditionNumber = 1000f;

    struct SolverBody
    {
        public Vector2 C;
        public float A;
        public Vector2 V;
        public float W;
        public float InvMass, InvI;
        public Vector2 LocalCenter;
    }

    struct ConstraintPoint
    {
        public Vector2 RA, RB;
        public float NormalImpulse, TangentImpulse;
        public float NormalMass, TangentMass;
        public float VelocityBias;
    }

    struct Constraint
    {
        public int A, B, Contact;
        public Vector2 Normal;
        public float Friction, Restitution;
        public float InvMassA, InvMassB, InvIA, InvIB;
        public int PointCount;
        public ConstraintPoint P0, P1;
        public float K11, K12, K22, N11, N12, N22;
        // For the position passes.
        public ManifoldKind Kind;
        public Vector2 LocalNormal, LocalPoint, LocalPoint0, LocalPoint1;
        public float RadiusA, RadiusB;
        public int ManifoldPoints;
    }

    SolverBody[] solverBodies = new SolverBody[256];
    SimBody[] solverOwners = new SimBody[256];
    Constraint[] constraints = new Constraint[256];
    int solverCount;
    int solveStamp;

    int Slot(SimBody b)
    {
        if (b.SolveStamp == solveStamp) return b.SolverIndex;
        if (solverCount == solverBodies.Length)
        {
            Array.Resize(ref solverBodies, solverCount * 2);
            Array.Resize(ref solverOwners, solverCount * 2);
        }
        int i = solverCount++;
        b.SolveStamp = solveStamp;
        b.SolverIndex = i;
        solverOwners[i] = b;
        bool moves = b.Active;
        solverBodies[i] = new SolverBody
        {
            C = b.centre,
            A = b.Rotation,
            V = moves ? b.V : default,
            W = moves ? b.W : 0f,
            InvMass = moves ? b.InvMass : 0f,
            InvI = moves ? b.InvI : 0f,
            LocalCenter = b.LocalCenter,
        };
        return i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector2 Cross(float w, Vector2 r) => new(-w * r.Y, w * r.X);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Pose PoseOf(in SolverBody s)
    {
        var (sin, cos) = MathF.SinCos(s.A);
        var p = s.C - new Vector2(cos * s.LocalCenter.X - sin * s.LocalCenter.Y, sin * s.LocalCenter.X + cos * s.LocalCenter.Y);
        return new Pose(p, cos, sin);
    }

    static float RadiusOf(in Part p) => p.Radius;

    void Solve(float h, int velocityIterations, int positionIterations)
    {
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
            ref var s = ref solverBodies[i];
            if (solverOwners[i].BodyType != BodyType.Dynamic) continue;
            var b = solverOwners[i];
            s.V += h * Gravity;
            s.V *= 1f / (1f + h * b.LinearDamping);
            s.W *= 1f / (1f + h * b.AngularDamping);
        }

        int count = 0;
        for (int i = 0; i < contactCount; i++)
        {
            ref var c = ref contacts[i];
            if (c.Sensor || !(c.BodyA.Active || c.BodyB.Active)) continue;
            if (count == constraints.Length) Array.Resize(ref constraints, count * 2);
            ref var k = ref constraints[count++];
            k.Contact = i;
            k.A = Slot(c.BodyA);
            k.B = Slot(c.BodyB);
            ref var pa = ref parts[c.PartA];
            ref var pb = ref parts[c.PartB];
            k.RadiusA = RadiusOf(pa);
            k.RadiusB = RadiusOf(pb);
            k.Friction = c.Friction;
            k.Restitution = c.Restitution;
            ref var m = ref c.Manifold;
            k.Kind = m.Kind;
            k.LocalNormal = m.LocalNormal;
            k.LocalPoint = m.LocalPoint;
            k.LocalPoint0 = m.P0.LocalPoint;
            k.LocalPoint1 = m.P1.LocalPoint;
            k.ManifoldPoints = m.PointCount;
            k.PointCount = m.PointCount;
            k.P0.NormalImpulse = m.P0.NormalImpulse;
            k.P0.TangentImpulse = m.P0.TangentImpulse;
            k.P1.NormalImpulse = m.PointCount > 1 ? m.P1.NormalImpulse : 0f;
            k.P1.TangentImpulse = m.PointCount > 1 ? m.P1.TangentImpulse : 0f;
        }
        // Slots for what the constraints reach were added above; the solver arrays are final now.
        for (int i = 0; i < count; i++) SetUp(ref constraints[i]);

        for (int i = 0; i < count; i++) WarmStart(ref constraints[i]);
        for (int it = 0; it < velocityIterations; it++)
            for (int i = 0; i < count; i++) SolveVelocity(ref constraints[i]);
        for (int i = 0; i < count; i++)
        {
            ref var k = ref constraints[i];
            ref var m = ref contacts[k.Contact].Manifold;
            m.P0.NormalImpulse = k.P0.NormalImpulse;
            m.P0.TangentImpulse = k.P0.TangentImpulse;
            if (m.PointCount > 1)
            {
                m.P1.NormalImpulse = k.P1.NormalImpulse;
                m.P1.TangentImpulse = k.P1.TangentImpulse;
            }
        }

        // Positions.
        for (int i = 0; i < solverCount; i++)
        {
            ref var s = ref solverBodies[i];
            if (!solverOwners[i].Active) continue;
            var translation = h * s.V;
            float t2 = translation.LengthSquared();
            if (t2 > MaxTranslation * MaxTranslation) s.V *= MaxTranslation / MathF.Sqrt(t2);
            float rotation = h * s.W;
            if (rotation * rotation > MaxRotation * MaxRotation) s.W *= MaxRotation / MathF.Abs(rotation);
            s.C += h * s.V;
            s.A += h * s.W;
        }
        for (int it = 0; it < positionIterations; it++)
        {
            float minSeparation = 0f;
            for (int i = 0; i < count; i++) minSeparation = MathF.Min(minSeparation, SolvePosition(ref constraints[i]));
            // Close enough: the overlaps left are within the slop.
            if (minSeparation >= -3f * Collide.LinearSlop) break;
        }

        for (int i = 0; i < solverCount; i++)
        {
            var b = solverOwners[i];
            if (!b.Active) continue;
            ref var s = ref solverBodies[i];
            b.Place(s.C, s.A);
            b.V = s.V;
            b.W = s.W;
        }
    }

    void WorldPoints(ref Constraint k, in Pose poseA, in Pose poseB, out Vector2 normal, out Vector2 point0, out Vector2 point1)
    {
        point1 = default;
        switch (k.Kind)
        {
            case ManifoldKind.Circles:
            {
                var pA = poseA.Apply(k.LocalPoint);
                var pB = poseB.Apply(k.LocalPoint0);
                normal = Vector2.DistanceSquared(pA, pB) > 1e-12f ? Vector2.Normalize(pB - pA) : new Vector2(1f, 0f);
                var cA = pA + k.RadiusA * normal;
                var cB = pB - k.RadiusB * normal;
                point0 = 0.5f * (cA + cB);
                break;
            }
            case ManifoldKind.FaceA:
            {
                normal = poseA.Rotate(k.LocalNormal);
                var plane = poseA.Apply(k.LocalPoint);
                point0 = FacePoint(poseB.Apply(k.LocalPoint0), plane, normal, k.RadiusA, k.RadiusB);
                if (k.ManifoldPoints > 1) point1 = FacePoint(poseB.Apply(k.LocalPoint1), plane, normal, k.RadiusA, k.RadiusB);
                break;
            }
            default:
            {
                normal = poseB.Rotate(k.LocalNormal);
                var plane = poseB.Apply(k.LocalPoint);
                point0 = FacePoint(poseA.Apply(k.LocalPoint0), plane, normal, k.RadiusB, k.RadiusA);
                if (k.ManifoldPoints > 1) point1 = FacePoint(poseA.Apply(k.LocalPoint1), plane, normal, k.RadiusB, k.RadiusA);
                normal = -normal;
                break;
            }
        }
    }

    /// <summary>Midway between the surfaces at a clipped point.</summary>
    static Vector2 FacePoint(Vector2 clip, Vector2 plane, Vector2 normal, float faceRadius, float otherRadius)
    {
        var onFace = clip + (faceRadius - Vector2.Dot(clip - plane, normal)) * normal;
        var onOther = clip - otherRadius * normal;
        return 0.5f * (onFace + onOther);
    }

    void SetUp(ref Constraint k)
    {
        ref var a = ref solverBodies[k.A];
        ref var b = ref solverBodies[k.B];
        k.InvMassA = a.InvMass;
        k.InvMassB = b.InvMass;
        k.InvIA = a.InvI;
        k.InvIB = b.InvI;
        WorldPoints(ref k, PoseOf(a), PoseOf(b), out var normal, out var w0, out var w1);
        k.Normal = normal;
        var tangent = new Vector2(normal.Y, -normal.X);
        SetUpPoint(ref k.P0, w0, ref a, ref b, ref k, normal, tangent);
        if (k.PointCount > 1)
        {
            SetUpPoint(ref k.P1, w1, ref a, ref b, ref k, normal, tangent);
            float rn1A = Cross(k.P0.RA, normal), rn1B = Cross(k.P0.RB, normal);
            float rn2A = Cross(k.P1.RA, normal), rn2B = Cross(k.P1.RB, normal);
            float mA = k.InvMassA, mB = k.InvMassB, iA = k.InvIA, iB = k.InvIB;
            float k11 = mA + mB + iA * rn1A * rn1A + iB * rn1B * rn1B;
            float k22 = mA + mB + iA * rn2A * rn2A + iB * rn2B * rn2B;
            float k12 = mA + mB + iA * rn1A * rn2A + iB * rn1B * rn2B;
            float det = k11 * k22 - k12 * k12;
            if (k11 * k11 < MaxConditionNumber * det)
            {
                k.K11 = k11; k.K12 = k12; k.K22 = k22;
                float inv = 1f / det;
                k.N11 = inv * k22; k.N12 = -inv * k12; k.N22 = inv * k11;
            }
            else
            {
                // The two points are nearly one: keep one.
                k.PointCount = 1;
            }
        }
    }

    void SetUpPoint(ref ConstraintPoint p, Vector2 point, ref SolverBody a, ref SolverBody b, ref Constraint k, Vector2 normal, Vector2 tangent)
    {
        p.RA = point - a.C;
        p.RB = point - b.C;
        float rnA = Cross(p.RA, normal), rnB = Cross(p.RB, normal);
        float kNormal = k.InvMassA + k.InvMassB + k.InvIA * rnA * rnA + k.InvIB * rnB * rnB;
        p.NormalMass = kNormal > 0f ? 1f / kNormal : 0f;
        float rtA = Cross(p.RA, tangent), rtB = Cross(p.RB, tangent);
        float kTangent = k.InvMassA + k.InvMassB + k.InvIA * rtA * rtA + k.InvIB * rtB * rtB;
        p.TangentMass = kTangent > 0f ? 1f / kTangent : 0f;
        float vRel = Vector2.Dot(normal, b.V + Cross(b.W, p.RB) - a.V - Cross(a.W, p.RA));
        p.VelocityBias = vRel < -VelocityThreshold ? -k.Restitution * vRel : 0f;
    }

    void WarmStart(ref Constraint k)
    {
        ref var a = ref solverBodies[k.A];
        ref var b = ref solverBodies[k.B];
        var tangent = new Vector2(k.Normal.Y, -k.Normal.X);
        Apply(ref a, ref b, ref k, k.P0, k.P0.NormalImpulse * k.Normal + k.P0.TangentImpulse * tangent);
        if (k.PointCount > 1) Apply(ref a, ref b, ref k, k.P1, k.P1.NormalImpulse * k.Normal + k.P1.TangentImpulse * tangent);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Apply(ref SolverBody a, ref SolverBody b, ref Constraint k, in ConstraintPoint p, Vector2 impulse)
    {
        a.V -= k.InvMassA * impulse;
        a.W -= k.InvIA * Cross(p.RA, impulse);
        b.V += k.InvMassB * impulse;
        b.W += k.InvIB * Cross(p.RB, impulse);
    }

    void SolveVelocity(ref Constraint k)
    {
        ref var a = ref solverBodies[k.A];
        ref var b = ref solverBodies[k.B];
        var normal = k.Normal;
        var tangent = new Vector2(normal.Y, -normal.X);

        // Friction first, bounded by the push of the last pass.
        Friction(ref a, ref b, ref k, ref k.P0, tangent);
        if (k.PointCount > 1) Friction(ref a, ref b, ref k, ref k.P1, tangent);

        if (k.PointCount == 1)
        {
            ref var p = ref k.P0;
            var dv = b.V + Cross(b.W, p.RB) - a.V - Cross(a.W, p.RA);
            float vn = Vector2.Dot(dv, normal);
            float lambda = -p.NormalMass * (vn - p.VelocityBias);
            float total = MathF.Max(p.NormalImpulse + lambda, 0f);
            lambda = total - p.NormalImpulse;
            p.NormalImpulse = total;
            Apply(ref a, ref b, ref k, p, lambda * normal);
            return;
        }
        SolveTwoPoints(ref a, ref b, ref k, normal);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Friction(ref SolverBody a, ref SolverBody b, ref Constraint k, ref ConstraintPoint p, Vector2 tangent)
    {
        var dv = b.V + Cross(b.W, p.RB) - a.V - Cross(a.W, p.RA);
        float vt = Vector2.Dot(dv, tangent);
        float lambda = p.TangentMass * -vt;
        float max = k.Friction * p.NormalImpulse;
        float total = Math.Clamp(p.TangentImpulse + lambda, -max, max);
        lambda = total - p.TangentImpulse;
        p.TangentImpulse = total;
        Apply(ref a, ref b, ref k, p, lambda * tangent);
    }

    /// <summary>Both points of a face contact at once, so that a box lying flat rests flat: the
    /// pushes that keep neither point closing, with none of them pulling.</summary>
    static void SolveTwoPoints(ref SolverBody a, ref SolverBody b, ref Constraint k, Vector2 normal)
    {
        ref var p1 = ref k.P0;
        ref var p2 = ref k.P1;
        float a1 = p1.NormalImpulse, a2 = p2.NormalImpulse;
        var dv1 = b.V + Cross(b.W, p1.RB) - a.V - Cross(a.W, p1.RA);
        var dv2 = b.V + Cross(b.W, p2.RB) - a.V - Cross(a.W, p2.RA);
        float b1 = Vector2.Dot(dv1, normal) - p1.VelocityBias;
        float b2 = Vector2.Dot(dv2, normal) - p2.VelocityBias;
        b1 -= k.K11 * a1 + k.K12 * a2;
        b2 -= k.K12 * a1 + k.K22 * a2;

        float x1 = -(k.N11 * b1 + k.N12 * b2);
        float x2 = -(k.N12 * b1 + k.N22 * b2);
        if (x1 >= 0f && x2 >= 0f) { Push(ref a, ref b, ref k, normal, x1, x2); return; }

        x1 = -p1.NormalMass * b1;
        x2 = 0f;
        float vn2 = k.K12 * x1 + b2;
        if (x1 >= 0f && vn2 >= 0f) { Push(ref a, ref b, ref k, normal, x1, x2); return; }

        x1 = 0f;
        x2 = -p2.NormalMass * b2;
        float vn1 = k.K12 * x2 + b1;
        if (x2 >= 0f && vn1 >= 0f) { Push(ref a, ref b, ref k, normal, x1, x2); return; }

        if (b1 >= 0f && b2 >= 0f) Push(ref a, ref b, ref k, normal, 0f, 0f);
    }

    static void Push(ref SolverBody a, ref SolverBody b, ref Constraint k, Vector2 normal, float x1, float x2)
    {
        ref var p1 = ref k.P0;
        ref var p2 = ref k.P1;
        var i1 = (x1 - p1.NormalImpulse) * normal;
        var i2 = (x2 - p2.NormalImpulse) * normal;
        a.V -= k.InvMassA * (i1 + i2);
        a.W -= k.InvIA * (Cross(p1.RA, i1) + Cross(p2.RA, i2));
        b.V += k.InvMassB * (i1 + i2);
        b.W += k.InvIB * (Cross(p1.RB, i1) + Cross(p2.RB, i2));
        p1.NormalImpulse = x1;
        p2.NormalImpulse = x2;
    }

    /// <summary>Pushes the bodies a step of the way out of each point's overlap; the most negative
    /// separation seen.</summary>
    float SolvePosition(ref Constraint k)
    {
        ref var a = ref solverBodies[k.A];
        ref var b = ref solverBodies[k.B];
        float mA = k.InvMassA, mB = k.InvMassB, iA = k.InvIA, iB = k.InvIB;
        float minSeparation = 0f;
        for (int j = 0; j < k.ManifoldPoints; j++)
        {
            var poseA = PoseOf(a);
            var poseB = PoseOf(b);
            Vector2 normal, point;
            float separation;
            switch (k.Kind)
            {
                case ManifoldKind.Circles:
                {
                    var pA = poseA.Apply(k.LocalPoint);
                    var pB = poseB.Apply(k.LocalPoint0);
                    var d = pB - pA;
                    float len = d.Length();
                    normal = len > 1e-6f ? d / len : new Vector2(1f, 0f);
                    point = 0.5f * (pA + pB);
                    separation = Vector2.Dot(d, normal) - k.RadiusA - k.RadiusB;
                    break;
                }
                case ManifoldKind.FaceA:
                {
                    normal = poseA.Rotate(k.LocalNormal);
                    var plane = poseA.Apply(k.LocalPoint);
                    var clip = poseB.Apply(j == 0 ? k.LocalPoint0 : k.LocalPoint1);
                    separation = Vector2.Dot(clip - plane, normal) - k.RadiusA - k.RadiusB;
                    point = clip;
                    break;
                }
                default:
                {
                    normal = poseB.Rotate(k.LocalNormal);
                    var plane = poseB.Apply(k.LocalPoint);
                    var clip = poseA.Apply(j == 0 ? k.LocalPoint0 : k.LocalPoint1);
                    separation = Vector2.Dot(clip - plane, normal) - k.RadiusA - k.RadiusB;
                    point = clip;
                    normal = -normal;
                    break;
                }
            }
            var rA = point - a.C;
            var rB = point - b.C;
            minSeparation = MathF.Min(minSeparation, separation);
            float C = Math.Clamp(Baumgarte * (separation + Collide.LinearSlop), -MaxLinearCorrection, 0f);
            float rnA = Cross(rA, normal), rnB = Cross(rB, normal);
            float K = mA + mB + iA * rnA * rnA + iB * rnB * rnB;
            float impulse = K > 0f ? -C / K : 0f;
            var P = impulse * normal;
            a.C -= mA * P;
            a.A -= iA * Cross(rA, P);
            b.C += mB * P;
            b.A += iB * Cross(rB, P);
        }
        return minSeparation;
    }
}
