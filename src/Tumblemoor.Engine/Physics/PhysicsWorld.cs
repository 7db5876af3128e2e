using World = Tumblemoor.Engine.Core.World;
using Vector2 = System.Numerics.Vector2;

namespace Tumblemoor.Engine.Physics;

/// <summary>When the simulation sweeps bodies between steps instead of only testing where they end up.</summary>
internal enum ContinuousCollision
{
    /// <summary>Never; fast balls pass through the sand.</summary>
    Off,
    /// <summary>Our own sweep of fast circles against the fixed edges after each step (see
    /// PhysicsWorld.Sweeps). What the game uses: its cost grows with the number of fast balls only,
    /// never with the size of a pile.</summary>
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

    internal const float RadToDeg = 180f / MathF.PI;

    Simulation sim;
    readonly List<PhysicsBody> bodies = new();
    readonly Dictionary<long, PairState> pairs = new();
    readonly List<long> heldPairs = new();
    List<Report> reports = new();
    List<Report> delivering = new();
    readonly List<Shape> shapeScratch = new();
    int nextColliderId;
    bool quietEnds;

    public PhysicsWorld(World world)
    {
        World = world;
        if (Environment.GetEnvironmentVariable(ScaleVariable) is { Length: > 0 } asked
            && float.TryParse(asked, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) && s > 0f && float.IsFinite(s))
            scale = s;
        sim = NewSimulation(new Vector2(0f, -9.81f * scale));
    }

    public World World { get; }

    Simulation NewSimulation(Vector2 gravity) => new(gravity)
    {
        BeginContact = OnBeginContact,
        EndContact = OnEndContact,
        // Contacts closing slower than a world unit a second do not bounce, so the small knocks inside a
        // pile die out.
        VelocityThreshold = scale,
        StaticCellSize = StaticCellWorldSize * scale,
    };

    /// <summary>Cells of the fixed shapes' grid, in world units: about a treasure across.</summary>
    const float StaticCellWorldSize = 0.25f;

    /// <summary>Once the last body has left (the scene they belonged to is gone), the simulation starts
    /// over. Its part slots are reused and its bodies are counted from the start, and those decide the
    /// order of the solve: without the fresh start a level played after another would not play as it does
    /// first. True when it did.</summary>
    public bool StartAfreshIfEmpty()
    {
        if (bodies.Count > 0) return false;
        sim = NewSimulation(sim.Gravity);
        roomFor = 0;
        pairs.Clear();
        heldPairs.Clear();
        sweptPairs.Clear();
        reports.Clear();
        simChanged = true;
        return true;
    }

    public Vector2 Gravity
    {
        get => sim.Gravity / scale;
        set
        {
            sim.Gravity = value * scale;
            simChanged = true;
        }
    }

    /// <summary>Physics units per world unit. The simulation's slops and skins (half and a whole hundredth
    /// of a unit) and its top speed (2 units a step) are sized for bodies about a unit across, and
    /// treasures are 0.08 to 0.32 world units across: at 8 they are about a unit. Everything crosses this
    /// boundary in world units. Set before any body enters.</summary>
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
            sim.VelocityThreshold = scale;
            sim.StaticCellSize = StaticCellWorldSize * scale;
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

    internal ContinuousCollision Continuous { get; set; } = ContinuousCollision.FastCircles;

    internal bool AllowSleep { get; set; } = true;

    internal int VelocityIterations { get; set; } = 8;
    internal int PositionIterations { get; set; } = 3;

    /// <summary>Touching pairs the simulation currently keeps, triggers included.</summary>
    internal int ContactCount => sim.ContactCount;

    // ───────────────────────────── the step ─────────────────────────────

    /// <summary>Advances the simulation by one fixed step and delivers the contact and trigger reports
    /// that began in it.</summary>
    internal void Step(float dt)
    {
        BeforeStep(dt);
        if (simChanged || AnyBodyAwake())
        {
            simChanged = false;
            sim.Step(dt, VelocityIterations, PositionIterations);
            SweepFastCircles();
            SettleQuietGroups(dt);
        }
        // Otherwise everything is asleep and nothing was added, removed or moved: the step would
        // only walk every contact to find nothing to do, so a settled scene costs almost nothing.
        AfterStep();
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
