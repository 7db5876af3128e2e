using System.Numerics;
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Physics;

/// <summary>
/// Makes its object a moving body: dynamic (gravity and contacts move it) unless
/// <see cref="IsKinematic"/>, in which case it stays where it is put and moves only by its own velocity,
/// pushing dynamic bodies without being pushed. The colliders on the object and below it move with it.
/// Each physics step the body's position and rotation are written back to the transform; moving the
/// transform from game code moves the body there.
/// </summary>
public sealed class Rigidbody : Component
{
    bool isKinematic;
    Vector2 velocity;
    float angularVelocity;
    float mass = 1f;
    float linearDamping;
    float angularDamping = 0.05f;

    internal PhysicsBody? Body;
    internal float? PendingRotation;

    /// <summary>Held in place, unmoved by gravity and contacts. Setting it stops the body; clearing it lets
    /// gravity take it from rest.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (value) { velocity = Vector2.Zero; angularVelocity = 0f; }
            if (Body is not null) World.Physics.ApplyBodyType(this);
        }
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => Body is null ? velocity : Body.Body.LinearVelocity / World.Physics.Scale;
        set
        {
            velocity = value;
            if (Body is not null) Body.Body.LinearVelocity = value * World.Physics.Scale;
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body is null ? angularVelocity : Body.Body.AngularVelocity * PhysicsWorld.RadToDeg;
        set
        {
            angularVelocity = value;
            if (Body is not null) Body.Body.AngularVelocity = value * PhysicsWorld.DegToRad;
        }
    }

    /// <summary>The body's rotation in degrees, counter-clockwise; the transform's until the body is in play.</summary>
    public float Rotation => Body is null ? Transform.Rotation : Body.Body.Rotation * PhysicsWorld.RadToDeg;

    /// <summary>The body's world position; the transform's until the body is in play.</summary>
    public Vector2 Position
    {
        get
        {
            if (Body is not null) return Body.Body.Position / World.Physics.Scale;
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Total mass, spread over the colliders by their area.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            mass = value;
            if (Body is not null) World.Physics.ApplyMass(Body);
        }
    }

    /// <summary>Slows the body's motion by this fraction per second (roughly).</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set { linearDamping = value; if (Body is not null) Body.Body.LinearDamping = value; }
    }

    public float AngularDamping
    {
        get => angularDamping;
        set { angularDamping = value; if (Body is not null) Body.Body.AngularDamping = value; }
    }

    /// <summary>True while the physics has put the body to rest.</summary>
    public bool IsSleeping => Body is not null && !Body.Body.Awake;

    /// <summary>Turns the body to <paramref name="degrees"/> over the coming physics step, so that it pushes
    /// what it meets on the way like any moving body. It reaches the angle by the end of that step.</summary>
    public void MoveRotation(float degrees) => PendingRotation = degrees;

    /// <summary>Wakes a sleeping body as a cut under it would, its time at rest started over so that it
    /// stays awake until it has been still again for the settling time (the benchmarks use it to compare
    /// awake piles).</summary>
    internal void WakeUp()
    {
        if (Body is null) return;
        Body.Body.Awake = true;
        Body.QuietTime = 0f;
    }

    internal Vector2 StoredVelocity => velocity;
    internal float StoredAngularVelocity => angularVelocity;

    protected internal override void OnEnable() => World.Physics.Attach(this);

    protected internal override void OnDisable()
    {
        if (Body is not null)
        {
            velocity = Body.Body.LinearVelocity / World.Physics.Scale;
            angularVelocity = Body.Body.AngularVelocity * PhysicsWorld.RadToDeg;
        }
        World.Physics.Detach(this);
    }

}
