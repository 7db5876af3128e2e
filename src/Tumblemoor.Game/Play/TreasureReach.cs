using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Terrain;

namespace Tumblemoor.Game.Play;

/// <summary>
/// What the player can still do with the level's treasures: which of them still move, and which can no
/// longer reach the box. The camera never goes back up (and the box view, once taken, stays), and the cutter
/// digs only where the screen shows, so a treasure left wholly above the top of the view stays there: a
/// waiting one can never be woken, and an active one asleep beyond the cutter's reach can never be dug
/// free. A treasure handed to a remover is gone. While an active treasure up there still moves, it may yet
/// wake or knock loose the others, so until it settles nothing up there counts as left behind.
/// </summary>
public static class TreasureReach
{
    /// <summary>An active treasure slower than this (world units per second) counts as still: a treasure at
    /// rest on sand or in a pile creeps far slower, one rolling or carried by an obstacle far faster.</summary>
    public const float StillSpeed = 0.1f;

    /// <summary>Whether any active treasure in the level moves faster than <see cref="StillSpeed"/>.</summary>
    public static bool AnyMoving(World world)
    {
        foreach (var ball in world.Components<Ball>())
            if (IsMoving(ball)) return true;
        return false;
    }

    /// <summary>Whether a treasure may still be on its way to <paramref name="box"/>: one that moves and has
    /// not yet been in it (those rolling about on its floor have been counted).</summary>
    public static bool AnyOnTheWay(World world, Finish box)
    {
        foreach (var ball in world.Components<Ball>())
            if (IsMoving(ball) && !box.HasArrived(ball)) return true;
        return false;
    }

    /// <summary>The frame's view of what is still within reach, taken once and asked per treasure.</summary>
    public static Reach Look(World world)
    {
        float top = ViewTop(world);
        float cutReach = world.Components<Cutter>().First?.radius ?? 0f;
        bool stirringAbove = false;
        if (!float.IsPositiveInfinity(top))
            foreach (var ball in world.Components<Ball>())
                if (IsMoving(ball) && ball.Transform.Position.Y + ball.Radius > top)
                {
                    stirringAbove = true;
                    break;
                }
        return new Reach(top, cutReach, stirringAbove);
    }

    static bool IsMoving(Ball ball) =>
        !ball.IsDestroyed && ball.IsActive && !ball.IsBeingRemoved && ball.myRB is { } body
        && body.Velocity.LengthSquared() > StillSpeed * StillSpeed;

    /// <summary>The highest the top of the view will be from now on, in world units; +∞ without a camera
    /// (then nothing counts as left behind).</summary>
    static float ViewTop(World world)
    {
        var camera = Camera.Current(world);
        if (camera is null) return float.PositiveInfinity;
        float depth = MathF.Abs(camera.Transform.Position.Z);
        if (depth <= 0f) return float.PositiveInfinity;
        float halfHeight = depth * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float top = camera.Transform.Position.Y + halfHeight;
        // The move to the box view can lift the camera a little, once; then it stays.
        if (CameraController.Instance is { finished: true } follower && follower.IsLive())
            top = MathF.Max(top, follower.finishPos.Y + halfHeight);
        return top;
    }

    /// <param name="ViewTop">The highest the top of the view will be from now on.</param>
    /// <param name="CutReach">How far past the screen's edge the cutter's circle digs.</param>
    /// <param name="StirringAbove">An active treasure at least partly above the view still moves.</param>
    public readonly record struct Reach(float ViewTop, float CutReach, bool StirringAbove)
    {
        /// <summary>Whether <paramref name="ball"/> can never reach the box.</summary>
        public bool IsOutOfReach(Ball ball)
        {
            if (ball.IsDestroyed || ball.IsBeingRemoved) return true;
            if (StirringAbove) return false;
            float bottom = ball.Transform.Position.Y - ball.Radius;
            if (!ball.IsActive) return bottom > ViewTop;
            return ball.myRB is { IsSleeping: true } && bottom > ViewTop + CutReach;
        }
    }
}
