using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Terrain;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.ScriptedPlay;
using Tumblemoor.Game.Scenes;

namespace Tumblemoor.Game.Tests.Content;

[Collection(GameStateCollection.Name)]
public class LaterLevelsSceneTests
{
    /// <summary>What the later-levels scene built for the level it plays: the top region's pockets, then
    /// the obstacle sets the regions below copied, top down.</summary>
    static string Layout(World world, GameContent content)
    {
        var sets = content.LoadObstacleSets().Select(t => t.Name).ToHashSet();
        var regions = world.FindObjectsOfType<RegionGenerator>().OrderByDescending(r => r.Transform.Position.Y).ToArray();
        var pockets = string.Join(",", regions[0].Owner.GetComponentsInChildren<Stamp>().Select(s => $"{s.Transform.Position.X:0.0};{s.Transform.Position.Y:0.0}"));
        return pockets + " | " + string.Join(" / ", regions.Skip(1)
            .Select(r => string.Join(",", r.Owner.Children.Where(c => sets.Contains(c.Name)).Select(c => c.Name))));
    }

    /// <summary>Each ball's size, in the order the level lists them.</summary>
    static string Sizes(World world) =>
        string.Join(",", world.FindObjectsOfType<Ball>().Select(b => $"{b.Transform.LocalScale.X:0.0000}"));

    static World NewWorld(GameContent content)
    {
        GameManager.ClearEvents();
        var world = new World(new WorldServices { Log = new Log(), Prefs = PreferencesStore.InMemory() });
        content.Install(world);
        return world;
    }

    static (string Layout, string Sizes) Built(GameContent content, int level)
    {
        using var world = NewWorld(content);
        new LevelRun(world, level, []).Step();
        return (Layout(world, content), Sizes(world));
    }

    [Fact]
    public void Later_levels_draw_their_obstacles_the_same_every_time_nearly_all_differ_and_every_set_comes_up()
    {
        var content = GameContent.Locate();
        var layouts = Enumerable.Range(11, 90).ToDictionary(level => level, level => Built(content, level).Layout);

        Assert.Equal(layouts[17], Built(content, 17).Layout);
        // Three regions draw a set each, and hardly a layout comes twice.
        Assert.All(layouts.Values, l => Assert.Equal(3, l.Split(" | ")[1].Split(" / ").Count(part => part.Length > 0)));
        Assert.True(layouts.Values.Distinct().Count() >= 80, $"only {layouts.Values.Distinct().Count()} layouts in 90 levels");
        var used = layouts.Values.SelectMany(l => l.Split(" | ")[1].Split(new[] { " / ", "," }, StringSplitOptions.RemoveEmptyEntries)).ToHashSet();
        Assert.Equal(content.LoadObstacleSets().Select(t => t.Name).ToHashSet(), used);
        // Every opening comes up.
        Assert.Equal(content.LoadSceneLevel(SceneIndex.LaterLevels).Openings.Length, layouts.Values.Select(l => l.Split(" | ")[0]).Distinct().Count());
    }

    [Theory]
    [InlineData(3)]  // a designed level
    [InlineData(15)] // a later level, after 14 in the same scene
    public void A_level_plays_the_same_whatever_was_played_before_it(int level)
    {
        var content = GameContent.Locate();
        var alone = Built(content, level);

        using var world = NewWorld(content);
        // A run that played the level before, then retries it: the shared generator has moved on.
        new LevelRun(world, level - 1, []).Step();
        for (int i = 0; i < 50; i++) world.Random.NextUInt();
        new LevelRun(world, level, []).Step();
        Assert.Equal(alone.Sizes, Sizes(world));
        if (level > SceneIndex.LastSingleLevel) Assert.Equal(alone.Layout, Layout(world, content));
        new LevelRun(world, level, []).Step();
        Assert.Equal(alone.Sizes, Sizes(world));
    }

    [Fact]
    public void No_two_levels_within_ten_share_opening_and_first_set_neighbours_open_apart_and_the_tiers_only_rise()
    {
        var content = GameContent.Locate();
        var scene = content.LoadSceneLevel(SceneIndex.LaterLevels);
        var sets = content.ReadObstacleSets();
        var tierOf = sets.ToDictionary(s => s.Name, s => s.Tier);
        var draws = Enumerable.Range(11, 190).ToDictionary(l => l, l => LaterLevels.DrawFor(l, scene.Openings.Length, 3, sets));

        for (int a = 11; a < 200; a++)
            for (int b = a + 1; b <= Math.Min(200, a + LaterLevels.Apart); b++)
                Assert.False(draws[a].Opening == draws[b].Opening && draws[a].Sets[0] == draws[b].Sets[0],
                    $"levels {a} and {b} both open with opening {draws[a].Opening} and {draws[a].Sets[0]}");
        for (int l = 12; l <= 200; l++) Assert.NotEqual(draws[l - 1].Opening, draws[l].Opening);

        // The sum of the sets' tiers never falls from a level to the next, and rises by at most one.
        var sums = draws.OrderBy(d => d.Key).Select(d => d.Value.Sets.Sum(n => tierOf[n])).ToArray();
        for (int i = 1; i < sums.Length; i++) Assert.InRange(sums[i] - sums[i - 1], 0, 1);
        Assert.Equal(3, sums[0]);
        Assert.Equal(3 * LaterLevels.HardestTier, sums[^1]);
    }
}
