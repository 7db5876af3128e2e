/*
 * Turns rigidbodies and colliders into simulation bodies and fixtures, and takes them out again.
 * An attached collider joins the nearest rigidbody in play at or above its object, or gets a
 * static body of its own; then its fixtures are built and the body's mass is spread over them.
 * BeforeStep calls Rebuild when a collider's shape or scale has changed. Positions are multiplied
 * by the world's scale and degrees become radians on the way in.
 */
using Tumblemoor.Engine.Core;
using Vector2 = System.Numerics.Vector2;

namespace Tumblemoor.Engine.Physics;

/// <summary>Bodies and colliders entering and leaving the simulation, and shapes rebuilt when they change.</summary>
public sealed partial class PhysicsWorld
{
    // ───────────────────────────── bodies and colliders ─────────────────────────────

    internal void Attach(Rigidbody rb)
    {
        if (rb.Body is not null || !rb.HookEnabled || !rb.IsActiveAndEnabled) return;
        var t = rb.Transform;
        var p = t.Position;
        var body = sim.CreateBody(new Vector2(p.X, p.Y) * scale, t.Rotation * DegToRad, rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic);
        body.LinearVelocity = rb.StoredVelocity * scale;
        body.AngularVelocity = rb.StoredAngularVelocity * DegToRad;
        body.LinearDamping = rb.LinearDamping;
        body.AngularDamping = rb.AngularDamping;
        body.SleepingAllowed = AllowSleep;
        var pb = NewBody(body, rb.Owner, rb);
        // Must be set before the loop below: FindRigidbody passes over rigidbodies without a body,
        // so no collider would move over.
        rb.Body = pb;
        // Runs after NewBody because it counts the bodies already in the list.
        MakeRoomForMovingBody();

        // Colliders already in play that belong to this body move over from wherever they were.
        foreach (var c in rb.Owner.GetComponentsInChildren<Collider>())
        {
            if (c.Body is null || c.Body == pb || FindRigidbody(c) != rb) continue;
            Detach(c);
            Attach(c);
        }
    }

    internal void Detach(Rigidbody rb)
    {
        var pb = rb.Body;
        if (pb is null) return;
        var colliders = pb.Colliders.ToArray();
        foreach (var c in colliders)
        {
            // Attach does nothing for a collider that still has a body, so the link is cut here
            // for the second loop to work.
            c.Body = null;
            c.Fixtures.Clear();
        }
        RemoveBody(pb);
        // Cleared before the colliders attach again, so that FindRigidbody looks past this
        // rigidbody to one further up.
        rb.Body = null;
        // Colliders still in play stay in the simulation, fixed or on a body further up.
        foreach (var c in colliders)
            if (c.HookEnabled && c.IsActiveAndEnabled) Attach(c);
    }

    internal void Attach(Collider c)
    {
        if (c.Body is not null || !c.HookEnabled || !c.IsActiveAndEnabled) return;
        // An id is given once and kept through later detaching; PairKey builds its keys from it,
        // and 0 means none yet.
        if (c.Id == 0) c.Id = ++nextColliderId;
        PhysicsBody pb;
        if (FindRigidbody(c)?.Body is PhysicsBody moving)
        {
            pb = moving;
        }
        else
        {
            var t = c.Transform;
            var p = t.Position;
            pb = NewBody(sim.CreateBody(new Vector2(p.X, p.Y) * scale, t.Rotation * DegToRad, BodyType.Static), c.Owner, null);
        }
        c.Body = pb;
        pb.Colliders.Add(c);
        BuildFixtures(pb, c);
        ApplyMass(pb);
    }

    internal void Detach(Collider c)
    {
        var pb = c.Body;
        if (pb is null) return;
        simChanged = true;
        // Asked while the fixture list is still filled; a collider that built no shapes leaves the
        // static geometry as it was.
        if (pb.Body.BodyType == BodyType.Static && c.Fixtures.Count > 0) StaticGeometryChanged();
        foreach (var f in c.Fixtures) pb.Body.Remove(f);
        c.Fixtures.Clear();
        pb.Colliders.Remove(c);
        c.Body = null;
        // A body without a rigidbody was made for this one collider, so it goes with it.
        if (pb.Rigidbody is null) RemoveBody(pb);
        else ApplyMass(pb);
    }

    /// <summary>Drops whatever the physics kept for a component that has ended.</summary>
    internal void Forget(Component component)
    {
        if (component is Collider c) Detach(c);
        else if (component is Rigidbody rb) Detach(rb);
    }

    internal void ApplyBodyType(Rigidbody rb)
    {
        var pb = rb.Body!;
        // Changing the type drops the body's contacts; those that touch again in the next step are the
        // same contacts and are not reported again.
        HoldContacts(pb, null);
        // HoldContacts has already zeroed the pairs' counts, so OnEndContact must ignore the ends
        // raised by the change.
        quietEnds = true;
        pb.Body.BodyType = rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic;
        quietEnds = false;
        if (rb.IsKinematic)
        {
            pb.Body.LinearVelocity = Vector2.Zero;
            pb.Body.AngularVelocity = 0f;
        }
        ApplyMass(pb);
        pb.Body.Awake = true;
    }

