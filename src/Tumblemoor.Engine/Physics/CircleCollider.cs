using System.Numerics;

namespace Tumblemoor.Engine.Physics;

/// <summary>A circle of <see cref="Radius"/> around <see cref="Offset"/>, in local units; it grows and
/// shrinks with the larger axis of the object's world scale.</summary>
public sealed class CircleCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Change(ref radius, value);
        }
    }

    /// <summary>The radius in world units, as the physics last built it.</summary>
    public float WorldRadius { get; private set; }

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> into)
    {
        WorldRadius = radius * frame.RadiusScale;
        if (WorldRadius <= 0f) return;
        into.Add(new CircleShape(WorldRadius * frame.Unit, frame.Map(Offset)));
    }

    internal override float MinExtent(Vector3 lossyScale) =>
        radius * MathF.Max(MathF.Abs(lossyScale.X), MathF.Abs(lossyScale.Y));
}
