using Tumblemoor.Engine.Core;
using Vector2 = System.Numerics.Vector2;

namespace Tumblemoor.Engine.Physics;

/// <summary>Contact and trigger reports: begun per pair of colliders, delivered after the step.</summary>
public sealed partial class PhysicsWorld
{
    // ───────────────────────────── contacts ─────────────────────────────

    /// <summary>Begin reports are per pair of colliders: the simulation's own contacts come and go per
    /// edge of a sand outline, while a ball rolls on along the same sand.</summary>
    sealed class PairState
    {
        public int Touching;
        /// <summary>The pair was touching when the physics itself dropped its contacts (a rebuilt shape,
        /// a changed body type); touching again in the next step continues the old contact.</summary>
        public bool Held;
    }

    /// <summary>Pair states whose pair stopped touching, for the next pairs that touch: a filling shaft
    /// starts thousands of pairs, and a still one makes nothing.</summary>
    readonly Stack<PairState> sparePairStates = new();

    PairState NewPairState() => sparePairStates.TryPop(out var state) ? state : new PairState();

    void DropPair(long key, PairState state)
    {
        pairs.Remove(key);
        state.Touching = 0;
        state.Held = false;
        sparePairStates.Push(state);
    }

    readonly record struct Report(Collider A, Collider B, Vector2 VelocityA, Vector2 VelocityB);

    static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    void OnBeginContact(Fixture fixtureA, Fixture fixtureB)
    {
        if (fixtureA.Tag is not Collider a || fixtureB.Tag is not Collider b) return;
        long key = PairKey(a, b);
        if (!pairs.TryGetValue(key, out var state)) pairs[key] = state = NewPairState();
        state.Touching++;
        if (state.Touching == 1 && !state.Held)
            reports.Add(new Report(a, b, fixtureA.Body.LinearVelocity / scale, fixtureB.Body.LinearVelocity / scale));
    }

    void OnEndContact(Fixture fixtureA, Fixture fixtureB)
    {
        if (quietEnds) return;
        if (fixtureA.Tag is not Collider a || fixtureB.Tag is not Collider b) return;
        long key = PairKey(a, b);
        if (!pairs.TryGetValue(key, out var state) || state.Touching == 0) return;
        state.Touching--;
        if (state.Touching == 0 && !state.Held) DropPair(key, state);
    }

    /// <summary>Marks the touching pairs of <paramref name="pb"/> (only those through the fixtures in
    /// <paramref name="only"/> when given) as held through the coming drop of their contacts, and wakes
    /// the bodies on the other side, which may have lost their support.</summary>
    void HoldContacts(PhysicsBody pb, List<Fixture>? only)
    {
        foreach (var contact in sim.ContactsOf(pb.Body))
        {
            if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) continue;
            if (only is not null && !only.Contains(contact.FixtureA) && !only.Contains(contact.FixtureB)) continue;
            long key = PairKey(a, b);
            if (!pairs.TryGetValue(key, out var state)) continue;
            state.Touching = 0;
            if (!state.Held)
            {
                state.Held = true;
                heldPairs.Add(key);
            }
            var other = contact.Other(pb.Body);
            if (other.BodyType != BodyType.Static) other.Awake = true;
        }
    }

    /// <summary>A fast treasure that our sweep stopped at the sand touches it now, though the simulation will
    /// only find the contact in the next step, after the treasure's speed into the sand is gone: the touch
    /// is reported here with the speed it hit at, and the simulation's contact that follows continues it.</summary>
    void ReportSweptTouch(PhysicsBody pb, Collider? edge, Vector2 velocity)
    {
        if (edge is null || pb.Colliders.Count != 1) return;
        var ball = pb.Colliders[0];
        long key = PairKey(edge, ball);
        if (pairs.TryGetValue(key, out var state) && (state.Touching > 0 || state.Held)) return;
        if (state is null) pairs[key] = state = NewPairState();
        state.Held = true;
        sweptPairs.Add((key, SweptHoldSteps));
        var edgeVelocity = edge.Body?.Body.LinearVelocity ?? default;
        reports.Add(new Report(edge, ball, edgeVelocity / scale, velocity / scale));
    }

    /// <summary>Pairs touched by a sweep, held until the simulation finds their contact: a treasure stopped a
    /// hair short of the sand may take a few steps to settle into it.</summary>
    readonly List<(long Key, int StepsLeft)> sweptPairs = new();

    const int SweptHoldSteps = 5;

    void ReleaseSweptPairs()
    {
        int w = 0;
        for (int i = 0; i < sweptPairs.Count; i++)
        {
            var (key, left) = sweptPairs[i];
            if (!pairs.TryGetValue(key, out var state)) continue;
            if (state.Touching > 0 || left <= 1)
            {
                state.Held = false;
                if (state.Touching == 0) DropPair(key, state);
                continue;
            }
            sweptPairs[w++] = (key, left - 1);
        }
        sweptPairs.RemoveRange(w, sweptPairs.Count - w);
    }

    void Deliver()
    {
        if (reports.Count == 0) return;
        (reports, delivering) = (delivering, reports);
        foreach (var r in delivering)
        {
            if (r.A.IsTrigger || r.B.IsTrigger)
            {
                DeliverTrigger(r.A, r.B);
                DeliverTrigger(r.B, r.A);
            }
            else
            {
                DeliverContact(new Contact(r.A, r.B, r.VelocityA - r.VelocityB));
                DeliverContact(new Contact(r.B, r.A, r.VelocityB - r.VelocityA));
            }
        }
        delivering.Clear();
    }

    static void DeliverContact(Contact contact)
    {
        var self = contact.Collider;
        DeliverContact(self.Owner, contact);
        var bodyOwner = self.AttachedRigidbody?.Owner;
        if (bodyOwner is not null && bodyOwner != self.Owner) DeliverContact(bodyOwner, contact);
    }

    static void DeliverContact(SceneObject o, Contact contact)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.HookEnabled && !c.IsDestroyed) c.OnContactBegin(contact);
        }
    }

    static void DeliverTrigger(Collider self, Collider other)
    {
        DeliverTrigger(self.Owner, other);
        var bodyOwner = self.AttachedRigidbody?.Owner;
        if (bodyOwner is not null && bodyOwner != self.Owner) DeliverTrigger(bodyOwner, other);
    }

    static void DeliverTrigger(SceneObject o, Collider other)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.HookEnabled && !c.IsDestroyed) c.OnTriggerBegin(other);
        }
    }
}
