using System.Numerics;
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Physics;

/// <summary>Maps points of a collider's local frame into the frame of the body it belongs to (physics
/// units, the body's position and rotation taken out).</summary>
internal readonly struct ShapeFrame
{
    readonly Transform? collider;
    readonly Vector2 scale;
    readonly Vector2 bodyPosition;
    readonly float cos, sin;

    /// <summary>Physics units per world unit.</summary>
    public float Unit { get; }

    ShapeFrame(Transform? collider, Vector2 scale, Vector2 bodyPosition, float bodyRotationRadians, float unit)
    {
        Unit = unit;
        this.collider = collider;
        this.scale = scale;
        this.bodyPosition = bodyPosition;
        (sin, cos) = MathF.SinCos(-bodyRotationRadians);
    }

    /// <summary>The collider sits on the body's own object: only its scale applies.</summary>
    public static ShapeFrame SameObject(Vector3 lossyScale, float unit) => new(null, new Vector2(lossyScale.X, lossyScale.Y), default, 0f, unit);

    /// <summary>The collider sits below the body's object in the hierarchy.</summary>
    public static ShapeFrame Child(Transform collider, Vector2 bodyPosition, float bodyRotationRadians, float unit) =>
        new(collider, default, bodyPosition, bodyRotationRadians, unit);

    /// <summary>World length per local unit, the larger of the two axes (circles stay round).</summary>
    public float RadiusScale
    {
        get
        {
            var s = collider is null ? scale : new Vector2(collider.LossyScale.X, collider.LossyScale.Y);
            return MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public Vector2 Map(Vector2 local)
    {
        if (collider is null) return new Vector2(local.X * scale.X * Unit, local.Y * scale.Y * Unit);
        var w = collider.TransformPoint(new Vector3(local, 0f));
        float dx = w.X - bodyPosition.X, dy = w.Y - bodyPosition.Y;
        return new Vector2((dx * cos - dy * sin) * Unit, (dx * sin + dy * cos) * Unit);
    }
}
