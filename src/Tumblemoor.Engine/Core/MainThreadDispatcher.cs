using System.Collections.Concurrent;

namespace Tumblemoor.Engine.Core;

/// <summary>
/// Hands work from other threads to the game's main loop. Outside services (an ads layer, notifications)
/// call back on threads of their own; whatever such a callback does to game state it posts here, and the
/// world runs it first thing in the next frame, on the thread that runs the frames.
/// <para>
/// Posting is safe from any thread and never blocks. Callbacks run in the order they were posted (one
/// poster's callbacks keep their order; callbacks of different threads interleave as they arrived), each
/// exactly once. A frame runs only what was queued when the frame began: a callback that posts another
/// puts it in the next frame, so a chain of callbacks can never hold a frame up.
/// </para>
/// </summary>
public sealed class MainThreadDispatcher
{
    readonly ConcurrentQueue<Action> queue = new();
    int mainThreadId = -1;

    /// <summary>Queues <paramref name="callback"/> to run on the main thread at the start of the next frame.</summary>
    public void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        queue.Enqueue(callback);
    }

    /// <summary>How many callbacks wait for the next frame.</summary>
    public int Pending => queue.Count;

    /// <summary>True on the thread that runs the frames (before the first frame: on no thread).</summary>
    public bool IsMainThread => Volatile.Read(ref mainThreadId) == Environment.CurrentManagedThreadId;

    /// <summary>In debug builds (and so in every test), throws when <paramref name="entry"/> is called off
    /// the thread that runs the frames. Before the first frame the world is being set up and any one
    /// thread may do it.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    public void CheckMainThread(string entry)
    {
        int main = Volatile.Read(ref mainThreadId);
        if (main != -1 && main != Environment.CurrentManagedThreadId)
            throw new InvalidOperationException($"{entry} must run on the game's main thread (thread {main}), not on thread {Environment.CurrentManagedThreadId}; post it with Dispatcher.Post");
    }

    /// <summary>Runs every callback queued before this call, in order. The world calls this once per frame;
    /// the calling thread counts as the main thread from then on. A callback that throws ends the drain
    /// there: the error goes to the frame's caller and the callbacks after it stay queued, none lost.</summary>
    public void RunQueued()
    {
        Volatile.Write(ref mainThreadId, Environment.CurrentManagedThreadId);
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var callback); n--)
            callback();
    }
}
