using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Physics;

/// <summary>One body in the simulation: a rigidbody's, or the fixed body of a collider without one.</summary>
internal sealed class PhysicsBody(SimBody body, SceneObject owner, Rigidbody? rigidbody)
{
    public SimBody Body { get; } = body;

    /// <summary>The object whose transform the body follows and writes.</summary>
    public SceneObject Owner { get; } = owner;

    public Rigidbody? Rigidbody { get; } = rigidbody;

    public List<Collider> Colliders { get; } = new();

    /// <summary>The transform's world position and rotation as the physics last saw or wrote them; any
    /// other value means game code moved the object.</summary>
    public System.Numerics.Vector2 SyncedPosition;
    public float SyncedRotation;

    /// <summary>Smallest centre-to-surface distance over the colliders, in world units.</summary>
    public float MinExtent = float.PositiveInfinity;

    /// <summary>The body's own position and rotation as last written to the transform.</summary>
    public System.Numerics.Vector2 WrittenPosition;
    public float WrittenRotation;

    /// <summary>The body's position and rotation after the step before the last, for drawing between the
    /// two; valid once <see cref="Stepped"/>.</summary>
    public System.Numerics.Vector2 PreviousPosition;
    public float PreviousRotation;
    public bool Stepped;

    /// <summary>Angular velocity to give back after a one-step turn.</summary>
    public float? RestoreAngularVelocity;

    /// <summary>How long (seconds) the body has moved slower than the settling speed.</summary>
    public float QuietTime;

    /// <summary>The last settling pass that visited the body.</summary>
    public int GroupStamp;
}
