using Tumblemoor.Engine.Core;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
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

    bool OnBeginContact(AContact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return true;
        long key = PairKey(a, b);
        if (!pairs.TryGetValue(key, out var state)) pairs[key] = state = NewPairState();
        state.Touching++;
        if (state.Touching == 1 && !state.Held)
        {
            var va = contact.FixtureA.Body.LinearVelocity;
            var vb = contact.FixtureB.Body.LinearVelocity;
            reports.Add(new Report(a, b, new Vector2(va.X / scale, va.Y / scale), new Vector2(vb.X / scale, vb.Y / scale)));
        }
        return true;
    }

    /// <summary>Two moving bodies already touching were just solved together; sweeping them against each
    /// other again would only repeat that, over and over in a pile of fast balls. Fast balls are swept
    /// against the sand and against what they have not reached yet.</summary>
    static void OnPostSolve(AContact contact, nkast.Aether.Physics2D.Dynamics.Contacts.ContactVelocityConstraint impulse)
    {
        var a = contact.FixtureA.Body;
        var b = contact.FixtureB.Body;
        if (a.BodyType == BodyType.Dynamic && b.BodyType == BodyType.Dynamic && (a.IsBullet || b.IsBullet)) contact.Enabled = false;
    }

    /// <summary>The library bounces a contact only when it closes faster than a fixed 1 unit a second, so at a
    /// larger physics scale the slow knocks inside a pile would bounce too and keep it from ever coming to
    /// rest. Pairs whose bodies move relative to each other slower than 1 world unit a second do not bounce,
    /// as at the physics' own scale (the library's own rule looks at the speed along the contact's normal,
    /// spin included; the bodies' relative speed bounds it closely enough for treasures).</summary>
    void OnPreSolve(AContact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        if (scale == 1f) return;
        var d = contact.FixtureA.Body.LinearVelocity - contact.FixtureB.Body.LinearVelocity;
        float limit = nkast.Aether.Physics2D.Settings.VelocityThreshold * scale;
        if (d.LengthSquared() < limit * limit) contact.Restitution = 0f;
        else contact.ResetRestitution();
    }

    void OnEndContact(AContact contact)
    {
        if (quietEnds) return;
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return;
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
        for (var edge = pb.Body.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (!contact.IsTouching) continue;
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
            if (edge.Other.BodyType != BodyType.Static) edge.Other.Awake = true;
        }
    }

    /// <summary>A fast treasure that our sweep stopped at the sand touches it now, though the library will
    /// only find the contact in the next step, after the treasure's speed into the sand is gone: the touch
    /// is reported here with the speed it hit at, and the library's contact that follows continues it.</summary>
    void ReportSweptTouch(PhysicsBody pb, Collider? edge, nkast.Aether.Physics2D.Common.Vector2 velocity)
    {
        if (edge is null || pb.Colliders.Count != 1) return;
        var ball = pb.Colliders[0];
        long key = PairKey(edge, ball);
        if (pairs.TryGetValue(key, out var state) && (state.Touching > 0 || state.Held)) return;
        if (state is null) pairs[key] = state = NewPairState();
        state.Held = true;
        sweptPairs.Add((key, SweptHoldSteps));
        var edgeVelocity = edge.Body?.Body.LinearVelocity ?? default;
        reports.Add(new Report(edge, ball, new Vector2(edgeVelocity.X / scale, edgeVelocity.Y / scale), new Vector2(velocity.X / scale, velocity.Y / scale)));
    }

    /// <summary>Pairs touched by a sweep, held until the library finds their contact: a treasure stopped a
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
