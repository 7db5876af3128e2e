using System.Numerics;

namespace Tumblemoor.Engine.Physics;

internal enum BodyType : byte { Static, Kinematic, Dynamic }

/// <summary>A shape in its body's frame, in physics units.</summary>
internal abstract class Shape
{
    /// <summary>Mass per unit of area.</summary>
    public float Density = 1f;

    public abstract float Area { get; }

    /// <summary>Centre of the area, and the moment of inertia about the body's origin per unit of
    /// density.</summary>
    public abstract (Vector2 Centroid, float Inertia) AreaMoments { get; }
}

internal sealed class CircleShape(float radius, Vector2 position) : Shape
{
    public float Radius { get; } = radius;
    public Vector2 Position { get; } = position;

    public override float Area => MathF.PI * Radius * Radius;

    public override (Vector2 Centroid, float Inertia) AreaMoments =>
        (Position, Area * (0.5f * Radius * Radius + Vector2.Dot(Position, Position)));
}

/// <summary>A convex polygon, its corners counter-clockwise.</summary>
internal sealed class PolygonShape : Shape
{
    public Vector2[] Vertices { get; }
    public Vector2[] Normals { get; }

    public PolygonShape(ReadOnlySpan<Vector2> corners)
    {
        if (corners.Length < 3) throw new ArgumentException("A polygon needs three corners.", nameof(corners));
        Vertices = corners.ToArray();
        if (SignedArea(Vertices) < 0f) Array.Reverse(Vertices);
        Normals = new Vector2[Vertices.Length];
        for (int i = 0; i < Vertices.Length; i++)
        {
            var e = Vertices[(i + 1) % Vertices.Length] - Vertices[i];
            Normals[i] = Vector2.Normalize(new Vector2(e.Y, -e.X));
        }
    }

    public static float SignedArea(ReadOnlySpan<Vector2> vs)
    {
        float area = 0f;
        for (int i = 0; i < vs.Length; i++)
        {
            var a = vs[i];
            var b = vs[(i + 1) % vs.Length];
            area += a.X * b.Y - a.Y * b.X;
        }
        return 0.5f * area;
    }

    public override float Area => SignedArea(Vertices);

    public override (Vector2 Centroid, float Inertia) AreaMoments
    {
        get
        {
            // Triangles fanned from the first corner.
            var origin = Vertices[0];
            var centre = Vector2.Zero;
            float area = 0f, inertia = 0f;
            for (int i = 1; i + 1 < Vertices.Length; i++)
            {
                var e1 = Vertices[i] - origin;
                var e2 = Vertices[i + 1] - origin;
                float d = e1.X * e2.Y - e1.Y * e2.X;
                float triangle = 0.5f * d;
                area += triangle;
                centre += triangle * (1f / 3f) * (e1 + e2);
                float intx2 = e1.X * e1.X + e2.X * e1.X + e2.X * e2.X;
                float inty2 = e1.Y * e1.Y + e2.Y * e1.Y + e2.Y * e2.Y;
                inertia += 0.25f * (1f / 3f) * d * (intx2 + inty2);
            }
            centre *= 1f / area;
            var centroid = centre + origin;
            // About the origin: shift from the first corner to the centroid, then to the origin.
            inertia += area * (Vector2.Dot(centroid, centroid) - Vector2.Dot(centre, centre));
            return (centroid, inertia);
        }
    }
}

/// <summary>A closed loop of edges, held from both sides; it has no inside and no mass.</summary>
internal sealed class ChainShape(Vector2[] loop) : Shape
{
    public Vector2[] Vertices { get; } = loop;

    /// <summary>Edges: one per corner, the last closing the loop.</summary>
    public int ChildCount => Vertices.Length;

    public override float Area => 0f;

    public override (Vector2 Centroid, float Inertia) AreaMoments => (Vector2.Zero, 0f);
}

/// <summary>A shape attached to a body, with its surface's friction and bounce.</summary>
internal sealed class Fixture
{
    internal Fixture(SimBody body, Shape shape)
    {
        Body = body;
        Shape = shape;
    }

    public SimBody Body { get; }
    public Shape Shape { get; }
    public object? Tag;
    public bool IsSensor;
    public float Friction = 0.2f;
    public float Restitution;

    /// <summary>The parts the world collides: one for a circle or a polygon, one per edge of a loop.</summary>
    internal int[] Parts = [];
}
