namespace Tumblemoor.Engine.Timing;

/// <summary>Frame time, game time and the fixed physics step with its accumulator.</summary>
public sealed class GameTime
{
    /// <summary>Physics always advances in steps of this many seconds; frame time never goes straight
    /// into physics.</summary>
    public const float PhysicsStep = 0.02f;

    double accumulator;

    /// <summary>Duration of the frame in progress, seconds.</summary>
    public float DeltaTime { get; private set; }

    public float FixedDeltaTime => PhysicsStep;

    /// <summary>Game time at the frame in progress: the sum of all frame durations so far.</summary>
    public double Now { get; private set; }

    /// <summary>Number of frames begun so far.</summary>
    public int FrameCount { get; private set; }

    internal void BeginFrame(float deltaTime)
    {
        if (!(deltaTime >= 0) || float.IsInfinity(deltaTime)) throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "A frame lasts a finite, non-negative time.");
        DeltaTime = deltaTime;
        Now += deltaTime;
        FrameCount++;
        // A very long frame (a debugger pause, a slow load) must not make physics run away.
        accumulator = Math.Min(accumulator + deltaTime, 0.25);
    }

    internal bool TakePhysicsStep()
    {
        // The small allowance keeps 0.02-second frames from skipping a step through rounding.
        if (accumulator + 1e-9 < PhysicsStep) return false;
        accumulator -= PhysicsStep;
        return true;
    }
}
