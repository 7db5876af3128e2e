using Tumblemoor.Engine.Core;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using World = Tumblemoor.Engine.Core.World;
using Vector2 = System.Numerics.Vector2;

namespace Tumblemoor.Engine.Physics;

/// <summary>When the simulation sweeps bodies between steps instead of only testing where they end up.</summary>
internal enum ContinuousCollision
{
    /// <summary>Every moving body against everything fixed or kinematic (the sand, obstacles, balls still
    /// held), whatever its speed. What the game uses: its cost grows only with the number of sand edges
    /// near each ball, which the thinned outlines keep low.</summary>
    Always,
    /// <summary>Only bodies fast enough to pass a good part of their own size in one step, swept against
    /// everything as bullets. Cheaper for a few loose balls, far dearer in a pile of fast ones.</summary>
    FastBodies,
    /// <summary>Never; fast balls pass through the sand.</summary>
    Off,
}

/// <summary>
/// The 2D physics of a world, advanced in fixed steps by the frame loop. Bodies enter the simulation
/// when their <see cref="Rigidbody"/> or <see cref="Collider"/> is enabled and leave it when disabled or
/// destroyed. After each step the contacts and trigger overlaps that began in it are reported, in the
/// order the simulation found them, to the enabled components of both objects.
/// </summary>
public sealed class PhysicsWorld
{
    internal const float DegToRad = MathF.PI / 180f;

    /// <summary>The physics library keeps scratch shapes for its edge contacts in static fields, so two
    /// worlds must never touch it at the same time (tests run worlds side by side).</summary>
    static readonly Lock LibraryLock = new();
    internal const float RadToDeg = 180f / MathF.PI;

    readonly AWorld sim;
    readonly List<PhysicsBody> bodies = new();
    readonly Dictionary<long, PairState> pairs = new();
    readonly List<long> heldPairs = new();
    List<Report> reports = new();
    List<Report> delivering = new();
    readonly List<Shape> shapeScratch = new();
    SolverIterations iterations;
    int nextColliderId;
    bool quietEnds;

    public PhysicsWorld(World world)
    {
        World = world;
        sim = new AWorld(new AVector2(0f, -9.81f));
        sim.ContactManager.BeginContact = OnBeginContact;
        sim.ContactManager.EndContact = OnEndContact;
        iterations = new SolverIterations
        {
            VelocityIterations = 8,
            PositionIterations = 3,
            TOIVelocityIterations = 8,
            TOIPositionIterations = 20,
            AutoClearForces = true,
        };
    }

    public World World { get; }

    public Vector2 Gravity
    {
        get => new(sim.Gravity.X, sim.Gravity.Y);
        set => sim.Gravity = new AVector2(value.X, value.Y);
    }

    /// <summary>Bodies in the simulation, fixed ones included.</summary>
    public int BodyCount => bodies.Count;

    // ───────────────────────────── tuning ─────────────────────────────

    /// <summary>How far (world units) a sand outline may be moved when the physics thins its path.</summary>
    internal float PathTolerance { get; set; } = 0.01f;

    internal ContinuousCollision Continuous
    {
        get => continuous;
        set
        {
            continuous = value;
            // The after-solve report costs the solver work on every contact; only bullets need it.
            sim.ContactManager.PostSolve = value == ContinuousCollision.FastBodies ? OnPostSolve : null;
        }
    }

    ContinuousCollision continuous = ContinuousCollision.Always;

    /// <summary>With <see cref="ContinuousCollision.FastBodies"/>: a body is swept when one step carries it
    /// farther than this fraction of its smallest centre-to-surface distance.</summary>
    internal float SweepFraction { get; set; } = 0.5f;

    internal bool AllowSleep { get; set; } = true;

    internal int VelocityIterations { get => iterations.VelocityIterations; set => iterations.VelocityIterations = value; }
    internal int PositionIterations { get => iterations.PositionIterations; set => iterations.PositionIterations = value; }

    /// <summary>Contacts the simulation currently tracks (touching or only close).</summary>
    internal int ContactCount => sim.ContactCount;

    // ───────────────────────────── the step ─────────────────────────────

