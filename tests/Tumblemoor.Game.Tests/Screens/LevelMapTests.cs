/*
 * Checks how stars are earned and how a replay from the level map treats saved progress. The long
 * test goes through the real buttons, from launch over two wins to the map and a replay, but
 * declares each win directly instead of playing it. Each change of level replaces the static
 * GameManager.Instance, so the test waits for a new live session before going on.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Screens;
using Tumblemoor.Game.ScriptedPlay;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Screens;

[Collection(GameStateCollection.Name)]
public class LevelMapTests
{
    /// <summary>
    /// The goal comes first, then the share: 17 / 19 = 0.894 stays at one star, 18 / 20 = 0.9 earns
    /// two. A goal of 0 still needs at least one treasure collected.
    /// </summary>
    [Theory]
    [InlineData(8, 10, 8, 1)]     // the goal
    [InlineData(9, 10, 8, 2)]     // nine in ten
    [InlineData(10, 10, 8, 3)]    // all of them
    [InlineData(7, 10, 8, 0)]     // short of the goal: no win, no star
    [InlineData(17, 19, 15, 1)]   // 89 %
    [InlineData(18, 20, 16, 2)]   // exactly 90 %
    [InlineData(1, 1, 0, 3)]
    [InlineData(0, 3, 0, 0)]      // nothing collected earns nothing, whatever the goal
    public void Stars_follow_the_share_of_the_treasures_collected(int collected, int total, int goal, int stars) =>
        Assert.Equal(stars, LevelStars.For(collected, total, goal));

    /// <summary>
    /// Sets the static count and passes the same number to PlayerWon, so the two agree, then runs
    /// 120 frames before the next click on the win screen.
    /// </summary>
    static void Win(LaunchFixture f, int collected)
    {
        Finish.collectedItems = collected;
        GameManager.Instance!.PlayerWon(collected);
        f.Run(120);
    }

    /// <summary>
    /// Waits until a live session other than before is in place, then gives it 30 frames and reads
    /// Instance again. With null, any live session ends the wait.
    /// </summary>
    static GameManager AfterSceneChange(LaunchFixture f, GameManager? before)
    {
        Assert.True(f.RunUntil(() => GameManager.Instance.IsLive() && !ReferenceEquals(GameManager.Instance, before)));
        f.Run(30);
        return GameManager.Instance!;
    }

    [Fact]
    public void A_replay_from_the_map_keeps_the_progress_and_the_best_stars_and_continues_to_the_furthest_level()
    {
        using var f = new LaunchFixture(balls: 10);
        f.Launch();
        f.Click(ScreenControls.PlayButton);
        Win(f, 10);
        Assert.Equal(3, f.Prefs.GetInt(PrefKeys.LevelStars(1)));
        f.Click(ScreenControls.ContinueButton);
        var level2 = AfterSceneChange(f, null);
        f.Click(ScreenControls.PlayButton);
        Win(f, 9);
        Assert.Equal((2, 3), (f.Prefs.GetInt(PrefKeys.LevelStars(2)), f.Prefs.GetInt(PrefKeys.LastLevel)));
        f.Click(ScreenControls.ContinueButton);
        var level3 = AfterSceneChange(f, level2);
        Assert.Equal(3, level3.level);

        // The map: levels 1 and 2 with their stars, and level 3 to play.
        f.Click(StartMenuPanel.LevelsButtonName);
        f.Run(30);
        var rows = f.World.FindObjectsOfType<UIText>().Where(t => t.Owner.Name == "Stars" && t.Owner.Parent!.Name == LevelMapPanel.RowName).Select(t => t.Text).ToList();
        // One row for each level up to the furthest one; level 3 is open but not yet won, so its
        // stars are empty.
        Assert.Equal(["★★★", "★★☆", "☆☆☆"], rows);
        int startsBefore = f.Analytics.Events.Count(e => e.Name == "Level Start");
        f.Click(LevelMapPanel.RowName);                     // level 1's REPLAY
        var replay = AfterSceneChange(f, level3);

        Assert.Equal(1, replay.level);
        Assert.Null(ScreenControls.Ready(f.World, ScreenControls.PlayButton));   // a replay plays at once
        var restart = Assert.Single(f.Analytics.Events, e => e.Name == "Level Restart");
        Assert.Equal(("Level Map", 1), ((string)restart.Properties!["Place"], (int)restart.Properties["Level"]));
        // A replay reports a restart and not a start, so the count of starts must not move.
        Assert.Equal(startsBefore, f.Analytics.Events.Count(e => e.Name == "Level Start"));
        Assert.Equal(3, f.Prefs.GetInt(PrefKeys.LastLevel));

        // Won again with fewer treasures: the progress and the best stars stay.
        Win(f, 8);
        // Eight of ten earns one star this time, but the saved three stay, and the saved level
        // stays 3 instead of dropping to 2.
        Assert.Equal((3, 3), (f.Prefs.GetInt(PrefKeys.LevelStars(1)), f.Prefs.GetInt(PrefKeys.LastLevel)));
        Assert.Equal(1, f.World.FindObjectOfType<WinStars>()!.Earned);
        f.Click(ScreenControls.ContinueButton);
        var onward = AfterSceneChange(f, replay);
        // Continue leads to the furthest level, 3, and not to level 2, which follows the replayed
        // one.
        Assert.Equal(3, onward.level);
        Assert.NotNull(ScreenControls.Ready(f.World, ScreenControls.PlayButton));  // a fresh start shows its menu
    }
}
