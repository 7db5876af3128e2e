using System.Numerics;
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Physics;

/// <summary>A contact that began in the last physics step, as reported to one of its two bodies.</summary>
public readonly record struct Contact(Collider Collider, Collider OtherCollider, Vector2 RelativeVelocity)
{
    /// <summary>The other object of the contact.</summary>
    public SceneObject Other => OtherCollider.Owner;
}
