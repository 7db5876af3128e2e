using System.Numerics;

namespace Tumblemoor.Engine.Physics;

/// <summary>One body of the simulation, in physics units.</summary>
internal sealed class SimBody
{
    internal SimBody(Simulation world, int order, Vector2 position, float angle, BodyType type)
    {
        World = world;
        Order = order;
        origin = position;
        Rotation = angle;
        bodyType = type;
        centre = position;
        pose = Pose.Of(position, angle);
    }

    public Simulation World { get; }

    /// <summary>When the body was made, counted over the simulation's life: the order every pass
    /// visits bodies in.</summary>
    internal int Order;

    BodyType bodyType;
    Vector2 origin;
    internal Vector2 centre;
    internal Vector2 LocalCenter;
    internal float SleepTime;
    bool awake = true;

    public object? Tag;
    public readonly List<Fixture> FixtureList = new();

    public float Mass { get; private set; }
    internal float InvMass, InvI;
    public float LinearDamping;
    public float AngularDamping;
    public bool SleepingAllowed = true;

    internal Vector2 V;
    internal float W;

    /// <summary>Physics units a second; a fixed body has none, and a speed given wakes the body.</summary>
    public Vector2 LinearVelocity
    {
        get => V;
        set
        {
            if (bodyType == BodyType.Static) return;
            if (value.LengthSquared() > 0f) Awake = true;
            V = value;
        }
    }

    /// <summary>Radians a second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => W;
        set
        {
            if (bodyType == BodyType.Static) return;
            if (value * value > 0f) Awake = true;
            W = value;
        }
    }

    /// <summary>The body's origin.</summary>
    public Vector2 Position => origin;

    /// <summary>Radians, counter-clockwise.</summary>
    public float Rotation { get; private set; }

    /// <summary>Where this body's contacts sit in the simulation's per-body list, as of the last step.</summary>
    internal int ContactStart, ContactCount;

    /// <summary>The step whose contact search this body takes part in.</summary>
    internal int SearchStamp;

    /// <summary>The step whose solve gave this body <see cref="SolverIndex"/>.</summary>
    internal int SolveStamp, SolverIndex;

    Pose pose;

    /// <summary>The origin and rotation, its sine and cosine worked out once per move.</summary>
    internal ref readonly Pose Pose => ref pose;

    public BodyType BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            World.ChangeType(this, value);
            bodyType = value;
            ResetMassData();
            if (value == BodyType.Static)
            {
                V = default;
                W = 0f;
            }
            Awake = true;
        }
    }

    public bool Awake
    {
        get => awake;
        set
        {
            if (value)
            {
                if (!awake) SleepTime = 0f;
                awake = true;
                return;
            }
            awake = false;
            SleepTime = 0f;
            V = default;
            W = 0f;
        }
    }

    /// <summary>In the coming step's solve: awake and able to move.</summary>
    internal bool Active => awake && bodyType != BodyType.Static;

    public void SetTransform(Vector2 position, float angle)
    {
        origin = position;
        Rotation = angle;
        pose = Pose.Of(position, angle);
        centre = origin + pose.Rotate(LocalCenter);
        if (bodyType == BodyType.Static) World.StaticMoved();
    }

    /// <summary>Placed by the solver: the centre of mass and the angle.</summary>
    internal void Place(Vector2 centreOfMass, float angle)
    {
        centre = centreOfMass;
        Rotation = angle;
        var turned = Pose.Of(default, angle);
        origin = centreOfMass - turned.Rotate(LocalCenter);
        pose = new Pose(origin, turned.C, turned.S);
    }

    public Fixture CreateFixture(Shape shape)
    {
        var f = new Fixture(this, shape);
        FixtureList.Add(f);
        World.AddParts(f);
        return f;
    }

    public void Remove(Fixture f)
    {
        if (f.Body != this || !FixtureList.Remove(f)) return;
        World.RemoveParts(f);
    }

    /// <summary>Mass, centre and inertia from the fixtures' shapes and densities; fixed and kinematic
    /// bodies have none.</summary>
    public void ResetMassData()
    {
        Mass = 0f;
        InvMass = 0f;
        InvI = 0f;
        LocalCenter = Vector2.Zero;
        if (bodyType != BodyType.Dynamic)
        {
            centre = origin;
            return;
        }
        var weighted = Vector2.Zero;
        float inertia = 0f;
        foreach (var f in FixtureList)
        {
            if (f.Shape.Density == 0f) continue;
            float m = f.Shape.Density * f.Shape.Area;
            if (m <= 0f) continue;
            var (c, i) = f.Shape.AreaMoments;
            Mass += m;
            weighted += m * c;
            inertia += f.Shape.Density * i;
        }
        if (Mass > 0f)
        {
            InvMass = 1f / Mass;
            LocalCenter = weighted * InvMass;
        }
        else
        {
            // A body with no area still falls, as a unit mass.
            Mass = 1f;
            InvMass = 1f;
        }
        if (inertia > 0f)
        {
            inertia -= Mass * Vector2.Dot(LocalCenter, LocalCenter);
            InvI = inertia > 0f ? 1f / inertia : 0f;
        }
        centre = origin + Pose.Rotate(LocalCenter);
    }
}
