using System.Collections.Concurrent;
using System.Reflection;

namespace Tumblemoor.Engine.Core;

/// <summary>
/// Which of the per-frame hooks a component type overrides, found once per type, so that only
/// components with per-frame work sit on the per-frame lists.
/// </summary>
internal sealed class HookSet
{
    static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    public bool Frame { get; private init; }
    public bool LateFrame { get; private init; }
    public bool PhysicsStep { get; private init; }

    public static HookSet For(Type type) => Cache.GetOrAdd(type, static t => new HookSet
    {
        Frame = Overrides(t, "OnFrame"),
        LateFrame = Overrides(t, "OnLateFrame"),
        PhysicsStep = Overrides(t, "OnPhysicsStep"),
    });

    static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
