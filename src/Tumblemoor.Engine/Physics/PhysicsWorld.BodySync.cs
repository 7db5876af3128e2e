using Vector2 = System.Numerics.Vector2;

namespace Tumblemoor.Engine.Physics;

/// <summary>Keeping bodies and their objects in step: game code's moves go into the simulation before
/// a step, the simulation's results come back to the transforms after it.</summary>
public sealed partial class PhysicsWorld
{
    void BeforeStep(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var body = pb.Body;

            // Game code moved the object: the body jumps there.
            var t = pb.Owner.Transform;
            var p = t.Position;
            float rot = t.Rotation;
            if (p.X != pb.SyncedPosition.X || p.Y != pb.SyncedPosition.Y || rot != pb.SyncedRotation)
            {
                body.SetTransform(new Vector2(p.X, p.Y) * scale, rot * DegToRad);
                pb.SyncedPosition = new Vector2(p.X, p.Y);
                pb.SyncedRotation = rot;
                pb.WrittenPosition = body.Position;
                pb.WrittenRotation = body.Rotation;
                if (body.BodyType != BodyType.Static) body.Awake = true;
                else StaticGeometryChanged();
            }

            for (int c = 0; c < pb.Colliders.Count; c++)
            {
                var collider = pb.Colliders[c];
                if (collider.ShapeDirty || collider.Transform.LossyScale != collider.BuiltScale) Rebuild(pb, collider);
            }

            var rb = pb.Rigidbody;
            if (rb is null) continue;
            if (rb.PendingRotation is float target)
            {
                rb.PendingRotation = null;
                pb.RestoreAngularVelocity ??= body.AngularVelocity;
                body.AngularVelocity = (target * DegToRad - body.Rotation) / dt;
            }
            if (body.BodyType == BodyType.Dynamic && Continuous == ContinuousCollision.FastCircles && body.Awake) NoteSweepCandidate(pb);
        }
    }

    void AfterStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.Rigidbody is null) continue;
            var body = pb.Body;
            if (pb.RestoreAngularVelocity is float w)
            {
                pb.RestoreAngularVelocity = null;
                body.AngularVelocity = w;
            }
            var p = body.Position;
            float r = body.Rotation;
            pb.PreviousPosition = pb.WrittenPosition;
            pb.PreviousRotation = pb.WrittenRotation;
            pb.Stepped = true;
            if (p == pb.WrittenPosition && r == pb.WrittenRotation) continue;
            pb.WrittenPosition = p;
            pb.WrittenRotation = r;
            var t = pb.Owner.Transform;
            t.Position = new System.Numerics.Vector3(p.X / scale, p.Y / scale, t.Position.Z);
            t.Rotation = r * RadToDeg;
            // Read back what the transform holds, so the next step can tell game code's moves apart.
            var back = t.Position;
            pb.SyncedPosition = new Vector2(back.X, back.Y);
            pb.SyncedRotation = t.Rotation;
        }

        foreach (var key in heldPairs)
        {
            if (!pairs.TryGetValue(key, out var state)) continue;
            state.Held = false;
            if (state.Touching == 0) DropPair(key, state);
        }
        heldPairs.Clear();
        if (sweptPairs.Count > 0) ReleaseSweptPairs();
    }

    /// <summary>Places every body's object, as drawn, <paramref name="fraction"/> of the way from its
    /// state before the last step to its state after it (0: where the step before left it). Reads the
    /// bodies only; the simulation and the stepped transforms stay as they are.</summary>
    internal void ShowBetweenSteps(float fraction)
    {
        float back = 1f - Math.Clamp(fraction, 0f, 1f);
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.Rigidbody is null) continue;
            var t = pb.Owner.Transform;
            if (!pb.Stepped || pb.PreviousPosition == pb.WrittenPosition && pb.PreviousRotation == pb.WrittenRotation
                || MovedByGame(pb))
            {
                t.ClearDrawnShift();
                continue;
            }
            var d = pb.PreviousPosition - pb.WrittenPosition;
            t.SetDrawnShift(new Vector2(d.X * back / scale, d.Y * back / scale), (pb.PreviousRotation - pb.WrittenRotation) * back * RadToDeg);
        }
    }

    static bool MovedByGame(PhysicsBody pb)
    {
        var t = pb.Owner.Transform;
        var p = t.Position;
        return p.X != pb.SyncedPosition.X || p.Y != pb.SyncedPosition.Y || t.Rotation != pb.SyncedRotation;
    }
}
