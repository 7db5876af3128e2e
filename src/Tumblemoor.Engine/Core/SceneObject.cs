namespace Tumblemoor.Engine.Core;

/// <summary>
/// A thing in a scene: a name, a tag, an active flag, a transform with parent and children, and the
/// components that give it behaviour. Create one through <see cref="World.CreateObject"/>.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    readonly List<Component> components = new();
    bool activeSelf = true;
    bool activeInHierarchy = true;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => components;

    /// <summary>True from the moment it, or an object above it, is destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Set on objects that live on when another scene loads.</summary>
    public bool KeepsAcrossLoads { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every object above it, and not destroyed.</summary>
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    public SceneObject? Parent => Transform.Parent?.Owner;

    public IEnumerable<SceneObject> Children
    {
        get
        {
            foreach (var child in Transform.Children) yield return child.Owner;
        }
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        RefreshActiveState();
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made by the caller, whose designer fields are already set. Its creation
    /// hook runs now, or at the end of the surrounding creation batch.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        World.Dispatcher.CheckMainThread(nameof(AddComponent));
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        if (component.Owner is not null) throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.Owner.Name}'.");
        component.Owner = this;
        component.Hooks = HookSet.For(component.GetType());
        components.Add(component);
        World.Register(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The components of type <typeparamref name="T"/> on this object and its descendants, depth
    /// first; inactive descendants are skipped unless <paramref name="includeInactive"/> is set.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result;
    }

    static void Collect<T>(SceneObject o, List<T> into, bool includeInactive) where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return;
        foreach (var c in o.components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in o.Transform.Children) Collect(child.Owner, into, includeInactive);
    }

    /// <summary>Destroys this object and everything below it at the end of the frame. From now on it
    /// counts as not live.</summary>
    public void Destroy() => World.Destroy(this);

    internal bool Ended;

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void RefreshActiveState()
    {
        bool now = activeSelf && (Parent?.activeInHierarchy ?? true);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        foreach (var c in components.ToArray()) c.RefreshEnabledState();
        foreach (var child in Transform.Children.ToArray()) child.Owner.RefreshActiveState();
    }

    public override string ToString() => Name;
}
