using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using ContactListHead = nkast.Aether.Physics2D.Dynamics.Contacts.ContactListHead;
using ContactPositionConstraint = nkast.Aether.Physics2D.Dynamics.Contacts.ContactPositionConstraint;
using ContactSolver = nkast.Aether.Physics2D.Dynamics.Contacts.ContactSolver;
using ContactVelocityConstraint = nkast.Aether.Physics2D.Dynamics.Contacts.ContactVelocityConstraint;

namespace Tumblemoor.Engine.Physics;

/// <summary>
/// Room made ahead. The library keeps the contacts that end for reuse and grows its solver's buffers as
/// it needs them, but a filling shaft only gains contacts (every ball that lands touches three or four
/// others), so step after step it would make new contacts and copy its buffers into larger ones while
/// the pile grows. A moving body brings its share of spare contacts, pair states and buffer room as it enters instead:
/// the level pays while it loads, and the steps make nothing. A contact taken from the store is set up
/// exactly like a new one, and the buffers are only larger, so the simulation's results are the same.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Contacts stocked per moving body: a ball deep in a pile tracks five to seven, touching or
    /// only close.</summary>
    internal const int ContactsPerBody = 8;

    /// <summary>Solver constraints made ready per moving body: one per touching contact, about four.</summary>
    const int ConstraintsPerBody = 4;

    /// <summary>Moving bodies the library's buffers have room for (grown by doubling).</summary>
    int roomFor;

    void MakeRoomForMovingBody()
    {
        var store = ContactStore(sim.ContactManager);
        for (int i = 0; i < ContactsPerBody; i++)
        {
            var spare = NewSpareContact(null, 0, null, 0);
            SetNext(spare, store.Next);
            SetNext(store, spare);
        }
        for (int i = 0; i < ConstraintsPerBody; i++) sparePairStates.Push(new PairState());

        // Counted only when there may be more moving bodies than room (never more than all bodies), so a
        // level of thousands counts a handful of times while it loads, not once a body.
        if (bodies.Count <= roomFor) return;
        int moving = 0;
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].Body.BodyType != BodyType.Static) moving++;
        if (moving <= roomFor) return;
        roomFor = Math.Max(64, Math.Max(moving, roomFor * 2));
        pairs.EnsureCapacity(ConstraintsPerBody * roomFor);

        var island = sim.Island;
        island.Reset(bodies.Count + roomFor, ContactsPerBody * roomFor, 0, sim.ContactManager);
        ref var stack = ref BodyStack(sim);
        if (stack is null || stack.Length < bodies.Count + roomFor) Array.Resize(ref stack, bodies.Count + roomFor);

        var solver = Solver(island);
        int constraints = ConstraintsPerBody * roomFor;
        ref var velocity = ref VelocityConstraints(solver);
        ref var position = ref PositionConstraints(solver);
        if (velocity is null || velocity.Length < constraints)
        {
            int from = velocity?.Length ?? 0;
            Array.Resize(ref velocity, constraints);
            for (int i = from; i < constraints; i++) velocity[i] = new ContactVelocityConstraint();
        }
        if (position is null || position.Length < constraints)
        {
            int from = position?.Length ?? 0;
            Array.Resize(ref position, constraints);
            for (int i = from; i < constraints; i++) position[i] = new ContactPositionConstraint();
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactPoolList")]
    static extern ref ContactListHead ContactStore(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    static extern AContact NewSpareContact(Fixture? fixtureA, int indexA, Fixture? fixtureB, int indexB);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    static extern void SetNext(AContact contact, AContact? next);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_stack")]
    static extern ref Body[] BodyStack(nkast.Aether.Physics2D.Dynamics.World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactSolver")]
    static extern ref ContactSolver Solver(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_velocityConstraints")]
    static extern ref ContactVelocityConstraint[] VelocityConstraints(ContactSolver solver);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_positionConstraints")]
    static extern ref ContactPositionConstraint[] PositionConstraints(ContactSolver solver);
}
