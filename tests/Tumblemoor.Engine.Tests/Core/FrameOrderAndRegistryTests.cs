/*
 * Checks two things a World keeps about its components: the order in which their frame hooks run,
 * and the live sets returned by Components. The order test has components write labels into a
 * shared journal and compares it with the expected sequence. The register test holds on to two
 * sets, one by interface and one by class, and watches them change as components come and go.
 * ToList at the end walks a set with foreach so that it can be compared.
 */
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Tests.Core;

public class FrameOrderAndRegistryTests
{
    interface IMarked { }

    sealed class Ordered(int order, string label, List<string> journal) : Component
    {
        /// <summary>
        /// Lower values run first, so -9 comes before -5 and 3 comes last.
        /// </summary>
        public override int FrameOrder => order;
        protected internal override void OnFrame() => journal.Add($"{label}:frame");
        protected internal override void OnLateFrame() => journal.Add($"{label}:late");
    }

    sealed class Marked : Component, IMarked { }

    sealed class Plain : Component { }

    [Fact]
    public void Frame_and_late_hooks_run_by_frame_order_and_in_adding_order_among_equals()
    {
        var journal = new List<string>();
        using var world = new World();
        var o = world.CreateObject("o");
        // Added out of order, with a tie at -5 and one added after the first frame.
        o.AddComponent(new Ordered(0, "ui", journal));
        o.AddComponent(new Ordered(-5, "cutter", journal));
        o.AddComponent(new Ordered(3, "late-comer", journal));
        o.AddComponent(new Ordered(-5, "cutter2", journal));
        world.RunFrame(0.01f);
        o.AddComponent(new Ordered(-9, "regions", journal));
        // Drops the first frame's entries, so the comparison covers one frame in which the
        // newcomer at -9 must already lead.
        journal.Clear();
        world.RunFrame(0.01f);
        Assert.Equal(new[]
        {
            "regions:frame", "cutter:frame", "cutter2:frame", "ui:frame", "late-comer:frame",
            "regions:late", "cutter:late", "cutter2:late", "ui:late", "late-comer:late",
        }, journal);
    }

    [Fact]
    public void A_register_follows_components_added_deactivated_and_destroyed()
    {
        using var world = new World();
        var before = world.CreateObject("before").AddComponent<Marked>();
        var byInterface = world.Components<IMarked>();
        var byClass = world.Components<Marked>();
        // Asking again returns the same set, so callers may keep a set and see later changes
        // through it.
        Assert.Same(byClass, world.Components<Marked>());
        Assert.Equal(new IMarked[] { before }, byInterface.ToList());

        var holder = world.CreateObject("holder");
        holder.AddComponent<Plain>();
        var later = holder.AddComponent<Marked>();
        var hidden = world.CreateObject("hidden").AddComponent<Marked>();
        hidden.Owner.SetActive(false);
        // The walk skips the component on the inactive object and keeps adding order.
        Assert.Equal(new[] { before, later }, byClass.ToList());
        Assert.Equal(3, byClass.LiveCount); // live counts inactive objects too
        Assert.Same(before, byClass.First);

        // Destroyed: gone from the count and the walk at once, from the list at the end of the frame.
        before.Owner.Destroy();
        // Destroys only the component, whereas the line above destroys a whole object; both must
        // leave the set.
        hidden.Destroy();
        Assert.Equal(1, byClass.LiveCount);
        Assert.Equal(new[] { later }, byClass.ToList());
        Assert.Same(later, byInterface.First);
        world.RunFrame(0.01f);
        Assert.Equal(new[] { later }, byClass.ToList());
        // The Plain component shares its object with a Marked one, and neither destruction above
        // touched that object.
        Assert.Equal(1, world.Components<Plain>().LiveCount);

        world.Shutdown();
        Assert.Equal(0, byClass.LiveCount);
        Assert.Null(byInterface.First);
    }
}

static class ComponentSetExtensions
{
    /// <summary>
    /// The class constraint also admits interfaces, so sets asked for by interface can be listed
    /// too.
    /// </summary>
    public static List<T> ToList<T>(this ComponentSet<T> set) where T : class
    {
        var list = new List<T>();
        foreach (var c in set) list.Add(c);
        return list;
    }
}
