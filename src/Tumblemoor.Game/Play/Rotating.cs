using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;

namespace Tumblemoor.Game.Play;

/// <summary>Turns a physical obstacle at a constant speed in the physics step, so it pushes balls.</summary>
public sealed class Rotating : Component
{
    /// <summary>Degrees per second; positive turns counter-clockwise.</summary>
    public float speed = 5f;
    public Rigidbody? rb;

    protected override void OnCreate() => rb = GetComponent<Rigidbody>();

    protected override void OnPhysicsStep()
    {
        if (rb is null) return;
        rb.MoveRotation(rb.Rotation + speed * World.Time.FixedDeltaTime);
    }
}
