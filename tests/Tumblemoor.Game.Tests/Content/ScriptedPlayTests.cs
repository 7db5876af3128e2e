using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Platform;

namespace Tumblemoor.Game.Tests.Content;

public class ScriptedPlayTests
{
    static LevelOutcome PlayLevelOne()
    {
        GameServices.Reset();
        GameManager.ClearEvents();
        var content = GameContent.Locate();
        using var world = new World(new WorldServices { Log = new Log(), Prefs = PreferencesStore.InMemory() });
        content.Install(world);
        var level = content.LoadSceneLevel(1);
        return new LevelRun(world, 1, level.Solution).Play();
    }

    [Fact]
    public void Level_one_is_won_by_its_solution_and_the_same_play_gives_the_same_line()
    {
        var first = PlayLevelOne();
        var second = PlayLevelOne();
        Assert.True(first.Won, first.Line);
        Assert.Equal(first.Line, second.Line);
        Assert.InRange(first.Balls, 10, 100);
    }
}
