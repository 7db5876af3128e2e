using System.Numerics;
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Physics;

/// <summary>A contact that began in the last physics step, as reported to one of its two bodies.</summary>
/// <param name="Collider">The receiving object's collider.</param>
/// <param name="OtherCollider">The collider it touched.</param>
/// <param name="RelativeVelocity">This body's velocity minus the other's, just before they met (world
/// units per second); the other side receives the same vector reversed.</param>
public readonly record struct Contact(Collider Collider, Collider OtherCollider, Vector2 RelativeVelocity)
{
    /// <summary>The other object of the contact.</summary>
    public SceneObject Other => OtherCollider.Owner;
}
