using System.Numerics;
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Game.Terrain;

/// <summary>
/// A circle or rectangle placed on a region (or anywhere below it, such as inside an obstacle set) that
/// the region cuts into its sand once, when it starts. Stamps stay in the scene afterwards.
/// </summary>
public sealed class Stamp : Component
{
    public CutterType cutterType = CutterType.Circle;

    /// <summary>Radius of a circle stamp, world units.</summary>
    public float radius = 1f;

    /// <summary>Nominal width and height of a rectangle stamp; the rectangle cut is 0.7 of it.</summary>
    public Vector2 size = new(1f, 1f);

    public Vector3 leftTop => Corner(-1f, 1f);
    public Vector3 rightTop => Corner(1f, 1f);
    public Vector3 leftBottom => Corner(-1f, -1f);
    public Vector3 rightBottom => Corner(1f, -1f);

    /// <summary>A corner of the rectangle, which turns with the stamp: <paramref name="alongRight"/> and
    /// <paramref name="alongUp"/> are ±1.</summary>
    Vector3 Corner(float alongRight, float alongUp)
    {
        var right = Transform.Right;
        var up = Transform.Up;
        return Transform.Position + 0.7f * (alongRight * right * size.X * 0.5f + alongUp * up * size.Y * 0.5f);
    }

    /// <summary>Cuts this stamp's shape into <paramref name="myRegion"/>.</summary>
    public void CutStamp(RegionGenerator myRegion)
    {
        if (cutterType == CutterType.Rectangle)
            myRegion.Cut(leftTop, rightTop, rightBottom, leftBottom);
        else
            myRegion.Cut(Transform.Position, radius);
    }
}
