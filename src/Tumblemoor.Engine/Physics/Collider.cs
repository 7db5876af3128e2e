using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Physics;

/// <summary>Base of the shapes that take part in physics. A trigger reports overlaps but does not push.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