    /// <summary>
    /// Needs BuiltScale and the fixtures up to date, so it runs after they are built. Triggers
    /// don't count towards the smallest extent, but their area does share in the mass. A mass of 6
    /// over areas 1 and 2 gives density 2, hence masses 2 and 4.
    /// </summary>
    internal void ApplyMass(PhysicsBody pb)
    {
        var rb = pb.Rigidbody;
        float minExtent = float.PositiveInfinity;
        foreach (var c in pb.Colliders)
            if (!c.IsTrigger) minExtent = MathF.Min(minExtent, c.MinExtent(c.BuiltScale));
        pb.MinExtent = minExtent * scale;
        if (rb is null || rb.IsKinematic) return;
        float area = 0f;
        foreach (var f in pb.Body.FixtureList) area += f.Shape.Area;
        if (area <= 0f) return;
        float density = rb.Mass / area;
        foreach (var f in pb.Body.FixtureList) f.Shape.Density = density;
        pb.Body.ResetMassData();
    }

    PhysicsBody NewBody(SimBody body, SceneObject owner, Rigidbody? rb)
    {
        simChanged = true;
        var pb = new PhysicsBody(body, owner, rb);
        body.Tag = pb;
        var p = owner.Transform.Position;
        // Starting from the transform's present values keeps BeforeStep from taking the new body
        // for one that game code moved.
        pb.SyncedPosition = new Vector2(p.X, p.Y);
        pb.SyncedRotation = owner.Transform.Rotation;
        pb.WrittenPosition = body.Position;
        pb.WrittenRotation = body.Rotation;
        bodies.Add(pb);
        return pb;
    }

    void RemoveBody(PhysicsBody pb)
    {
        simChanged = true;
        if (pb.Body.BodyType == BodyType.Static) StaticGeometryChanged();
        sim.Remove(pb.Body);
        bodies.Remove(pb);
        pb.Owner.Transform.ClearDrawnShift();
    }

    static Rigidbody? FindRigidbody(Collider c)
    {
        for (var o = c.Owner; o is not null; o = o.Parent)
        {
            var rb = o.GetComponent<Rigidbody>();
            if (rb is not null && rb.Body is not null) return rb;
        }
        return null;
    }

    /// <summary>
    /// A collider on the body's own object needs only its scale; one on a child is also placed
    /// relative to the body, whose position is divided back into world units.
    /// </summary>
    ShapeFrame FrameFor(PhysicsBody pb, Collider c) =>
        c.Owner == pb.Owner
            ? ShapeFrame.SameObject(c.Transform.LossyScale, scale)
            : ShapeFrame.Child(c.Transform, pb.Body.Position / scale, pb.Body.Rotation, scale);

    void BuildFixtures(PhysicsBody pb, Collider c)
    {
        // This local is the object's scale and hides the field of the same name, which FrameFor
        // still uses.
        var scale = c.Transform.LossyScale;
        shapeScratch.Clear();
        c.BuildShapes(FrameFor(pb, c), shapeScratch);
        AddFixtures(pb, c, shapeScratch);
        shapeScratch.Clear();
        c.BuiltScale = scale;
        c.ShapeDirty = false;
    }

    void AddFixtures(PhysicsBody pb, Collider c, List<Shape> shapes)
    {
        simChanged = true;
        if (pb.Body.BodyType == BodyType.Static && shapes.Count > 0) StaticGeometryChanged();
        foreach (var shape in shapes)
        {
            var f = pb.Body.CreateFixture(shape);
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Restitution;
            c.Fixtures.Add(f);
        }
    }

    void Rebuild(PhysicsBody pb, Collider c)
    {
        var scale = c.Transform.LossyScale;
        shapeScratch.Clear();
        c.BuildShapes(FrameFor(pb, c), shapeScratch);

        // Edge loops that come out exactly as before keep their fixtures, so the balls resting on the
        // parts of the sand that a cut did not touch keep their contacts and may go on sleeping.
        dropping.Clear();
        dropping.AddRange(c.Fixtures);
        // Runs backwards so that RemoveAt skips no shape. With old loops A, B, C and fresh A, D,
        // C, only B is left to drop and only D to add.
        for (int i = shapeScratch.Count - 1; i >= 0; i--)
        {
            if (shapeScratch[i] is not ChainShape fresh) continue;
            for (int k = 0; k < dropping.Count; k++)
            {
                if (!SameSurface(dropping[k], fresh, c)) continue;
                dropping.RemoveAt(k);
                shapeScratch.RemoveAt(i);
                break;
            }
        }

        if (dropping.Count > 0)
        {
            simChanged = true;
            if (pb.Body.BodyType == BodyType.Static) StaticGeometryChanged();
            // Comes before the removal, since it finds the pairs through the contacts that the
            // removal destroys.
            HoldContacts(pb, dropping);
            quietEnds = true;
            foreach (var f in dropping)
            {
                pb.Body.Remove(f);
                c.Fixtures.Remove(f);
            }
            quietEnds = false;
            dropping.Clear();
        }
        AddFixtures(pb, c, shapeScratch);
        shapeScratch.Clear();
        c.BuiltScale = scale;
        c.ShapeDirty = false;
        ApplyMass(pb);
    }

    readonly List<Fixture> dropping = new();

    static bool SameSurface(Fixture f, ChainShape fresh, Collider c)
    {
        if (f.Shape is not ChainShape old || f.IsSensor != c.IsTrigger || f.Friction != c.Friction || f.Restitution != c.Restitution) return false;
        // Compares the vertices exactly and in order, so the same loop begun at another point
        // counts as changed.
        return old.Vertices.AsSpan().SequenceEqual(fresh.Vertices);
    }
}
