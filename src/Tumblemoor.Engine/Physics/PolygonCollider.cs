using System.Numerics;

namespace Tumblemoor.Engine.Physics;

/// <summary>
/// A collider made of any number of closed paths in its object's local frame (the terrain's sand
/// outlines). Path storage is kept across updates; <see cref="CommitPaths"/> marks the shapes for the
/// physics to rebuild before its next step. Each path becomes a closed edge loop that holds balls from either side;
/// the physics thins it within <see cref="PhysicsWorld.PathTolerance"/> first.
/// </summary>
public sealed class PolygonCollider : Collider
{
    readonly List<Vector2[]> paths = new();
    readonly List<int> lengths = new();

    public int PathCount { get; private set; }

    /// <summary>Bumped by every <see cref="SetPaths"/>-style change; the physics compares it.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after the paths were replaced.</summary>
    public event Action<PolygonCollider>? PathsChanged;

    /// <summary>The points of path <paramref name="index"/>; the path closes from its last point back
    /// to its first.</summary>
    public ReadOnlySpan<Vector2> GetPath(int index)
    {
        if ((uint)index >= (uint)PathCount) throw new ArgumentOutOfRangeException(nameof(index));
        return paths[index].AsSpan(0, lengths[index]);
    }

    /// <summary>Starts a new set of paths: sets how many there are; fill each with <see cref="SetPath"/>
    /// and finish with <see cref="CommitPaths"/>.</summary>
    public void SetPathCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        while (paths.Count < count)
        {
            paths.Add(Array.Empty<Vector2>());
            lengths.Add(0);
        }
        for (int i = count; i < PathCount; i++) lengths[i] = 0;
        PathCount = count;
    }

    public void SetPath(int index, ReadOnlySpan<Vector2> points)
    {
        if ((uint)index >= (uint)PathCount) throw new ArgumentOutOfRangeException(nameof(index));
        var storage = paths[index];
        if (storage.Length < points.Length) paths[index] = storage = new Vector2[Math.Max(points.Length, storage.Length * 2)];
        points.CopyTo(storage);
        lengths[index] = points.Length;
    }

    /// <summary>Announces that the paths set since <see cref="SetPathCount"/> are complete: the physics
    /// rebuilds the shapes before its next step.</summary>
    public void CommitPaths()
    {
        Version++;
        ShapeDirty = true;
        PathsChanged?.Invoke(this);
    }

    readonly List<Vector2> scratch = new();

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> into)
    {
        float tolerance = World.Physics.PathTolerance * frame.Unit;
        for (int p = 0; p < PathCount; p++)
        {
            scratch.Clear();
            foreach (var point in GetPath(p))
            {
                var m = frame.Map(Offset + point);
                scratch.Add(new Vector2(m.X, m.Y));
            }
            PathSimplifier.SimplifyLoop(scratch, tolerance);
            if (scratch.Count < 3) continue;
            into.Add(new ChainShape(scratch.ToArray()));
        }
    }

    /// <summary>Edges have no inside, so they put no limit on how far a body may move.</summary>
    internal override float MinExtent(Vector3 lossyScale) => float.PositiveInfinity;
}
