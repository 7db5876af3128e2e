using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using World = Tumblemoor.Engine.Core.World;
using Vector2 = System.Numerics.Vector2;

namespace Tumblemoor.Engine.Physics;

/// <summary>When the simulation sweeps bodies between steps instead of only testing where they end up.</summary>
internal enum ContinuousCollision
{
    /// <summary>The library's own pass: every moving body against everything fixed or kinematic (the sand,
    /// obstacles, balls still held), whatever its speed. Its cost grows steeply with the number of
    /// touching balls.</summary>
    Always,
    /// <summary>Only bodies fast enough to pass a good part of their own size in one step, swept against
    /// everything as bullets. Cheaper for a few loose balls, far dearer in a pile of fast ones.</summary>
    FastBodies,
    /// <summary>Never; fast balls pass through the sand.</summary>
    Off,
    /// <summary>Our own sweep of fast circles against the fixed edges after each step, the library's pass
    /// off (see PhysicsWorld.Sweeps). What the game uses: its cost grows with the number of fast balls
    /// only, never with the size of a pile.</summary>
    FastCircles,
}

/// <summary>
/// The 2D physics of a world, advanced in fixed steps by the frame loop. Bodies enter the simulation
/// when their <see cref="Rigidbody"/> or <see cref="Collider"/> is enabled and leave it when disabled or
/// destroyed. After each step the contacts and trigger overlaps that began in it are reported, in the
/// order the simulation found them, to the enabled components of both objects.
/// </summary>
public sealed partial class PhysicsWorld
{
    internal const float DegToRad = MathF.PI / 180f;

    /// <summary>The physics library keeps scratch shapes for its edge contacts in static fields, so two
    /// worlds must never touch it at the same time (tests run worlds side by side).</summary>
    static readonly Lock LibraryLock = new();
    internal const float RadToDeg = 180f / MathF.PI;

    AWorld sim;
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
        if (Environment.GetEnvironmentVariable(ScaleVariable) is { Length: > 0 } asked
            && float.TryParse(asked, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) && s > 0f && float.IsFinite(s))
            scale = s;
        sim = NewSimulation(new AVector2(0f, -9.81f * scale));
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

    AWorld NewSimulation(AVector2 gravity)
    {
        var created = new AWorld(gravity);
        created.ContactManager.BeginContact = OnBeginContact;
        created.ContactManager.EndContact = OnEndContact;
        created.ContactManager.PostSolve = continuous == ContinuousCollision.FastBodies ? OnPostSolve : null;
        created.ContactManager.PreSolve = OnPreSolve;
        return created;
    }

    /// <summary>Once the last body has left (the scene they belonged to is gone), the simulation starts
    /// over in a new library world. The library's broadphase and contact lists keep traces of earlier
    /// bodies (reused proxy slots, list order), and that order decides the order of the solve: without
    /// the fresh start a level played after another would not play as it does first. True when it did.</summary>
    public bool StartAfreshIfEmpty()
    {
        if (bodies.Count > 0) return false;
        lock (LibraryLock)
        {
            sim = NewSimulation(sim.Gravity);
            roomFor = 0;
            pairs.Clear();
            heldPairs.Clear();
            sweptPairs.Clear();
            reports.Clear();
            simChanged = true;
        }
        return true;
    }

    public Vector2 Gravity
    {
        get => new(sim.Gravity.X / scale, sim.Gravity.Y / scale);
        set
        {
            sim.Gravity = new AVector2(value.X * scale, value.Y * scale);
            simChanged = true;
        }
    }

    /// <summary>Physics units per world unit. The library's fixed margins and slops are sized for bodies
    /// 0.1 to 10 units across, and treasures are 0.08 to 0.32 world units across: at 1 its 0.1-unit box
    /// margin is as large as a treasure, so a treasure in a pile tracks about twenty neighbours that it does
    /// not touch. At 8 treasures are about a unit across and only bodies that nearly touch are paired (about
    /// five a treasure), so a big awake pile steps three times faster. Everything crosses this boundary in
    /// world units. Set before any body enters.</summary>
    internal float Scale
    {
        get => scale;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A positive, finite scale.");
            if (bodies.Count > 0) throw new InvalidOperationException("The physics scale is set before any body enters.");
            var g = Gravity;
            scale = value;
            Gravity = g;
        }
    }

    /// <summary>The scale the game runs at.</summary>
    internal const float GameScale = 8f;

    float scale = GameScale;

    /// <summary>Sets <see cref="Scale"/> for every world of the process, for measuring the game at another
    /// scale (1 is the scale before); any other scale changes every result, so the stored plans would not
    /// replay.</summary>
    public const string ScaleVariable = "TUMBLEMOOR_PHYSICS_SCALE";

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
            // Bodies already in play take the new setting too.
            lock (LibraryLock)
            {
                foreach (var pb in bodies)
                {
                    ConfigureSweeps(pb);
                    if (value != ContinuousCollision.FastBodies && pb.Body.IsBullet) pb.Body.IsBullet = false;
                }
            }
        }
    }

    ContinuousCollision continuous = ContinuousCollision.FastCircles;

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
            // The library's own sweep is one process-wide switch; every world sets it under the lock
            // before its step. Off, the library skips its time-of-impact pass over every contact.
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = continuous is ContinuousCollision.Always or ContinuousCollision.FastBodies;
            if (simChanged || AnyBodyAwake())
            {
                simChanged = false;
                sim.Step(dt, ref iterations);
                SweepFastCircles();
                SettleQuietGroups(dt);
            }
            // Otherwise everything is asleep and nothing was added, removed or moved: the step would
            // only walk every contact to find nothing to do, so a settled scene costs almost nothing.
            AfterStep();
        }
        Deliver();
    }

    /// <summary>Something was added to, removed from or rebuilt in the simulation since its last step.</summary>
    bool simChanged = true;

    bool AnyBodyAwake()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].Body;
            if (body.BodyType != BodyType.Static && body.Awake) return true;
        }
        return false;
    }
}
