namespace Tumblemoor.Engine.Physics;

/// <summary>
/// Piles that settle. A pile of hundreds of treasures never stops quite dead: one of them always creeps
/// a little, so a rule that waited for perfect stillness would keep the whole pile awake and solved
/// every step. Here a group of touching moving bodies in which every body has been slower than
/// <see cref="SettleSpeed"/> (at its centre and at its rim) for <see cref="SettleTime"/> goes to sleep
/// together. It wakes when something moving touches it, the sand it rests on is cut, or game code moves
/// one of it.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>World units per second below which a body counts as at rest.</summary>
    internal float SettleSpeed { get; set; } = 0.05f;

    /// <summary>Seconds a whole group must stay at rest before it sleeps.</summary>
    internal float SettleTime { get; set; } = 0.5f;

    readonly Stack<PhysicsBody> groupStack = new();
    readonly List<PhysicsBody> groupMembers = new();
    int groupStamp;

    /// <summary>Groups put to sleep by the last step (for the tests).</summary>
    internal int LastSettledGroups { get; private set; }

    void SettleQuietGroups(float dt)
    {
        LastSettledGroups = 0;
        if (!AllowSleep) return;
        float limit = SettleSpeed * scale * (SettleSpeed * scale);
        bool any = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var body = pb.Body;
            if (body.BodyType != BodyType.Dynamic || !body.Awake || !body.SleepingAllowed)
            {
                pb.QuietTime = 0f;
                continue;
            }
            float rim = body.AngularVelocity * (float.IsFinite(pb.MinExtent) ? pb.MinExtent : 0f);
            if (body.LinearVelocity.LengthSquared() < limit && rim * rim < limit)
            {
                pb.QuietTime += dt;
                if (pb.QuietTime >= SettleTime) any = true;
            }
            else
            {
                pb.QuietTime = 0f;
            }
        }
        if (!any) return;

        if (++groupStamp == int.MaxValue)
        {
            foreach (var pb in bodies) pb.GroupStamp = 0;
            groupStamp = 1;
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var seed = bodies[i];
            if (seed.GroupStamp == groupStamp || !seed.Body.Awake || seed.QuietTime < SettleTime) continue;
            if (Group(seed))
            {
                foreach (var m in groupMembers) m.Body.Awake = false;
                LastSettledGroups++;
            }
            groupMembers.Clear();
        }
    }

    /// <summary>Gathers the touching moving bodies around <paramref name="seed"/> into groupMembers; true
    /// when all of them have been at rest long enough and none rests on something that moves.</summary>
    bool Group(PhysicsBody seed)
    {
        bool settled = true;
        seed.GroupStamp = groupStamp;
        groupStack.Push(seed);
        while (groupStack.Count > 0)
        {
            var cur = groupStack.Pop();
            groupMembers.Add(cur);
            if (cur.Body.Awake && cur.QuietTime < SettleTime) settled = false;
            foreach (var contact in sim.ContactsOf(cur.Body))
            {
                if (contact.Sensor) continue;
                var other = contact.Other(cur.Body);
                if (other.BodyType == BodyType.Static) continue;
                if (other.BodyType == BodyType.Kinematic)
                {
                    // Resting on a turning bar or a moving paddle is not rest.
                    if (other.AngularVelocity != 0f || other.LinearVelocity.LengthSquared() > 0f) settled = false;
                    continue;
                }
                if (other.Tag is not PhysicsBody next || next.GroupStamp == groupStamp) continue;
                next.GroupStamp = groupStamp;
                groupStack.Push(next);
            }
        }
        return settled;
    }
}
