/*
 * Checks the life of objects and components in a World, from creation hooks through frames to
 * destruction, scene changes and template copies. Recorder components write each hook into a
 * journal list, and tests compare that journal after running frames by hand. The frame length
 * matters: 0.02 s brings one physics step, while 0.01 s is used where a step would only add
 * entries. Destroying and loading take effect at the end of a frame, so tests look both before and
 * after the RunFrame that completes them.
 */
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Tests.Core;

public class LifeCycleTests
{
    /// <summary>Writes every hook it receives into a shared journal.</summary>
    sealed class Recorder : Component
    {
        /// <summary>
        /// The test owns the list and may give it to several recorders, so the order between
        /// components can be read too.
        /// </summary>
        public required List<string> Journal { get; init; }
        public string Label = "";
        protected internal override void OnCreate() => Journal.Add($"{Label}:create");
        protected internal override void OnEnable() => Journal.Add($"{Label}:enable");
        protected internal override void OnStart() => Journal.Add($"{Label}:start");
        protected internal override void OnPhysicsStep() => Journal.Add($"{Label}:physics");
        protected internal override void OnFrame() => Journal.Add($"{Label}:frame");
        protected internal override void OnLateFrame() => Journal.Add($"{Label}:late");
        protected internal override void OnDisable() => Journal.Add($"{Label}:disable");
        protected internal override void OnDestroy() => Journal.Add($"{Label}:destroy");
    }

    /// <summary>Looks for its partner at creation: it must already exist, whichever was added first.</summary>
    sealed class Seeker : Component
    {
        public bool FoundPartner;
        /// <summary>
        /// Runs inside the creation hook, so the result tells whether the partner existed at that
        /// moment and not merely later.
        /// </summary>
        protected internal override void OnCreate() => FoundPartner = World.Find("partner") is not null;
    }

    [Fact]
    public void Hooks_run_in_life_order_and_start_precedes_the_first_frame()
    {
        var journal = new List<string>();
        using var world = new World();
        var o = world.CreateObject("a");
        o.AddComponent(new Recorder { Journal = journal, Label = "a" });
        // Creation and enabling happen inside AddComponent, before any frame; start waits for the
        // first frame.
        Assert.Equal(new[] { "a:create", "a:enable" }, journal);

        // Two frames of 0.02 s: one physics step each, and start only once, before the first frame work.
        world.RunFrame(0.02f);
        world.RunFrame(0.02f);
        Assert.Equal(new[]
        {
            "a:create", "a:enable",
            "a:start", "a:physics", "a:frame", "a:late",
            "a:physics", "a:frame", "a:late",
        }, journal);

        journal.Clear();
        o.Destroy();
        // The destroyed object gets no frame or late call in this frame, only its two closing
        // hooks, with disable before destroy.
        world.RunFrame(0.01f);
        Assert.Equal(new[] { "a:disable", "a:destroy" }, journal);
    }

    [Fact]
    public void A_scene_creates_all_its_objects_before_any_creation_hook_or_start()
    {
        var journal = new List<string>();
        using var world = new World();
        Seeker? seeker = null;
        world.Scenes.Register(1, w =>
        {
            // The seeker is made before its partner on purpose: it can find the partner only if
            // creation hooks wait until the scene builder has returned.
            seeker = w.CreateObject("seeker").AddComponent<Seeker>();
            w.CreateObject("partner").AddComponent(new Recorder { Journal = journal, Label = "p" });
        });
        world.LoadSceneNow(1);
        Assert.True(seeker!.FoundPartner);
        Assert.DoesNotContain("p:start", journal);
        world.RunFrame(0.01f);
        // Entries 0 and 1 are p:create and p:enable, so start is the third hook and comes with the
        // first frame.
        Assert.Equal("p:start", journal[2]);
    }

    [Fact]
    public void A_disabled_component_gets_no_frame_work_and_starts_when_first_enabled()
    {
        var journal = new List<string>();
        using var world = new World();
        var o = world.CreateObject("a");
        o.SetActive(false);
        o.AddComponent(new Recorder { Journal = journal, Label = "a" });
        world.RunFrame(0.02f);
        // An inactive object still gets its creation hook, but enable, start and frame work are
        // held back.
        Assert.Equal(new[] { "a:create" }, journal);

        o.SetActive(true);
        world.RunFrame(0.01f);
        // No physics entry is expected, because this frame of 0.01 s is shorter than a physics
        // step of 0.02 s.
        Assert.Equal(new[] { "a:create", "a:enable", "a:start", "a:frame", "a:late" }, journal);

        journal.Clear();
        o.GetComponent<Recorder>()!.Enabled = false;
        world.RunFrame(0.02f);
        // Disabling calls the hook at once, and the full 0.02 s frame after it adds neither
        // physics nor frame work.
        Assert.Equal(new[] { "a:disable" }, journal);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame_but_counts_at_once()
    {
        var journal = new List<string>();
        using var world = new World();
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent);
        // Only the parent is destroyed below, so what the child's recorder logs shows that
        // destruction reaches down the tree.
        var childRecorder = child.AddComponent(new Recorder { Journal = journal, Label = "c" });
        world.RunFrame(0.01f);

        parent.Destroy();
        Assert.False(parent.IsLive());
        Assert.False(child.IsLive());
        Assert.False(childRecorder.IsLive());
        Assert.Null(world.Find("child"));
        Assert.DoesNotContain("c:destroy", journal);
        // Until the frame ends the object stays in Objects though it no longer counts as live, so
        // code walking that list must check IsLive.
        Assert.Contains(child, world.Objects);

        world.RunFrame(0.01f);
        Assert.DoesNotContain(child, world.Objects);
        Assert.Equal(1, journal.Count(j => j == "c:destroy"));
        // Looks only at entries from the disable onwards, since the child did log a frame before
        // it was destroyed.
        Assert.DoesNotContain("c:frame", journal.SkipWhile(j => j != "c:disable"));

        Component? none = null;
        // IsLive accepts a null reference and answers false, so callers need no null check of
        // their own.
        Assert.False(none.IsLive());
    }

