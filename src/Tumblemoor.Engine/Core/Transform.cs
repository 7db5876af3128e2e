using System.Numerics;

namespace Tumblemoor.Engine.Core;

/// <summary>
/// Position, rotation about z (degrees, counter-clockwise) and scale of a scene object, relative to its
/// parent. A child follows its parent: its world values are composed from the parent chain on read.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Vector3 localPosition;
    float localRotation;
    Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>Rotation about z relative to the parent, in degrees.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set => localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation about z, in degrees.</summary>
    public float Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation + localRotation;
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale: the product of the scales down the parent chain.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    /// <summary>World x axis of this object, unit length.</summary>
    public Vector3 Right
    {
        get
        {
            var (sin, cos) = MathF.SinCos(Rotation * (MathF.PI / 180f));
            return new Vector3(cos, sin, 0f);
        }
    }

    /// <summary>World y axis of this object, unit length.</summary>
    public Vector3 Up
    {
        get
        {
            var (sin, cos) = MathF.SinCos(Rotation * (MathF.PI / 180f));
            return new Vector3(-sin, cos, 0f);
        }
    }

    // ── as drawn ──
    // A body's object is drawn between its last two physics states, so that motion looks even at any
    // frame rate; game logic keeps reading the stepped values above. The physics sets the shift once a
    // frame, and it holds only while the object stays where the last step left it.
    Vector2 drawShift;
    float drawTurn;
    Vector3 shiftedFrom;
    float turnedFrom;
    bool shifted;

    internal void SetDrawnShift(Vector2 shift, float turnDegrees)
    {
        drawShift = shift;
        drawTurn = turnDegrees;
        shiftedFrom = localPosition;
        turnedFrom = localRotation;
        shifted = true;
    }

    internal void ClearDrawnShift() => shifted = false;

    bool Shifted => shifted && localPosition == shiftedFrom && localRotation == turnedFrom;

    /// <summary>World position as drawn: a moving body's lies between its last two physics steps (and so
    /// does whatever hangs from it); everything else is drawn where it is.</summary>
    public Vector3 DrawnPosition
    {
        get
        {
            if (Parent is null) return Shifted ? localPosition + new Vector3(drawShift, 0f) : localPosition;
            return DrawnMatrix.Translation;
        }
    }

    /// <summary>Local-to-world as drawn, in System.Numerics' row-vector form: scale, turn about z, move,
    /// then the parent's drawn frame, then the shift between physics steps.</summary>
    public Matrix4x4 DrawnMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(localScale)
                * Matrix4x4.CreateRotationZ(localRotation * (MathF.PI / 180f))
                * Matrix4x4.CreateTranslation(localPosition);
            var world = Parent is null ? local : local * Parent.DrawnMatrix;
            if (!Shifted) return world;
            var at = world.Translation;
            return world * Matrix4x4.CreateTranslation(-at) * Matrix4x4.CreateRotationZ(drawTurn * (MathF.PI / 180f))
                * Matrix4x4.CreateTranslation(at + new Vector3(drawShift, 0f));
        }
    }

    /// <summary>A point in this object's local frame, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = local * localScale;
        var (sin, cos) = MathF.SinCos(localRotation * (MathF.PI / 180f));
        var rotated = new Vector3(scaled.X * cos - scaled.Y * sin, scaled.X * sin + scaled.Y * cos, scaled.Z);
        var inParent = rotated + localPosition;
        return Parent is null ? inParent : Parent.TransformPoint(inParent);
    }

    /// <summary>A world point, in this object's local frame.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = Parent is null ? world : Parent.InverseTransformPoint(world);
        var d = inParent - localPosition;
        var (sin, cos) = MathF.SinCos(-localRotation * (MathF.PI / 180f));
        var rotated = new Vector3(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos, d.Z);
        return new Vector3(
            localScale.X == 0 ? 0 : rotated.X / localScale.X,
            localScale.Y == 0 ? 0 : rotated.Y / localScale.Y,
            localScale.Z == 0 ? 0 : rotated.Z / localScale.Z);
    }

    /// <summary>Moves this object under <paramref name="parent"/> (or to the root), keeping its world
    /// position and rotation when <paramref name="keepWorld"/> is set.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Owner.Name}' cannot become a child of its own descendant.");

        var worldPosition = Position;
        var worldRotation = Rotation;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorld)
        {
            Position = worldPosition;
            Rotation = worldRotation;
        }
        Owner.RefreshActiveState();
    }

    internal void DetachChild(Transform child) => children.Remove(child);
}
