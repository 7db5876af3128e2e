using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Tumblemoor.Engine.Physics;

/// <summary>A solid convex polygon of up to eight points in local units (an obstacle's outline). Points
/// that make it concave are wrapped by their convex hull.</summary>
public sealed class ConvexPolygonCollider : Collider
{
    public const int MaxPoints = 8;

    Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f)];

    public ReadOnlySpan<Vector2> Points => points;

    public void SetPoints(ReadOnlySpan<Vector2> value)
    {
        if (value.Length is < 3 or > MaxPoints) throw new ArgumentOutOfRangeException(nameof(value), value.Length, $"A convex polygon takes 3 to {MaxPoints} points.");
        points = value.ToArray();
        ShapeDirty = true;
    }

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> into)
    {
        var mapped = new Vertices(points.Length);
        foreach (var p in points) mapped.Add(frame.Map(Offset + p));
        if (IsDegenerate(mapped)) return;
        into.Add(new PolygonShape(mapped, 1f));
    }

    internal override float MinExtent(Vector3 lossyScale)
    {
        // Distance from the centroid to the nearest edge line.
        var s = new Vector2(MathF.Abs(lossyScale.X), MathF.Abs(lossyScale.Y));
        var c = Vector2.Zero;
        foreach (var p in points) c += p * s;
        c /= points.Length;
        float min = float.PositiveInfinity;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i] * s;
            var b = points[(i + 1) % points.Length] * s;
            var e = b - a;
            float len = e.Length();
            if (len <= 0f) continue;
            min = MathF.Min(min, MathF.Abs((c.X - a.X) * e.Y - (c.Y - a.Y) * e.X) / len);
        }
        return min;
    }

    /// <summary>Too small for the physics to hold (a scale of zero, collapsed points).</summary>
    internal static bool IsDegenerate(Vertices v) => MathF.Abs(v.GetArea()) < 1e-8f;
}
