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

    /// <summary>At most this many physics steps in one frame (none: as many as the time asks for). A frame
    /// that took longer advances the game by only that many steps' worth: the game runs slower for a
    /// moment instead of spending the next frame catching up and falling further behind.</summary>
    public int? MaxStepsPerFrame
    {
        get => maxStepsPerFrame;
        set
        {
            if (value is <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "At least one step a frame.");
            maxStepsPerFrame = value;
        }
    }

    int? maxStepsPerFrame;

    /// <summary>The frame's real duration, before <see cref="MaxStepsPerFrame"/> held the game back.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Game time over real time in the frame in progress: 1, or less when the frame was held back.</summary>
    public float TimeScale => RealDeltaTime > 0f ? DeltaTime / RealDeltaTime : 1f;

    internal void BeginFrame(float deltaTime)
    {
        if (!(deltaTime >= 0) || float.IsInfinity(deltaTime)) throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "A frame lasts a finite, non-negative time.");
        RealDeltaTime = deltaTime;
        if (maxStepsPerFrame is int max)
        {
            // Room for exactly max steps, counting what the last frame left over; the small allowance
            // matches the one in TakePhysicsStep.
            double room = Math.Max(0.0, max * PhysicsStep - accumulator + 1e-9);
            if (deltaTime > room) deltaTime = (float)room;
        }
        DeltaTime = deltaTime;
        Now += deltaTime;
        FrameCount++;
        // A very long frame (a debugger pause, a slow load) must not make physics run away.
        accumulator = Math.Min(accumulator + deltaTime, 0.25);
    }

    /// <summary>How far the game has come from the last physics step towards the next, 0 to 1: what the
    /// renderer draws bodies by.</summary>
    public float StepFraction => (float)Math.Clamp(accumulator / PhysicsStep, 0.0, 1.0);

    /// <summary>Drops what the last frames left over towards the next step, so the physics of a newly
    /// loaded scene starts its steps on the same frames as in a fresh world.</summary>
    internal void RestartSteps() => accumulator = 0.0;

    internal bool TakePhysicsStep()
    {
        // The small allowance keeps 0.02-second frames from skipping a step through rounding.
        if (accumulator + 1e-9 < PhysicsStep) return false;
        accumulator -= PhysicsStep;
        return true;
    }
}
