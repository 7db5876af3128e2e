namespace Tumblemoor.Engine.Physics;

/// <summary>
/// Room made ahead. A filling shaft only gains contacts (every ball that lands touches three or four
/// others), so a moving body brings its share of pair states, and of the simulation's buffers, as it
/// enters: the level pays while it loads, and the steps make nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Pair states made ready per moving body: one per touching contact, about four.</summary>
    const int PairStatesPerBody = 4;

    /// <summary>Moving bodies the pair table has room for (grown by doubling).</summary>
    int roomFor;

    void MakeRoomForMovingBody()
    {
        for (int i = 0; i < PairStatesPerBody; i++) sparePairStates.Push(new PairState());
        // Counted only when there may be more moving bodies than room (never more than all bodies), so a
        // level of thousands counts a handful of times while it loads, not once a body.
        if (bodies.Count <= roomFor) return;
        int moving = 0;
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].Body.BodyType != BodyType.Static) moving++;
        if (moving <= roomFor) return;
        roomFor = Math.Max(64, Math.Max(moving, roomFor * 2));
        pairs.EnsureCapacity(PairStatesPerBody * roomFor);
        sim.MakeRoom(roomFor);
    }
}
