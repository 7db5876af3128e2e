/*
 * Tests a GameManager in a bare world with in-memory preferences and with analytics and navigation
 * that only record, so what the session saves, reports and asks for can be read without loading a
 * scene. The constructor registers these services before Level adds the balls and the session, and
 * time passes only when a test calls RunFrame. A session ends once, by PlayerWon or PlayerLost,
 * and later calls change nothing. OnWin and OnLose are static, so they are cleared before and
 * after each test.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Tests.Flow;

[Collection(GameStateCollection.Name)]
public class GameManagerTests : IDisposable
{
    readonly PreferencesStore prefs = PreferencesStore.InMemory();
    readonly RecordingAnalytics analytics = new();
    readonly RecordingNavigator navigator = new();
    readonly World world;

    /// <summary>
    /// Restart only notes the call, so the same session stays alive and a test can go on calling
    /// it.
    /// </summary>
    sealed class RecordingNavigator : ILevelNavigator
    {
        public List<string> Calls { get; } = new();
        public void NextLevel(World world, int currentLevel) => Calls.Add($"next after {currentLevel}");
        public void Restart(World world) => Calls.Add("restart");
    }

    public GameManagerTests()
    {
        // xUnit creates the class anew for each test, so this drops handlers that earlier tests in
        // the process left on the static events.
        GameManager.ClearEvents();
        world = new World(new WorldServices { Prefs = prefs });
        world.Services.Register<IAnalyticsService>(analytics).Register<ILevelNavigator>(navigator);
    }

    public void Dispose()
    {
        world.Shutdown();
        GameManager.ClearEvents();
    }

    /// <summary>
    /// Adds the balls and the session in one creation batch. The batch closes as the method
    /// returns, so a caller can read the counted levelGoal at once, without running a frame.
    /// </summary>
    GameManager Level(int level, int balls, bool autoBalls = true, int levelGoal = 20)
    {
        using (world.CreationBatch())
        {
            for (int i = 0; i < balls; i++) world.CreateObject("ball").AddComponent<Ball>();
            return world.CreateObject("session").AddComponent(new GameManager { level = level, autoBalls = autoBalls, levelGoal = levelGoal });
        }
    }

    [Theory]
    [InlineData(5, null, 5)]
    [InlineData(10, 14, 10)]   // a scene of its own keeps its number
    [InlineData(11, 14, 14)]   // the later-levels scene plays the saved level
    [InlineData(11, null, 11)]
    public void The_level_number_is_fixed_at_creation(int sceneLevel, int? lastLevel, int expected)
    {
        // A null row leaves the key unset, which is not the same as a saved 0.
        if (lastLevel is int l) prefs.SetInt(PrefKeys.LastLevel, l);
        Assert.Equal(expected, Level(sceneLevel, 1).level);
    }

    /// <summary>
    /// The fraction is dropped: 7 balls give 5.6 and so 5, and a single ball gives 0.8 and so a
    /// goal of 0.
    /// </summary>
    [Theory]
    [InlineData(10, 8)]
    [InlineData(7, 5)]
    [InlineData(3, 2)]
    [InlineData(1, 0)]
    public void The_goal_is_eighty_percent_of_the_balls_cut_down(int balls, int goal) =>
        Assert.Equal(goal, Level(1, balls).levelGoal);

    [Fact]
    public void The_goal_is_counted_again_half_a_second_in_whatever_auto_balls_says()
    {
        // With autoBalls off, the given goal of 5 holds for 29 frames (0.48 s). The 30th frame
        // reaches half a second and the 12 balls give 9.6, cut to 9.
        var session = Level(1, 12, autoBalls: false, levelGoal: 5);
        for (int i = 0; i < 29; i++) world.RunFrame(1f / 60f);
        Assert.Equal(5, session.levelGoal);
        world.RunFrame(1f / 60f);
        Assert.Equal(9, session.levelGoal);
    }

    [Fact]
    public void A_win_pays_the_reward_saves_the_progress_and_is_final()
    {
        prefs.SetInt(PrefKeys.RewardCoins, 3);
        prefs.SetInt(PrefKeys.Money, 10);
        var session = Level(5, 10);
        var wins = new List<int>();
        bool lost = false;
        GameManager.OnWin += n => wins.Add(n);
        GameManager.OnLose += () => lost = true;
        int saves = prefs.SaveCount;

        session.PlayerWon(9);
        // The second win and the loss must leave no trace: one event, one payment and one save are
        // expected below.
        session.PlayerWon(9);
        session.PlayerLost();

        Assert.Equal(new[] { 9 }, wins);
        Assert.False(lost);
        Assert.Equal(27, GameManager.LevelReward);
        // 9 balls at 3 coins are 27, added to the 10 already there.
        Assert.Equal(37, prefs.GetInt(PrefKeys.Money));
        Assert.Equal(6, prefs.GetInt(PrefKeys.LastLevel));
        Assert.Equal(saves + 1, prefs.SaveCount);
        var completed = Assert.Single(analytics.Events);
        Assert.Equal("Level Completed", completed.Name);
        // The level is sent as a number here, while the "Level Start" event carries it as text.
        Assert.Equal(new Dictionary<string, object> { ["Coins Reward"] = 27, ["Level"] = 5, ["Treasures Collected"] = 9 }, completed.Properties);
        Assert.Equal(37, analytics.UserProperties["Coins"]);
    }

    /// <summary>Progress never moves back and never wraps: a win saves the larger of the saved level and
    /// the next one, and a replay of the level just won goes back to it only.</summary>
    [Theory]
    [InlineData(null, 7, 8, 7)]
    [InlineData(8, 7, 8, 7)]
    [InlineData(25, 3, 25, 25)]     // --level 3 after reaching 25
    [InlineData(25, 14, 25, 25)]    // a later level replayed from below the saved one
    [InlineData(Counting.MaxLevel, Counting.MaxLevel, Counting.MaxLevel, Counting.MaxLevel)]
    [InlineData(null, int.MaxValue, Counting.MaxLevel, Counting.MaxLevel)]
    public void A_win_never_moves_the_saved_level_back_nor_past_the_last(int? saved, int level, int afterWin, int afterReplay)
    {
        if (saved is int s) prefs.SetInt(PrefKeys.LastLevel, s);
        var request = new LaunchRequest(null);
        world.Services.Register<LaunchRequest>(request);
        var session = Level(SceneIndex.LastSingleLevel, 4);
        // Overwritten after creation, so a row can use any level number without the creation rule
        // replacing it by the saved one.
        session.level = level;

        session.PlayerWon(4);
        // With 25 saved, winning level 14 keeps 25, so the request has to carry 15 for the next
        // scene. With nothing saved, winning level 7 saves 8 and the request stays empty.
        Assert.Equal(afterWin, prefs.GetInt(PrefKeys.LastLevel));
        // The later-levels scene plays the request's level when it is not the saved one.
        Assert.Equal(level < 10 || afterWin == Counting.NextLevel(level) ? null : Counting.NextLevel(level), request.LaterLevel);

        // The saved level steps back only if the win left it just past the level played: 8 returns
        // to 7, but 25 stays after level 3.
        session.ReloadWinLevel();
        Assert.Equal(afterReplay, prefs.GetInt(PrefKeys.LastLevel));
    }

    [Fact]
    public void A_loss_is_final_too_and_pays_nothing()
    {
        var session = Level(2, 4);
        int losses = 0;
        GameManager.OnLose += () => losses++;
        session.PlayerLost();
        session.PlayerLost();
        session.PlayerWon(3);
        Assert.Equal(1, losses);
        Assert.False(session.won);
        // The key must not even exist, which rules out a payment of 0 coins as well.
        Assert.False(prefs.HasKey(PrefKeys.Money));
    }

    [Fact]
    public void Replaying_a_won_level_goes_back_to_it_and_restarts()
    {
        var session = Level(7, 4);
        session.PlayerWon(3);
        session.ReloadWinLevel();
        // The win had moved the saved level to 8; the replay puts it back.
        Assert.Equal(7, prefs.GetInt(PrefKeys.LastLevel));
        Assert.Equal(1, prefs.GetInt(PrefKeys.IsReloadLevel));
        Assert.Contains(analytics.Events, e => e.Name == "Level Restart" && (string)e.Properties!["Place"] == "Completed");
        Assert.Equal(new[] { "restart" }, navigator.Calls);

        // Called on the same session to show that the two ways to restart differ in the reported
        // "Place".
        session.ReloadLevel();
        Assert.Contains(analytics.Events, e => e.Name == "Level Restart" && (string)e.Properties!["Place"] == "Level");
        session.NextLevel();
        // The navigator receives the level just played and works out the next one itself.
        Assert.Equal("next after 7", navigator.Calls[^1]);
    }

    [Fact]
    public void The_shop_check_restarts_only_when_the_selected_skin_changed()
    {
        prefs.SetString(PrefKeys.Selected, "001");
        var session = Level(1, 2);
        // Gives the session a frame under 001 before the selection changes.
        world.RunFrame(0.01f);
        session.ReloadSkinsShop();
        Assert.Empty(navigator.Calls);
        prefs.SetString(PrefKeys.Selected, "002");
        session.ReloadSkinsShop();
        // The second check after one change must not ask for another restart.
        session.ReloadSkinsShop();
        Assert.Equal(new[] { "restart" }, navigator.Calls);
    }

    [Fact]
    public void The_rate_prompt_opens_once_when_a_level_starts_at_saved_progress_nine()
    {
        prefs.SetInt(PrefKeys.LastLevel, 9);
        // The prompt is reached through this object's name and animator, so a bare object is
        // enough to catch the trigger.
        var feedback = world.CreateObject("Feedback").AddComponent<Animator>();
        Level(9, 2);
        world.RunFrame(0.01f);
        Assert.True(feedback.IsTriggerSet("Open"));
        Assert.Equal(1, prefs.GetInt(PrefKeys.FeedbackIsRequested));
    }

    [Fact]
    public void The_session_saves_when_its_scene_ends()
    {
        Level(1, 2);
        int saves = prefs.SaveCount;
        world.FindObjectOfType<GameManager>()!.Owner.Destroy();
        // The destroyed session is given one frame to end, and that must save exactly once.
        world.RunFrame(0.01f);
        Assert.Equal(saves + 1, prefs.SaveCount);
    }
}
