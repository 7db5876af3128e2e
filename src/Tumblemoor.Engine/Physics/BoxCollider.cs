using System.Numerics;

namespace Tumblemoor.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> centred on <see cref="Offset"/>, in local units.</summary>
public sealed class BoxCollider : Collider
{
    Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            if (!(value.X > 0f && value.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A box needs a positive width and height.");
            Change(ref size, value);
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> into)
    {
        var h = size * 0.5f;
        ReadOnlySpan<Vector2> corners =
        [
            frame.Map(Offset + new Vector2(-h.X, -h.Y)),
            frame.Map(Offset + new Vector2(h.X, -h.Y)),
            frame.Map(Offset + new Vector2(h.X, h.Y)),
            frame.Map(Offset + new Vector2(-h.X, h.Y)),
        ];
        // Too small for the physics to hold (a scale of zero).
        if (MathF.Abs(PolygonShape.SignedArea(corners)) < 1e-8f) return;
        into.Add(new PolygonShape(corners));
    }

    internal override float MinExtent(Vector3 lossyScale) =>
        0.5f * MathF.Min(size.X * MathF.Abs(lossyScale.X), size.Y * MathF.Abs(lossyScale.Y));
}
