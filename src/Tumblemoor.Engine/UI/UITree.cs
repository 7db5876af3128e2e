using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Input;

namespace Tumblemoor.Engine.UI;

/// <summary>
/// The order of the UI: canvases by sort order (then creation order), and within a canvas the hierarchy,
/// parent before children, children in order, components in order. Later is on top: drawn later, and
/// the first to take the pointer.
/// </summary>
public static class UITree
{
    const long NoMore = long.MaxValue;

    /// <summary>The lowest sort order of a root canvas above <paramref name="after"/>, or <see cref="NoMore"/>.
    /// Canvases are few: walking them once per sort order is cheaper than sorting into a new list.</summary>
    static long NextSortOrder(ComponentSet<Canvas> all, long after)
    {
        long next = NoMore;
        foreach (var c in all)
            if (c.SortOrder > after && c.SortOrder < next && IsRoot(c)) next = c.SortOrder;
        return next;
    }

    /// <summary>The highest sort order of a root canvas below <paramref name="before"/>, or
    /// <see cref="long.MinValue"/>.</summary>
    static long PreviousSortOrder(ComponentSet<Canvas> all, long before)
    {
        long previous = long.MinValue;
        foreach (var c in all)
            if (c.SortOrder < before && c.SortOrder > previous && IsRoot(c)) previous = c.SortOrder;
        return previous;
    }

    static bool IsRoot(Canvas c) => c.Enabled && !HasCanvasAbove(c.Owner);

    static bool HasCanvasAbove(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<Canvas>() is not null) return true;
        return false;
    }

    /// <summary>Every graphic to draw this frame, in drawing order (first drawn first). Allocates nothing
    /// once <paramref name="into"/> has grown to the UI's size.</summary>
    public static void CollectGraphics(World world, List<UIGraphic> into)
    {
        var all = world.Components<Canvas>();
        for (long order = NextSortOrder(all, long.MinValue); order != NoMore; order = NextSortOrder(all, order))
            foreach (var c in all)
                if (c.SortOrder == order && IsRoot(c)) CollectGraphics(c.Owner, into);
    }

    static void CollectGraphics(SceneObject o, List<UIGraphic> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rect = o.GetComponent<UIRect>();
        if (rect is not null && !rect.ShownSelf) return;
        // Index loops: a foreach over the read-only list views would allocate an enumerator per object.
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UIGraphic g && g.Enabled && !g.IsDestroyed && rect is not null) into.Add(g);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectGraphics(children[i].Owner, into);
    }

    /// <summary>The topmost element under <paramref name="point"/> (screen pixels, y up) that takes the
    /// pointer, or null.</summary>
    public static UIRect? HitTest(World world, Vector2 point)
    {
        var all = world.Components<Canvas>();
        // Highest sort order first; among equal orders the canvas added last lies on top.
        for (long order = PreviousSortOrder(all, NoMore); order != long.MinValue; order = PreviousSortOrder(all, order))
        {
            UIRect? top = null;
            foreach (var c in all)
                if (c.SortOrder == order && IsRoot(c) && HitTest(c.Owner, point) is { } hit) top = hit;
            if (top is not null) return top;
        }
        return null;
    }

    // The reverse of the drawing order: children last to first, each before its parent.
    static UIRect? HitTest(SceneObject o, Vector2 point)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        var rect = o.GetComponent<UIRect>();
        if (rect is not null && (!rect.ShownSelf || !rect.InputEnabled)) return null;
        bool inside = rect is not null && rect.ScreenRect.Contains(point);
        if (rect is null || !rect.ClipsChildren || inside)
        {
            var children = o.Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--)
                if (HitTest(children[i].Owner, point) is { } hit) return hit;
        }
        return inside && TakesInput(o) ? rect : null;
    }

    static bool TakesInput(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is IPointerReceiver || c is UIGraphic { TakesInput: true }) return true;
        }
        return false;
    }
}
