using System.Numerics;

namespace Tumblemoor.Engine.Rendering;

/// <summary>One live particle of an effect, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;

    /// <summary>Edge length in world units.</summary>
    public float Size;

    /// <summary>Turn about the view axis in degrees, and its speed in degrees per second.</summary>
    public float Rotation;
    public float Spin;

    public float Age;
    public float Lifetime;

    /// <summary>1 while young, falling to 0 over the last quarter of its life.</summary>
    public readonly float Fade => Lifetime <= 0f ? 0f : Math.Clamp((Lifetime - Age) / (Lifetime * 0.25f), 0f, 1f);
}
