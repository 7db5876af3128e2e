using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Physics;

/// <summary>The 2D physics of a world, advanced in fixed steps by the frame loop.</summary>
public sealed class PhysicsWorld(World world)
{
    public World World { get; } = world;

    /// <summary>Advances the simulation by one fixed step and delivers the contact and trigger reports
    /// that began in it.</summary>
    internal void Step(float dt)
    {
    }

    /// <summary>Drops whatever the physics kept for a component that has ended.</summary>
    internal void Forget(Component component)
    {
    }
}