    [Fact]
    public void A_scene_load_replaces_the_scene_and_keeps_surviving_objects()
    {
        var journal = new List<string>();
        using var world = new World();
        world.Scenes.Register(0, w => w.CreateObject("launch").AddComponent(new Recorder { Journal = journal, Label = "launch" }));
        world.Scenes.Register(1, w => w.CreateObject("level").AddComponent(new Recorder { Journal = journal, Label = "level" }));
        world.LoadSceneNow(0);
        var keeper = world.CreateObject("keeper");
        var kept = keeper.AddComponent(new Recorder { Journal = journal, Label = "keeper" });
        // Without this the keeper would go with scene 0, having been made while that scene was
        // active.
        world.KeepAcrossLoads(keeper);
        world.RunFrame(0.01f);

        world.LoadScene(1);
        Assert.NotNull(world.Find("launch")); // not before the end of the frame
        // The end of this frame carries out the load: the launch object is destroyed and the level
        // is built.
        world.RunFrame(0.01f);

        Assert.Equal(1, world.ActiveSceneIndex);
        Assert.Null(world.Find("launch"));
        Assert.NotNull(world.Find("level"));
        Assert.True(kept.IsLive());
        Assert.Contains("launch:destroy", journal);
        Assert.DoesNotContain("keeper:destroy", journal);

        // The kept object keeps its frame work in the new scene.
        journal.Clear();
        world.RunFrame(0.01f);
        Assert.Contains("keeper:frame", journal);

        world.ReloadScene();
        world.RunFrame(0.01f);
        Assert.Equal(1, world.ActiveSceneIndex);
        // Exactly one level shows that the reload removed the old object as well as building a new
        // one.
        Assert.Single(world.Objects, o => o.Name == "level");
    }

    [Fact]
    public void Finding_by_name_tag_and_type_skips_inactive_and_destroyed_objects()
    {
        using var world = new World();
        var a = world.CreateObject("ball");
        a.Tag = "Ball";
        var b = world.CreateObject("ball");
        b.Tag = "Ball";
        // A child of the first ball, so it is used both for the search among children and for
        // destruction along with its parent.
        var hidden = world.CreateObject("hidden", a);
        hidden.SetActive(false);
        hidden.AddComponent(new Recorder { Journal = new(), Label = "h" });
        a.AddComponent(new Recorder { Journal = new(), Label = "a" });

        Assert.Equal(2, world.FindAllWithTag("Ball").Count);
        // Of the two recorders only the one on the ball counts by default; includeInactive adds
        // the hidden one.
        Assert.Single(world.FindObjectsOfType<Recorder>());
        Assert.Equal(2, world.FindObjectsOfType<Recorder>(includeInactive: true).Count);
        Assert.Single(a.GetComponentsInChildren<Recorder>());
        Assert.Null(world.Find("hidden"));

        a.Destroy();
        // Both balls share a name and tag, so once the first is destroyed the searches must pass
        // over it to the second.
        Assert.Same(b, world.Find("ball"));
        Assert.Same(b, world.FindWithTag("Ball"));
        // Including inactive objects does not bring back destroyed ones: the hidden child went
        // with its parent.
        Assert.Empty(world.FindObjectsOfType<Recorder>(includeInactive: true));
    }

    [Fact]
    public void A_template_copy_is_a_fresh_tree_built_before_its_creation_hooks()
    {
        using var world = new World();
        var template = new Template("Obstacle", root =>
        {
            // The seeker is added before its partner exists, so it finds one only if creation
            // hooks wait for the whole tree.
            root.AddComponent<Seeker>();
            root.World.CreateObject("partner", root);
        });
        var parent = world.CreateObject("region");
        parent.Transform.Position = new System.Numerics.Vector3(1, 2, 0);
        var first = world.Instantiate(template, new System.Numerics.Vector3(1, 2, 0), 0, parent);
        var second = world.Instantiate(template, new System.Numerics.Vector3(5, 5, 0), 90);

        Assert.True(first.GetComponent<Seeker>()!.FoundPartner);
        Assert.NotSame(first, second);
        Assert.Same(parent, first.Parent);
        // The position passed in is in world space: (1, 2, 0) under a parent at (1, 2, 0) leaves a
        // local offset of zero.
        Assert.Equal(System.Numerics.Vector3.Zero, first.Transform.LocalPosition);
        Assert.Equal(90f, second.Transform.Rotation);
    }
}
