using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Scenes;
using Tumblemoor.Game.ScriptedPlay;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Play;

/// <summary>A scripted run ends when the level is lost, not only when the box decides.</summary>
[Collection(GameStateCollection.Name)]
public class LostRunTests
{
    [Fact]
    public void A_run_ends_as_soon_as_too_few_treasures_are_left_to_reach_the_goal()
    {
        using var world = new World(new WorldServices { Log = new Log(), Prefs = PreferencesStore.InMemory() });
        GameContent.Locate().Install(world);
        var run = new LevelRun(world, 1, null);
        for (int i = 0; i < 10; i++) Assert.Null(run.Step());
        // One treasure set down at the chest: the camera follows it down, and the rest, still waiting in
        // the pocket above, are out of the view for good (the camera never goes back up).
        var box = world.FindObjectOfType<Finish>()!;
        var first = world.FindObjectsOfType<Ball>().First();
        first.IsActive = true;
        first.Transform.Position = box.Transform.Position + new System.Numerics.Vector3(0f, 0.3f, 0f);

        var outcome = run.Play(60 * 30);

        Assert.False(outcome.Won);
        Assert.True(outcome.Frames < 60 * 5, outcome.Line);
        Assert.EndsWith("too few treasures are left within reach of the chest's goal", outcome.Line);
    }
}
