using System.Runtime.CompilerServices;

namespace Tumblemoor.Engine.Core;

/// <summary>
/// The world's register of every component of one type (or one interface): kept up to date as components
/// are added and end their life, so per-frame lookups never scan the scene. Get one with
/// <see cref="World.Components{T}"/>.
/// </summary>
/// <remarks>
/// Components are listed in the order they were added. A destroyed component leaves the count of live ones
/// at once and the list at the end of its frame; enumerating skips it, and skips components on inactive
/// objects. Enumerating allocates nothing.
/// </remarks>
public abstract class ComponentSet
{
    private protected readonly List<Component> items = new();
    private protected int live;
    bool needsCompaction;

    private protected ComponentSet(Type type) => Type = type;

    /// <summary>The type (class or interface) this set lists.</summary>
    public Type Type { get; }

    /// <summary>Components of the type that are not destroyed, on active objects or not.</summary>
    public int LiveCount => live;

    /// <summary>Changes whenever a component joins the set or is destroyed: what a cache of a lookup
    /// over the set compares.</summary>
    public int Version { get; private set; }

    internal void Add(Component c)
    {
        items.Add(c);
        if (!c.IsDestroyed) live++;
        Version++;
    }

    internal void MarkDestroyed()
    {
        live--;
        needsCompaction = true;
        Version++;
    }

    internal void Compact()
    {
        if (!needsCompaction) return;
        needsCompaction = false;
        items.RemoveAll(static c => c.IsDestroyed);
    }
}

/// <inheritdoc cref="ComponentSet"/>
public sealed class ComponentSet<T> : ComponentSet where T : class
{
    internal ComponentSet() : base(typeof(T)) { }

    /// <summary>The first live component on an active object, or null.</summary>
    public T? First
    {
        get
        {
            foreach (var c in this) return c;
            return null;
        }
    }

    /// <summary>Live components on active objects, in the order they were added.</summary>
    public Enumerator GetEnumerator() => new(items);

    /// <summary>Walks the live components on active objects. Components added while walking are seen;
    /// destroyed ones are skipped.</summary>
    public struct Enumerator
    {
        readonly List<Component> items;
        int index;

        internal Enumerator(List<Component> items)
        {
            this.items = items;
            index = -1;
        }

        public readonly T Current => Unsafe.As<T>(items[index]);

        public bool MoveNext()
        {
            while (++index < items.Count)
            {
                var c = items[index];
                if (!c.IsDestroyed && c.Owner.ActiveInHierarchy) return true;
            }
            return false;
        }
    }
}
