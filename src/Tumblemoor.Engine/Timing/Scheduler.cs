using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Timing;

/// <summary>Calls delayed by game time. A call runs in the first frame whose game time has reached its
/// due time, after the frame's late work, and is dropped if its component was destroyed before.</summary>
public sealed class Scheduler(GameTime time)
{
    readonly List<Entry> entries = new();
    readonly List<Entry> due = new();
    long sequence;

    readonly record struct Entry(double DueTime, long Order, Component? Owner, Action Action);

    public int PendingCount => entries.Count;

    public void Schedule(Component? owner, Action action, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        entries.Add(new Entry(time.Now + Math.Max(0f, delaySeconds), sequence++, owner, action));
    }

    internal void RunDue()
    {
        if (entries.Count == 0) return;
        double now = time.Now;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            // A tiny allowance, so that 30 frames of 1/60 s count as the half second they are.
            if (entries[i].DueTime <= now + 1e-9)
            {
                due.Add(entries[i]);
                entries.RemoveAt(i);
            }
        }
        if (due.Count == 0) return;
        due.Sort(static (a, b) => a.DueTime != b.DueTime ? a.DueTime.CompareTo(b.DueTime) : a.Order.CompareTo(b.Order));
        var run = due.ToArray();
        due.Clear();
        foreach (var e in run)
            if (e.Owner is null || e.Owner.IsLive()) e.Action();
    }
}