    /// <summary>Advances the simulation by one fixed step and delivers the contact and trigger reports
    /// that began in it.</summary>
    internal void Step(float dt)
    {
        lock (LibraryLock)
        {
            BeforeStep(dt);
            sim.Step(dt, ref iterations);
            AfterStep();
        }
        Deliver();
    }

    void BeforeStep(float dt)
    {
        float gravityReach = sim.Gravity.Length() * dt;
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
                body.SetTransform(new AVector2(p.X, p.Y), rot * DegToRad);
                pb.SyncedPosition = new Vector2(p.X, p.Y);
                pb.SyncedRotation = rot;
                pb.WrittenPosition = body.Position;
                pb.WrittenRotation = body.Rotation;
                if (body.BodyType != BodyType.Static) body.Awake = true;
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
            if (body.BodyType == BodyType.Dynamic)
            {
                bool sweep = false;
                if (Continuous == ContinuousCollision.FastBodies)
                {
                    float reach = (body.LinearVelocity.Length() + gravityReach) * dt;
                    sweep = reach > SweepFraction * pb.MinExtent;
                }
                if (body.IsBullet != sweep) body.IsBullet = sweep;
            }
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
            if (p == pb.WrittenPosition && r == pb.WrittenRotation) continue;
            pb.WrittenPosition = p;
            pb.WrittenRotation = r;
            var t = pb.Owner.Transform;
            t.Position = new System.Numerics.Vector3(p.X, p.Y, t.Position.Z);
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
            if (state.Touching == 0) pairs.Remove(key);
        }
        heldPairs.Clear();
    }

    // ───────────────────────────── bodies and colliders ─────────────────────────────

    internal void Attach(Rigidbody rb)
    {
        lock (LibraryLock)
        {
            if (rb.Body is not null || !rb.HookEnabled || !rb.IsActiveAndEnabled) return;
            var t = rb.Transform;
            var p = t.Position;
            var body = sim.CreateBody(new AVector2(p.X, p.Y), t.Rotation * DegToRad, rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic);
            body.LinearVelocity = new AVector2(rb.StoredVelocity.X, rb.StoredVelocity.Y);
            body.AngularVelocity = rb.StoredAngularVelocity * DegToRad;
            body.LinearDamping = rb.LinearDamping;
            body.AngularDamping = rb.AngularDamping;
            body.SleepingAllowed = AllowSleep;
            var pb = NewBody(body, rb.Owner, rb);
            rb.Body = pb;

            // Colliders already in play that belong to this body move over from wherever they were.
            foreach (var c in rb.Owner.GetComponentsInChildren<Collider>())
            {
                if (c.Body is null || c.Body == pb || FindRigidbody(c) != rb) continue;
                Detach(c);
                Attach(c);
            }
        }
    }

    internal void Detach(Rigidbody rb)
    {
        lock (LibraryLock)
        {
            var pb = rb.Body;
            if (pb is null) return;
            var colliders = pb.Colliders.ToArray();
            foreach (var c in colliders)
            {
                c.Body = null;
                c.Fixtures.Clear();
            }
            RemoveBody(pb);
            rb.Body = null;
            // Colliders still in play stay in the simulation, fixed or on a body further up.
            foreach (var c in colliders)
                if (c.HookEnabled && c.IsActiveAndEnabled) Attach(c);
        }
    }

    internal void Attach(Collider c)
    {
        lock (LibraryLock)
        {
            if (c.Body is not null || !c.HookEnabled || !c.IsActiveAndEnabled) return;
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
                pb = NewBody(sim.CreateBody(new AVector2(p.X, p.Y), t.Rotation * DegToRad, BodyType.Static), c.Owner, null);
            }
            c.Body = pb;
            pb.Colliders.Add(c);
            BuildFixtures(pb, c);
            ApplyMass(pb);
        }
    }

    internal void Detach(Collider c)
    {
        lock (LibraryLock)
        {
            var pb = c.Body;
            if (pb is null) return;
            foreach (var f in c.Fixtures) pb.Body.Remove(f);
            c.Fixtures.Clear();
            pb.Colliders.Remove(c);
            c.Body = null;
            if (pb.Rigidbody is null) RemoveBody(pb);
            else ApplyMass(pb);
        }
    }

    /// <summary>Drops whatever the physics kept for a component that has ended.</summary>
    internal void Forget(Component component)
    {
        if (component is Collider c) Detach(c);
        else if (component is Rigidbody rb) Detach(rb);
    }

    internal void ApplyBodyType(Rigidbody rb)
    {
        lock (LibraryLock)
        {
            var pb = rb.Body!;
            // Changing the type drops the body's contacts; those that touch again in the next step are the
            // same contacts and are not reported again.
            HoldContacts(pb, null);
            quietEnds = true;
            pb.Body.BodyType = rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic;
            quietEnds = false;
            if (rb.IsKinematic)
            {
                pb.Body.LinearVelocity = AVector2.Zero;
                pb.Body.AngularVelocity = 0f;
                pb.Body.IsBullet = false;
            }
            ConfigureSweeps(pb);
            ApplyMass(pb);
            pb.Body.Awake = true;
        }
    }

    internal void ApplyMass(PhysicsBody pb)
    {
        var rb = pb.Rigidbody;
        float minExtent = float.PositiveInfinity;
        foreach (var c in pb.Colliders)
            if (!c.IsTrigger) minExtent = MathF.Min(minExtent, c.MinExtent(c.BuiltScale));
        pb.MinExtent = minExtent;
        if (rb is null || rb.IsKinematic) return;
        float area = 0f;
        foreach (var f in pb.Body.FixtureList) area += f.Shape.MassData.Area;
        if (area <= 0f) return;
        float density = rb.Mass / area;
        foreach (var f in pb.Body.FixtureList) f.Shape.Density = density;
        pb.Body.ResetMassData();
    }

    PhysicsBody NewBody(Body body, SceneObject owner, Rigidbody? rb)
    {
        var pb = new PhysicsBody(body, owner, rb);
        var p = owner.Transform.Position;
        pb.SyncedPosition = new Vector2(p.X, p.Y);
        pb.SyncedRotation = owner.Transform.Rotation;
        pb.WrittenPosition = body.Position;
        pb.WrittenRotation = body.Rotation;
        ConfigureSweeps(pb);
        bodies.Add(pb);
        return pb;
    }

    void RemoveBody(PhysicsBody pb)
    {
        sim.Remove(pb.Body);
        bodies.Remove(pb);
    }

    void ConfigureSweeps(PhysicsBody pb)
    {
        // The simulation sweeps a contact when either side asks for it; fixed and kinematic bodies ask
        // unless told to ignore it, moving bodies only as bullets. With FastBodies the choice is left to
        // the moving body alone (see BeforeStep).
        bool dynamic = pb.Body.BodyType == BodyType.Dynamic;
        pb.Body.IgnoreCCD = !dynamic && Continuous != ContinuousCollision.Always;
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

    static ShapeFrame FrameFor(PhysicsBody pb, Collider c) =>
        c.Owner == pb.Owner
            ? ShapeFrame.SameObject(c.Transform.LossyScale)
            : ShapeFrame.Child(c.Transform, new Vector2(pb.Body.Position.X, pb.Body.Position.Y), pb.Body.Rotation);

    void BuildFixtures(PhysicsBody pb, Collider c)
    {
        var scale = c.Transform.LossyScale;
        shapeScratch.Clear();
        c.BuildShapes(FrameFor(pb, c), shapeScratch);
        AddFixtures(pb, c, shapeScratch);
        shapeScratch.Clear();
        c.BuiltScale = scale;
        c.ShapeDirty = false;
    }

    static void AddFixtures(PhysicsBody pb, Collider c, List<Shape> shapes)
    {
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
        var a = old.Vertices;
        var b = fresh.Vertices;
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    // ───────────────────────────── contacts ─────────────────────────────

    /// <summary>Begin reports are per pair of colliders: the simulation's own contacts come and go per
    /// edge of a sand outline, while a ball rolls on along the same sand.</summary>
    sealed class PairState
    {
        public int Touching;
        /// <summary>The pair was touching when the physics itself dropped its contacts (a rebuilt shape,
        /// a changed body type); touching again in the next step continues the old contact.</summary>
        public bool Held;
    }

    readonly record struct Report(Collider A, Collider B, Vector2 VelocityA, Vector2 VelocityB);

    static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    bool OnBeginContact(AContact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return true;
        long key = PairKey(a, b);
        if (!pairs.TryGetValue(key, out var state)) pairs[key] = state = new PairState();
        state.Touching++;
        if (state.Touching == 1 && !state.Held)
        {
            var va = contact.FixtureA.Body.LinearVelocity;
            var vb = contact.FixtureB.Body.LinearVelocity;
            reports.Add(new Report(a, b, new Vector2(va.X, va.Y), new Vector2(vb.X, vb.Y)));
        }
        return true;
    }

    /// <summary>Two moving bodies already touching were just solved together; sweeping them against each
    /// other again would only repeat that, over and over in a pile of fast balls. Fast balls are swept
    /// against the sand and against what they have not reached yet.</summary>
    static void OnPostSolve(AContact contact, nkast.Aether.Physics2D.Dynamics.Contacts.ContactVelocityConstraint impulse)
    {
        var a = contact.FixtureA.Body;
        var b = contact.FixtureB.Body;
        if (a.BodyType == BodyType.Dynamic && b.BodyType == BodyType.Dynamic && (a.IsBullet || b.IsBullet)) contact.Enabled = false;
    }

    void OnEndContact(AContact contact)
    {
        if (quietEnds) return;
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return;
        long key = PairKey(a, b);
        if (!pairs.TryGetValue(key, out var state) || state.Touching == 0) return;
        state.Touching--;
        if (state.Touching == 0 && !state.Held) pairs.Remove(key);
    }

    /// <summary>Marks the touching pairs of <paramref name="pb"/> (only those through the fixtures in
    /// <paramref name="only"/> when given) as held through the coming drop of their contacts, and wakes
    /// the bodies on the other side, which may have lost their support.</summary>
    void HoldContacts(PhysicsBody pb, List<Fixture>? only)
    {
        for (var edge = pb.Body.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (!contact.IsTouching) continue;
            if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) continue;
            if (only is not null && !only.Contains(contact.FixtureA) && !only.Contains(contact.FixtureB)) continue;
            long key = PairKey(a, b);
            if (!pairs.TryGetValue(key, out var state)) continue;
            state.Touching = 0;
            if (!state.Held)
            {
                state.Held = true;
                heldPairs.Add(key);
            }
            if (edge.Other.BodyType != BodyType.Static) edge.Other.Awake = true;
        }
    }

    void Deliver()
    {
        if (reports.Count == 0) return;
        (reports, delivering) = (delivering, reports);
        foreach (var r in delivering)
        {
            if (r.A.IsTrigger || r.B.IsTrigger)
            {
                DeliverTrigger(r.A, r.B);
                DeliverTrigger(r.B, r.A);
            }
            else
            {
                DeliverContact(new Contact(r.A, r.B, r.VelocityA - r.VelocityB));
                DeliverContact(new Contact(r.B, r.A, r.VelocityB - r.VelocityA));
            }
        }
        delivering.Clear();
    }

    static void DeliverContact(Contact contact)
    {
        var self = contact.Collider;
        DeliverContact(self.Owner, contact);
        var bodyOwner = self.AttachedRigidbody?.Owner;
        if (bodyOwner is not null && bodyOwner != self.Owner) DeliverContact(bodyOwner, contact);
    }

    static void DeliverContact(SceneObject o, Contact contact)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.HookEnabled && !c.IsDestroyed) c.OnContactBegin(contact);
        }
    }

    static void DeliverTrigger(Collider self, Collider other)
    {
        DeliverTrigger(self.Owner, other);
        var bodyOwner = self.AttachedRigidbody?.Owner;
        if (bodyOwner is not null && bodyOwner != self.Owner) DeliverTrigger(bodyOwner, other);
    }

    static void DeliverTrigger(SceneObject o, Collider other)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.HookEnabled && !c.IsDestroyed) c.OnTriggerBegin(other);
        }
    }
}
