using System.Numerics;
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Physics;

/// <summary>
/// Base of the shapes that take part in physics. A collider joins the body of the nearest enabled
/// <see cref="Rigidbody"/> on its object or above it; without one it is fixed in place. A trigger reports
/// overlaps but does not push. The shape follows the object's world scale.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    Vector2 offset;
    float friction = 0.4f;
    float restitution;

    public bool IsTrigger
    {
        get => isTrigger;
        set => Change(ref isTrigger, value);
    }

    /// <summary>Centre of the shape in the object's local frame.</summary>
    public Vector2 Offset
    {
        get => offset;
        set => Change(ref offset, value);
    }

    public float Friction
    {
        get => friction;
        set => Change(ref friction, value);
    }

    /// <summary>Bounciness: 0 stops dead along the contact normal, 1 bounces back at full speed.</summary>
    public float Restitution
    {
        get => restitution;
        set => Change(ref restitution, value);
    }

    /// <summary>The body this collider moves with, or null when it is fixed in place or not in play.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    // ── kept by the physics world ──
    internal int Id;
    internal PhysicsBody? Body;
    internal readonly List<Fixture> Fixtures = new();
    internal Vector3 BuiltScale;
    internal bool ShapeDirty = true;

    /// <summary>Adds this collider's shapes, mapped into the body's frame, to <paramref name="into"/>.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<Shape> into);

    /// <summary>The smallest distance from the shape's centre to its surface in world units, which
    /// decides how far the body may move in one step without continuous collision; infinite for
    /// shapes without an inside.</summary>
    internal abstract float MinExtent(Vector3 lossyScale);

    /// <summary>Asks for the shapes to be rebuilt before the next physics step.</summary>
    protected void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        ShapeDirty = true;
    }

    protected internal override void OnEnable() => World.Physics.Attach(this);
    protected internal override void OnDisable() => World.Physics.Detach(this);
}
