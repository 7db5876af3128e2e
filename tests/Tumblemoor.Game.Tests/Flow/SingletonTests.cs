/*
 * Checks how Singleton registers one instance per class, what becomes of extras, and that a new
 * World clears static state left by an earlier one. Registration happens when a component is added
 * to a scene object, while Destroy takes full effect only in the next RunFrame, so several tests
 * look both before and after a frame. NewWorld pairs a world with a captured log, because a second
 * live instance shows up as a logged error and not as an exception. The static slots outlive a
 * single test, so the class shares an xUnit collection that keeps its tests from running in
 * parallel.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Tests.Flow;

[Collection(GameStateCollection.Name)]
public class SingletonTests
{
    /// <summary>
    /// Static members of a generic class exist once per type argument, so these two classes have
    /// separate slots.
    /// </summary>
    sealed class ControllerA : Singleton<ControllerA> { }
    sealed class ControllerB : Singleton<ControllerB> { }

    static (World World, CaptureLogSink Log) NewWorld()
    {
        var capture = new CaptureLogSink();
        return (new World(new WorldServices { Log = new Log(capture) }), capture);
    }

    [Fact]
    public void Before_any_instance_there_is_none()
    {
        Assert.Null(ControllerA.Instance);
        Assert.False(ControllerA.IsInitialized);
    }

    [Fact]
    public void A_second_live_instance_is_reported_once_and_the_first_stays_registered()
    {
        var (world, log) = NewWorld();
        using var _ = world;
        var first = world.CreateObject("first").AddComponent<ControllerA>();
        var second = world.CreateObject("second").AddComponent<ControllerA>();

        Assert.Same(first, ControllerA.Instance);
        Assert.Equal(new[] { ControllerA.SecondInstanceError }, log.Messages(LogLevel.Error));
        Assert.True(second.IsLive()); // left in the scene, working

        // Destroying the unregistered extra changes nothing.
        second.Owner.Destroy();
        // This frame runs the destruction step of the extra, which must not clear a slot it never
        // held.
        world.RunFrame(0.01f);
        Assert.Same(first, ControllerA.Instance);
    }

    [Fact]
    public void After_the_registered_instance_is_destroyed_a_new_one_registers_without_error()
    {
        var (world, log) = NewWorld();
        using var _ = world;
        var first = world.CreateObject("first").AddComponent<ControllerA>();
        // Destroy leaves the object in its slot for now: Instance still returns it while
        // IsInitialized already says false. Code that must not pick up a dying controller has to
        // ask IsInitialized.
        first.Owner.Destroy();
        Assert.False(ControllerA.IsInitialized); // stale before its destruction step has run
        Assert.Same(first, ControllerA.Instance);

        // Registered in the same frame, before the old one's destruction step: it still counts as gone.
        var next = world.CreateObject("next").AddComponent<ControllerA>();
        // The old instance's destruction step runs in this frame, after the new one took the slot,
        // and must leave the newcomer registered.
        world.RunFrame(0.01f);
        Assert.Same(next, ControllerA.Instance);
        Assert.True(ControllerA.IsInitialized);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Each_controller_class_has_its_own_instance()
    {
        var (world, log) = NewWorld();
        using var _ = world;
        var a = world.CreateObject("a").AddComponent<ControllerA>();
        var b = world.CreateObject("b").AddComponent<ControllerB>();
        Assert.Same(a, ControllerA.Instance);
        Assert.Same(b, ControllerB.Instance);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_scene_change_registers_the_next_levels_controller()
    {
        var (world, log) = NewWorld();
        using var _ = world;
        // The builder runs for the first load and again for the reload, so scene 1 gets a new
        // ControllerA both times.
        world.Scenes.Register(1, w => w.CreateObject("controller").AddComponent<ControllerA>());
        world.LoadSceneNow(1);
        var first = ControllerA.Instance;
        world.ReloadScene();
        world.RunFrame(0.01f);
        Assert.NotSame(first, ControllerA.Instance);
        Assert.True(ControllerA.IsInitialized);
        // No error means that the old controller already counted as gone when the new one
        // registered.
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_new_world_starts_with_the_class_level_state_cleared_whatever_the_last_one_left()
    {
        // A level left running, never shut down: its singletons, events, reward and count stay set.
        var level = PlayFixture.SmallLevel([new Tumblemoor.Game.Content.BallData { Position = [0f, 5f], Preactive = true }]);
        // Held without a using declaration, since disposing the fixture could clear the state and
        // leave nothing for the new world to prove.
        var left = new PlayFixture(level);
        var a = left.World.CreateObject("a").AddComponent<ControllerA>();
        GameManager.OnWin += _ => { };
        GameManager.OnLose += () => { };
        GameManager.LevelReward = 40;
        Tumblemoor.Game.Play.Finish.collectedItems = 7;
        Tumblemoor.Game.Economy.NewTreasure.BuyTreasureNow = true;
        // These checks confirm that the state is really set; without them the null checks below
        // could pass for nothing.
        Assert.Same(a, ControllerA.Instance);
        Assert.NotNull(GameManager.Instance);
        Assert.NotNull(Tumblemoor.Game.Sound.SoundManager.Instance);
        Assert.NotNull(Tumblemoor.Game.Play.BallAssets.Instance);

        // Constructing the world is the only step between the two groups of checks, so the
        // constructor has to do the clearing.
        using var next = new World();
        Assert.Null(ControllerA.Instance);
        Assert.Null(GameManager.Instance);
        Assert.Null(Tumblemoor.Game.Terrain.LevelManager.Instance);
        Assert.Null(Tumblemoor.Game.Play.CameraController.Instance);
        Assert.Null(Tumblemoor.Game.Sound.SoundManager.Instance);
        Assert.Null(Tumblemoor.Game.Play.BallAssets.Instance);
        // Covers the win and lose handlers added above, which would otherwise be called by levels
        // played later in the process.
        Assert.False(GameManager.HasListeners);
        Assert.Equal(0, GameManager.LevelReward);
        Assert.Equal(0, Tumblemoor.Game.Play.Finish.collectedItems);
        Assert.False(Tumblemoor.Game.Economy.NewTreasure.BuyTreasureNow);
        Assert.Null(Logo.Instance);
        Assert.Null(Loader.Instance);
    }

    [Theory]
    [InlineData("sound", false)]
    [InlineData("ball assets", true)]   // marked to survive loads first, then destroyed
    public void A_second_kept_object_destroys_itself(string kind, bool marked)
    {
        using var world = new World();
        // Returns the base Component so that both kinds go through the same checks; a kind other
        // than "sound" makes BallAssets.
        Component Make(SceneObject o) => kind == "sound"
            ? o.AddComponent(new Tumblemoor.Game.Sound.SoundManager())
            : o.AddComponent(new Tumblemoor.Game.Play.BallAssets());
        var first = Make(world.CreateObject("first"));
        var scene = world.CreateObject("scene");
        // Placed under a parent to make the two paths visible. The extra sound manager is
        // destroyed where it stands, still under scene, while the extra ball assets are first
        // marked to survive loads and end up with no parent.
        var second = Make(world.CreateObject("second", scene));

        Assert.True(first.Owner.KeepsAcrossLoads);
        // No frame has run yet: the extra stops being live at once, and its owner is checked as
        // destroyed only after the frame below.
        Assert.False(second.IsLive());
        Assert.Equal(marked, second.Owner.KeepsAcrossLoads);
        Assert.Equal(marked ? null : scene, second.Owner.Parent);
        world.RunFrame(1f / 60f);
        Assert.True(second.Owner.IsDestroyed);
        Assert.True(first.IsLive());
    }
}
