using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Terrain;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.ScriptedPlay;
using Tumblemoor.Game.Scenes;

namespace Tumblemoor.Game.Tests.Content;

[Collection(GameStateCollection.Name)]
public class LaterLevelsSceneTests
{
    /// <summary>The obstacle sets the later-levels scene's regions drew for <paramref name="level"/>, top down.</summary>
    static string Layout(GameContent content, int level)
    {
        GameManager.ClearEvents();
        using var world = new World(new WorldServices { Log = new Log(), Prefs = PreferencesStore.InMemory() });
        content.Install(world);
        var run = new LevelRun(world, level, []);
        run.Step();
        var sets = content.LoadObstacleSets().Select(t => t.Name).ToHashSet();
        return string.Join(" / ", world.FindObjectsOfType<RegionGenerator>()
            .OrderByDescending(r => r.Transform.Position.Y)
            .Select(r => string.Join(",", r.Owner.Children.Where(c => sets.Contains(c.Name)).Select(c => c.Name))));
    }

    [Fact]
    public void Later_levels_draw_their_obstacles_the_same_every_time_nearly_all_differ_and_every_set_comes_up()
    {
        var content = GameContent.Locate();
        var layouts = Enumerable.Range(11, 90).ToDictionary(level => level, level => Layout(content, level));

        Assert.Equal(layouts[17], Layout(content, 17));
        // Three regions draw a set each, and hardly a layout comes twice.
        Assert.All(layouts.Values, l => Assert.Equal(3, l.Split(" / ").Count(part => part.Length > 0)));
        Assert.True(layouts.Values.Distinct().Count() >= 80, $"only {layouts.Values.Distinct().Count()} layouts in 90 levels");
        var used = layouts.Values.SelectMany(l => l.Split(new[] { " / ", "," }, StringSplitOptions.RemoveEmptyEntries)).ToHashSet();
        Assert.Equal(content.LoadObstacleSets().Select(t => t.Name).ToHashSet(), used);
    }
}
