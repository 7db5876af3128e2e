using Tumblemoor.Engine.Physics;

namespace Tumblemoor.Engine.Core;

/// <summary>
/// Base of every behaviour attached to a scene object.
/// </summary>
/// <remarks>
/// The life of a component, in the order the engine calls it:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, right after it is added; inside a creation batch (a scene load, a
/// template copy) only after the whole batch is in, so every object of the batch exists.</item>
/// <item><see cref="OnEnable"/> whenever it becomes enabled on an active object (the first time right
/// after <see cref="OnCreate"/>).</item>
/// <item><see cref="OnStart"/> once, at the start of the first frame in which it is enabled, before any
/// of its per-frame hooks.</item>
/// <item>Each frame: <see cref="OnPhysicsStep"/> for every fixed physics step of the frame, each step
/// followed by <see cref="OnContactBegin"/> and <see cref="OnTriggerBegin"/> reports; then
/// <see cref="OnFrame"/>; then <see cref="OnLateFrame"/>, after every component's frame work. Within each,
/// components run by <see cref="FrameOrder"/>, lowest first, and in the order they were added among
/// equal orders.</item>
/// <item><see cref="OnDisable"/> whenever it stops being enabled, and before it is destroyed.</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame in which it was destroyed.</item>
/// </list>
/// Only enabled components on active objects get the per-frame, physics and report hooks.
/// </remarks>
public abstract class Component
{
    bool enabled = true;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public Transform Transform => Owner.Transform;
    public World World => Owner.World;
    public string Name => Owner.Name;

    /// <summary>True from the moment it or its object is destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool Created;
    internal bool Started;
    internal bool HookEnabled;
    internal HookSet Hooks = null!;

    /// <summary>When this component's every-frame and late hooks run among the others': lower runs earlier.
    /// Read once, when the component is added.</summary>
    public virtual int FrameOrder => 0;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            RefreshEnabledState();
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>Runs <paramref name="action"/> after <paramref name="delaySeconds"/> of game time, unless
    /// this component is destroyed first.</summary>
    public void Invoke(Action action, float delaySeconds) => World.Scheduler.Schedule(this, action, delaySeconds);

    /// <summary>Destroys this component alone, at the end of the frame.</summary>
    public void Destroy() => World.Destroy(this);

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnContactBegin(Contact contact) { }
    protected internal virtual void OnTriggerBegin(Collider other) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    internal void RefreshEnabledState()
    {
        bool shouldBe = Created && IsActiveAndEnabled;
        if (shouldBe == HookEnabled) return;
        HookEnabled = shouldBe;
        if (shouldBe)
        {
            OnEnable();
            if (!Started) World.QueueStart(this);
        }
        else
        {
            OnDisable();
        }
    }
}
