using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Play;

/// <summary>
/// Follows the lowest active ball down the shaft (never up, always on x = 0), and switches for good to a
/// fixed view of the box when the first ball lands in it.
/// </summary>
public sealed class CameraController : Singleton<CameraController>
{
    /// <summary>Smoothing time, seconds.</summary>
    public float smooth = 0.5f;
    /// <summary>Height of the camera above the followed ball.</summary>
    public float offset;
    public Vector3 finishPos;
    public bool finished;
    public Vector3 velocity;
    public List<Transform> balls = new();
    public float CameraPositionZ;

    protected override void OnStart() => CameraPositionZ = -CameraRig.Distance(World.Screen.Width, World.Screen.Height);

    public void AddBall(Transform ball) => balls.Add(ball);

    public void RemoveBall(Transform ball) => balls.Remove(ball);

    /// <summary>The followed ball lowest in the shaft (the earliest listed among equals), or null.</summary>
    public Transform? LowestBall
    {
        get
        {
            balls.RemoveAll(static b => b.Owner.IsDestroyed);
            Transform? lowest = null;
            float lowestY = float.PositiveInfinity;
            foreach (var b in balls)
            {
                float y = b.Position.Y;
                if (y < lowestY)
                {
                    lowestY = y;
                    lowest = b;
                }
            }
            return lowest;
        }
    }

    /// <summary>Switches to the box view; only the first call counts.</summary>
    public void Finish(Vector3 position)
    {
        if (finished) return;
        finished = true;
        finishPos = new Vector3(position.X, position.Y, CameraPositionZ);
    }

    protected override void OnLateFrame()
    {
        var lowest = LowestBall;
        Vector3 target;
        if (finished)
        {
            target = finishPos;
        }
        else
        {
            if (lowest is null) return;
            target = new Vector3(0f, lowest.Position.Y + offset, CameraPositionZ);
            if (!(target.Y < Transform.Position.Y)) return;
        }
        Transform.Position = SmoothDamp(Transform.Position, target, ref velocity, smooth, World.Time.DeltaTime);
    }

    /// <summary>A critically damped spring toward <paramref name="target"/> that never overshoots.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        float t = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / t;
        float x = omega * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * e;
        var result = target + (change + temp) * e;
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector3.Zero;
        }
        return result;
    }
}
