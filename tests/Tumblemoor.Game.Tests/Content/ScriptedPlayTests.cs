/*
 * Plays game levels from start to finish with scripted strokes and checks that they are won. Play
 * is the shared path: it builds a fresh world over in-memory preferences, installs the content,
 * sets up a LevelRun and returns its LevelOutcome. The strokes come from a level file's own
 * Solution or from a plan in PlanStore. Two methods feed level numbers to the theories, and
 * separate facts check that the expected numbers are present.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.ScriptedPlay;
using Tumblemoor.Game.Scenes;

namespace Tumblemoor.Game.Tests.Content;

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which matters here because Play goes
/// through GameManager's static state.
/// </summary>
[Collection(GameStateCollection.Name)]
public class ScriptedPlayTests
{
    /// <summary>
    /// The check callback runs after the LevelRun is constructed and before it is played, so it can
    /// inspect the scene or change preferences ahead of the run.
    /// </summary>
    static LevelOutcome Play(int level, IReadOnlyList<StrokeData> strokes, Action<World>? check = null)
    {
        GameManager.ClearEvents();
        var content = GameContent.Locate();
        using var world = new World(new WorldServices { Log = new Log(), Prefs = PreferencesStore.InMemory() });
        content.Install(world);
        var run = new LevelRun(world, level, strokes);
        check?.Invoke(world);
        return run.Play();
    }

    static LevelOutcome PlayOwnSolution(int level) =>
        Play(level, GameContent.Locate().LoadSceneLevel(SceneIndex.OfLevel(level)).Solution);

    /// <summary>
    /// Levels with no file are left out, so a missing one would shrink the theory without failing
    /// it; the fact below that loads each level by number is what notices the gap.
    /// </summary>
    public static TheoryData<int> DesignedLevels()
    {
        var content = GameContent.Locate();
        var levels = new TheoryData<int>();
        for (int level = 1; level <= SceneIndex.LastSingleLevel; level++)
            if (File.Exists(Path.Combine(content.LevelsDir, LevelLoader.FileName(level)))) levels.Add(level);
        return levels;
    }

    public static TheoryData<int> StoredPlanLevels()
    {
        var levels = new TheoryData<int>();
        foreach (int level in PlanStore.Load(GameContent.Locate()).Keys.Order()) levels.Add(level);
        return levels;
    }

    [Theory]
    [MemberData(nameof(DesignedLevels))]
    public void Every_designed_level_is_won_by_its_solution(int level)
    {
        var outcome = PlayOwnSolution(level);
        Assert.True(outcome.Won, outcome.Line);
        Assert.InRange(outcome.Balls, 10, 100);
    }

    [Fact]
    public void All_ten_designed_levels_ship_with_a_note_and_a_solution()
    {
        var content = GameContent.Locate();
        for (int level = 1; level <= SceneIndex.LastSingleLevel; level++)
        {
            var file = content.LoadSceneLevel(level);
            Assert.False(string.IsNullOrWhiteSpace(file.Note), $"level {level} has no note");
            Assert.NotEmpty(file.Solution);
        }
    }

    [Theory]
    [MemberData(nameof(StoredPlanLevels))]
    public void Every_stored_plan_wins_its_later_level_in_the_later_levels_scene(int level)
    {
        var plan = PlanStore.Load(GameContent.Locate())[level];
        var outcome = Play(level, plan.Solution, world =>
        {
            Assert.Equal(SceneIndex.LaterLevels, world.ActiveSceneIndex);
            Assert.Equal(level, GameManager.Instance!.level);
        });
        Assert.True(outcome.Won, outcome.Line);
    }

    [Fact]
    public void Levels_11_to_100_all_have_a_stored_plan()
    {
        var stored = PlanStore.Load(GameContent.Locate());
        // Range takes a start and a count, so this is 11 through 100. Plans above 100 are allowed,
        // while a key below 11 would fail the comparison.
        Assert.Equal(Enumerable.Range(11, 90), stored.Keys.Where(k => k <= 100).Order());
    }

    [Fact]
    public void The_same_play_gives_the_same_line()
    {
        Assert.Equal(PlayOwnSolution(1).Line, PlayOwnSolution(1).Line);
    }

    [Fact]
    public void The_rate_prompt_that_opens_on_reaching_level_nine_is_answered_later_and_the_level_still_won()
    {
        // A player going on from level 8 starts level 9 with the saved progress at 9: the prompt opens over
        // the start menu, and the scripted player dismisses it before it presses play.
        var outcome = Play(9, GameContent.Locate().LoadSceneLevel(9).Solution, world => world.Prefs.SetInt(PrefKeys.LastLevel, 9));
        Assert.True(outcome.Won, outcome.Line);
    }
}
