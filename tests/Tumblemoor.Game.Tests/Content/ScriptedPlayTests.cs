using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Content;

[Collection(GameStateCollection.Name)]
public class ScriptedPlayTests
{
    static LevelOutcome Play(int level)
    {
        GameManager.ClearEvents();
        var content = GameContent.Locate();
        using var world = new World(new WorldServices { Log = new Log(), Prefs = PreferencesStore.InMemory() });
        content.Install(world);
        return new LevelRun(world, level, content.LoadSceneLevel(SceneIndex.OfLevel(level)).Solution).Play();
    }

    public static TheoryData<int> ShippedLevels()
    {
        var content = GameContent.Locate();
        var levels = new TheoryData<int>();
        for (int level = 1; level <= 11; level++)
            if (File.Exists(Path.Combine(content.LevelsDir, LevelLoader.FileName(level)))) levels.Add(level);
        return levels;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_is_won_by_its_solution(int level)
    {
        var outcome = Play(level);
        Assert.True(outcome.Won, outcome.Line);
        Assert.InRange(outcome.Balls, 10, 100);
    }

    [Fact]
    public void The_same_play_gives_the_same_line()
    {
        Assert.Equal(Play(1).Line, Play(1).Line);
    }
}
