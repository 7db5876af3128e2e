using System.Globalization;
using System.Text;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.ScriptedPlay;
using Tumblemoor.Game.Scenes;

namespace Tumblemoor.Game.Tests.Content;

/// <summary>
/// Level 1 played by its solution must come out the same every time and on every machine: the result line,
/// the frame at which each ball arrives in the box, and where every ball ends up (to a thousandth of a
/// unit). The record's hash is pinned, so any change to the simulation — physics, cutting, the level or its
/// solution — shows here.
/// </summary>
[Collection(GameStateCollection.Name)]
public class DeterminismTests
{
    /// <summary>The hash of level 1's record, as the simulation stands.</summary>
    const ulong PinnedHash = 0x897D917862437F55UL;

    [Fact]
    public void Level_one_played_by_its_solution_gives_the_pinned_record()
    {
        string first = PlayLevelOne(), second = PlayLevelOne();
        Assert.True(first == second, $"two plays of level 1 differ: the simulation is not deterministic.\nfirst:\n{first}\nsecond:\n{second}");

        ulong hash = Fnv1a(first);
        Assert.True(hash == PinnedHash,
            $"level 1's record changed: hash 0x{hash:X16}, pinned 0x{PinnedHash:X16}.\n" +
            "If you changed the simulation on purpose (physics, cutting, level 1 or its solution), check that the " +
            $"level still plays as it should, set {nameof(PinnedHash)} in {nameof(DeterminismTests)} to 0x{hash:X16}, " +
            "and say in the commit why the simulation changed. Otherwise something made the simulation differ " +
            $"by accident: find it.\nThe record now:\n{first}");
    }

    [Theory]
    [InlineData(6, 7)]
    [InlineData(14, 15)]
    public void A_level_played_after_another_plays_as_it_does_first(int before, int level)
    {
        var content = GameContent.Locate();
        string Plan(World world, int n) => new LevelRun(world, n, PlanStore.KnownPlan(content, n, content.LoadLevel(n))).Play().Line;

        string first;
        using (var fresh = NewWorld(content)) first = Plan(fresh, level);
        using var world = NewWorld(content);
        Plan(world, before);
        Assert.Equal(first, Plan(world, level));
    }

    static World NewWorld(GameContent content)
    {
        GameManager.ClearEvents();
        var world = new World(new WorldServices { Log = new Log(), Prefs = PreferencesStore.InMemory() });
        content.Install(world);
        return world;
    }

    /// <summary>Plays level 1 with its solution until it ends; returns the result line, the arrival frames
    /// and every ball's final position, one per line.</summary>
    static string PlayLevelOne()
    {
        var content = GameContent.Locate();
        using var world = new World(new WorldServices { Log = new Log(), Prefs = PreferencesStore.InMemory() });
        content.Install(world);
        var run = new LevelRun(world, 1, content.LoadSceneLevel(SceneIndex.OfLevel(1)).Solution);

        var arrivals = new List<int>();
        LevelOutcome? outcome = null;
        while (outcome is null && run.Frames < LevelRun.DefaultFrameBudget)
        {
            outcome = run.Step();
            int inBox = world.Components<Finish>().First?.currentAmount ?? arrivals.Count;
            while (arrivals.Count < inBox) arrivals.Add(run.Frames);
        }

        var record = new StringBuilder();
        record.Append(outcome?.Line ?? "the frame budget ran out").Append('\n');
        record.Append("arrivals ").Append(string.Join(",", arrivals)).Append('\n');
        foreach (var ball in world.Components<Ball>())
        {
            var p = ball.Transform.Position;
            record.Append(Thousandths(p.X)).Append(' ').Append(Thousandths(p.Y)).Append('\n');
        }
        return record.ToString();
    }

    static string Thousandths(float v) => ((long)Math.Round(v * 1000.0)).ToString(CultureInfo.InvariantCulture);

    static ulong Fnv1a(string text)
    {
        ulong hash = 0xCBF29CE484222325UL;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= 0x100000001B3UL;
        }
        return hash;
    }
}
