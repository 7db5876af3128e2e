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
    /// <summary>The canvases at the top of their trees, in drawing order.</summary>
    public static List<Canvas> RootCanvases(World world)
    {
        var canvases = new List<Canvas>();
        foreach (var c in world.FindObjectsOfType<Canvas>())
            if (c.IsActiveAndEnabled && !HasCanvasAbove(c.Owner)) canvases.Add(c);
        // A stable sort keeps creation order among equal sort orders.
        return canvases.OrderBy(static c => c.SortOrder).ToList();
    }

    static bool HasCanvasAbove(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<Canvas>() is not null) return true;
        return false;
    }

    /// <summary>Every graphic to draw this frame, in drawing order (first drawn first).</summary>
    public static void CollectGraphics(World world, List<UIGraphic> into)
    {
        foreach (var canvas in RootCanvases(world)) CollectGraphics(canvas.Owner, into);
    }

    static void CollectGraphics(SceneObject o, List<UIGraphic> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rect = o.GetComponent<UIRect>();
        if (rect is not null && !rect.ShownSelf) return;
        foreach (var c in o.Components)
            if (c is UIGraphic g && g.Enabled && !g.IsDestroyed && rect is not null) into.Add(g);
        foreach (var child in o.Transform.Children) CollectGraphics(child.Owner, into);
    }

    /// <summary>The topmost element under <paramref name="point"/> (screen pixels, y up) that takes the
    /// pointer, or null.</summary>
    public static UIRect? HitTest(World world, Vector2 point)
    {
        var canvases = RootCanvases(world);
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (HitTest(canvases[i].Owner, point) is { } hit) return hit;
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
