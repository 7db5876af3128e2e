/*
 * Helpers shared by the physics tests: they advance a World in frames exactly one physics step
 * long, so that step counts convert directly to simulated time, and place box colliders that have
 * no Rigidbody.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;

namespace Tumblemoor.Engine.Tests.Physics;

internal static class PhysicsTestWorld
{
    /// <summary>
    /// In seconds: 50 steps simulate one second.
    /// </summary>
    public const float Step = 0.02f;

    /// <summary>Runs whole physics steps, one frame each.</summary>
    public static void Steps(this World world, int count)
    {
        for (int i = 0; i < count; i++) world.RunFrame(Step);
    }

    public static SceneObject AddBox(World world, Vector2 position, Vector2 size, bool trigger = false)
    {
        var o = world.CreateObject(trigger ? "Trigger" : "Box");
        o.Transform.Position = new Vector3(position, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    public static Vector2 Position2(this SceneObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);
}
