using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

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
        var corners = new Vertices(4)
        {
            frame.Map(Offset + new Vector2(-h.X, -h.Y)),
            frame.Map(Offset + new Vector2(h.X, -h.Y)),
            frame.Map(Offset + new Vector2(h.X, h.Y)),
            frame.Map(Offset + new Vector2(-h.X, h.Y)),
        };
        // Too small for the physics to hold (a scale of zero).
        if (MathF.Abs(corners.GetArea()) < 1e-8f) return;
        into.Add(new PolygonShape(corners, 1f));
    }

    internal override float MinExtent(Vector3 lossyScale) =>
        0.5f * MathF.Min(size.X * MathF.Abs(lossyScale.X), size.Y * MathF.Abs(lossyScale.Y));
}
