/*
 * Plays whole launches through LaunchFixture and checks which scene opens, what the preferences
 * hold, and what the analytics and notification recorders saw. A test seeds the preferences, the
 * clock or the launching notification first, because the start-up reads them during Launch, and
 * then runs frames so that requested scene changes and destructions take effect. Later steps go
 * through the static Loader.Instance and GameManager.Instance; a level change replaces the
 * GameManager, so it is read again after a load. That static state is shared, and the common xUnit
 * collection keeps these tests from running in parallel with others in it.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.Screens;
using Tumblemoor.Game.ScriptedPlay;

namespace Tumblemoor.Game.Tests.Flow;

[Collection(GameStateCollection.Name)]
public class LoaderTests
{
    /// <summary>
    /// With 10 as the last single-level scene, level 10 opens scene 10 and level 11 the shared
    /// later scene. The pairs with 5 show that the limit comes from the argument, not from a
    /// constant.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 1)]
    [InlineData(10, 10, 10)]
    [InlineData(11, 10, SceneIndex.LaterLevels)]
    [InlineData(40, 10, SceneIndex.LaterLevels)]
    [InlineData(5, 5, 5)]
    [InlineData(6, 5, SceneIndex.LaterLevels)]
    public void A_level_opens_its_own_scene_up_to_the_last_single_level_scene_and_the_later_scene_after(int level, int lastScene, int scene)
    {
        Assert.Equal(scene, SceneIndex.OfLevel(level, lastScene));
        // The two helpers must agree: a level counts as later exactly when its scene is the later
        // one.
        Assert.Equal(scene == SceneIndex.LaterLevels, SceneIndex.IsLaterLevel(level, lastScene));
    }

    [Fact]
    public void The_first_launch_sets_up_the_saved_state_once_and_the_second_counts_on()
    {
        using var f = new LaunchFixture();
        var start = f.Clock.Now;
        f.Launch();

        Assert.Equal(1, f.World.ActiveSceneIndex);
        Assert.Equal(["First Launch", "Session Start"], f.Analytics.Events.Select(e => e.Name));
        var session = f.Analytics.Events[1].Properties!;
        Assert.Equal(1, session["Session Number"]);
        Assert.Equal("App Icon", session["Started From"]);
        Assert.Equal("Local", session["Internet Connection"]);
        var prefs = f.Prefs;
        // The default of -1 tells a stored 0 from a missing key, so both zeros here prove that the
        // setup wrote them.
        Assert.Equal((1, 0, 1, 1, 0), (prefs.GetInt(PrefKeys.SessionNumber), prefs.GetInt(PrefKeys.IsFirstRun, -1),
            prefs.GetInt(PrefKeys.TreasureType), prefs.GetInt(PrefKeys.BuyNext), prefs.GetInt(PrefKeys.SelectedTreasureHelper, -1)));
        Assert.Equal(2, f.Notifications.Channels.Count);
        Assert.Single(f.Notifications.Sent);
        Assert.True(prefs.SaveCount > 0);

        // The daily bonus is due a day after the first launch, to the second.
        f.Clock.Set(start.AddDays(1).AddSeconds(-2));
        // The stored due time is cut to whole seconds, so it may lie up to a second early. Two
        // seconds before the full day is still too soon, and one second after it is due either
        // way.
        Assert.False(DailyBonusClock.IsDue(f.World));
        f.Clock.Set(start.AddDays(1).AddSeconds(1));
        Assert.True(DailyBonusClock.IsDue(f.World));

        // A skin chosen since then is not reset by the next launch.
        prefs.SetString(PrefKeys.Selected, "004");
        // First-run setup stores 1 here, so a 4 that survives shows that the setup did not run
        // again.
        prefs.SetInt(PrefKeys.TreasureType, 4);
        f.Relaunch();
        // The recorders hold only what happened since Relaunch, while the preferences carry over.
        // That is why a single event is listed although the session count reads 2.
        Assert.Equal(["Session Start"], f.Analytics.Events.Select(e => e.Name));
        Assert.Equal(2, f.Analytics.Events[0].Properties!["Session Number"]);
        Assert.Equal((2, 4), (prefs.GetInt(PrefKeys.SessionNumber), prefs.GetInt(PrefKeys.TreasureType)));
        Assert.Empty(f.Notifications.Channels);
    }

    [Fact]
    public void The_launch_scene_starts_the_run_at_once_and_the_splash_holds_only_the_change_to_the_level()
    {
        using var f = new LaunchFixture();
        // Loaded directly instead of through Launch, which returns with the level already open and
        // would hide the splash phase.
        f.World.LoadSceneNow(SceneIndex.Launch);
        f.Run(1);

        // The first frame of scene 0: the start-up is done while the title still shows.
        Assert.Equal(SceneIndex.Launch, f.World.ActiveSceneIndex);
        Assert.True(f.World.FindObjectOfType<Splash>().IsLive());
        Assert.Same(Loader.Instance, f.World.Find(Loader.ObjectName)!.GetComponent<Loader>());
        Assert.Equal(["First Launch", "Session Start"], f.Analytics.Events.Select(e => e.Name));
        Assert.Equal((1, 1), (f.Prefs.GetInt(PrefKeys.SessionNumber), f.Prefs.GetInt(PrefKeys.BuyNext)));
        Assert.Single(f.Notifications.Sent);

        // One frame has already run, so the count starts at 1. The limit of 200 ends the loop if
        // the splash never finishes, and the scene check below then fails.
        int frames = 1;
        while (f.World.ActiveSceneIndex == SceneIndex.Launch && frames < 200)
        {
            f.Run(1);
            frames++;
        }
        Assert.Equal(1, f.World.ActiveSceneIndex);
        Assert.InRange(frames * LaunchFixture.Frame, 1.2f, 1.2f + 2 * LaunchFixture.Frame);   // the splash's time, in game time
        // The change from the splash to the level must not start a second session.
        Assert.Single(f.Analytics.Events, e => e.Name == "Session Start");
    }

    /// <summary>
    /// Scene and level part ways above 11: a saved 25 opens scene 11 but plays level 25. The
    /// optional third value is given only where the saved number is rejected, as with 0, which
    /// gives scene 1 and level 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(7, 7)]
    [InlineData(10, 10)]
    [InlineData(11, 11)]
    [InlineData(25, 11)]
    [InlineData(0, 1, 1)]     // a hand-edited or damaged value that is no level: the first level
    [InlineData(-5, 1, 1)]
    [InlineData(Counting.MaxLevel + 1, 1, 1)]
    public void The_saved_level_decides_the_scene_opened_at_launch(int? lastLevel, int scene, int? level = null)
    {
        using var f = new LaunchFixture();
        // The null case leaves the key unwritten, so it tests a missing value and not a stored
        // zero.
        if (lastLevel is int l) f.Prefs.SetInt(PrefKeys.LastLevel, l);
        f.Launch();
        Assert.Equal(scene, f.World.ActiveSceneIndex);
        Assert.Equal(level ?? lastLevel ?? 1, GameManager.Instance!.level);
    }

    [Fact]
    public void A_file_with_progress_but_no_first_run_flag_keeps_its_progress()
    {
        using var f = new LaunchFixture();
        // Five hours ahead differs from the one day that first-run setup writes, so an overwritten
        // due time would show.
        var due = f.Clock.Now.AddHours(5);
        f.Prefs.SetInt(PrefKeys.BuyNext, 3);
        f.Prefs.SetInt(PrefKeys.TreasureType, 3);
        f.Prefs.SetString(PrefKeys.Selected, "003");
        f.Prefs.SetInt(PrefKeys.SelectedTreasureHelper, 2);
        f.Prefs.SetInt(PrefKeys.DailyRewardIsGet, 1);
        DailyBonusClock.WriteDueTime(f.Prefs, due);
        f.Prefs.SetInt(PrefKeys.SessionNumber, int.MaxValue);

        f.Launch();

        var prefs = f.Prefs;
        Assert.Equal((0, 3, 3, 2, 1), (prefs.GetInt(PrefKeys.IsFirstRun, -1), prefs.GetInt(PrefKeys.BuyNext), prefs.GetInt(PrefKeys.TreasureType),
            prefs.GetInt(PrefKeys.SelectedTreasureHelper), prefs.GetInt(PrefKeys.DailyRewardIsGet)));
        Assert.True(DailyBonusClock.TryDueTime(f.World, out var read));
        // Taking off the ticks beyond the last full second matches what storage keeps: 12:00:00.7
        // is read back as 12:00:00.
        Assert.Equal(due.AddTicks(-(due.Ticks % TimeSpan.TicksPerSecond)), read);
        Assert.Equal(int.MaxValue, prefs.GetInt(PrefKeys.SessionNumber)); // the count stops, never wraps
    }

    [Fact]
    public void A_first_launch_on_the_last_day_of_the_calendar_starts()
    {
        using var f = new LaunchFixture();
        // One day more would pass DateTime.MaxValue, where a plain AddDays throws. The launch must
        // still store a readable due time, one that stays within year 9999.
        f.Clock.Set(new DateTime(9999, 12, 31, 23, 0, 0, DateTimeKind.Local));
        f.Launch();
        Assert.Equal(1, f.World.ActiveSceneIndex);
        Assert.True(DailyBonusClock.TryDueTime(f.World, out var due));
        Assert.Equal(9999, due.Year);
    }

    [Theory]
    [InlineData(9, 10)]
    [InlineData(10, 11)]
    [InlineData(14, 11)]   // played in scene 11, and so is the next one
    public void Next_level_opens_the_scene_after_the_level_in_play(int level, int scene)
    {
        using var f = new LaunchFixture();
        f.Prefs.SetInt(PrefKeys.LastLevel, level);
        f.Launch();
        Assert.Equal(level, GameManager.Instance!.level);
        // From level 14 the scene number stays 11, so it cannot show that a load took place. A
        // different GameManager does.
        var before = GameManager.Instance;
        Loader.Instance!.NextLevel();
        f.Run(1);
        Assert.Equal(scene, f.World.ActiveSceneIndex);
        Assert.NotSame(before, GameManager.Instance);
    }

    [Fact]
    public void A_launch_from_the_daily_reward_notification_opens_the_daily_bonus_once()
    {
        using var f = new LaunchFixture();
        // The intent has to be in place before Launch, which takes the Started From text and the
        // opening of the panel from it. Its id 7 comes back below as the cancelled notification.
        f.Notifications.LaunchedBy = new NotificationIntent(7, LocalNotifications.DailyRewardsChannelId, LocalNotifications.DailyReward(f.Clock.Now));
        f.Launch();
        f.Run(2);

        Assert.Equal("Push: Daily Reward", f.Analytics.Events.Last(e => e.Name == "Session Start").Properties!["Started From"]);
        Assert.Equal([7], f.Notifications.Cancelled);
        Assert.True(DailyPanel(f).IsShown);
        // The stored 0, not the default -1, shows that the flag was written and left off. The
        // restart below must not open the panel again.
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.PushDailyRewardIsOpen, -1));

        Loader.Instance!.Restart();
        f.Run(2);
        Assert.False(DailyPanel(f).IsShown);
    }

    /// <summary>
    /// Looks the panel up anew on each call, so the check after Restart does not read one kept from
    /// before the load. A missing panel throws here instead of passing as not shown.
    /// </summary>
    static UIPanel DailyPanel(LaunchFixture f) => f.World.Find(DailyRewardsPanel.Name)!.GetComponent<UIPanel>()!;

    [Fact]
    public void A_second_loader_goes_and_the_first_keeps_serving()
    {
        using var f = new LaunchFixture();
        f.Launch();
        var first = Loader.Instance!;
        var second = f.World.CreateObject(Loader.ObjectName).AddComponent<Loader>();
        f.Run(1);

        Assert.Same(first, Loader.Instance);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        // The second ran its start-up (steps after the single-instance check included) before it went.
        Assert.Equal(2, f.Prefs.GetInt(PrefKeys.SessionNumber));
        // Reaching scene 2 shows that level changes still work once the extra loader is gone.
        GameManager.Instance!.NextLevel();
        f.Run(1);
        Assert.Equal(2, f.World.ActiveSceneIndex);
    }

    [Fact]
    public void The_title_shows_in_the_first_level_of_a_run_only()
    {
        using var f = new LaunchFixture();
        f.Launch();
        f.Run(1);
        Assert.NotNull(f.World.FindWithTag(Logo.Tag));
        GameManager.Instance!.NextLevel();
        f.Run(2);
        Assert.Null(f.World.FindWithTag(Logo.Tag));
        // One Logo component is still in the world while the lookup by tag finds nothing, so a
        // hidden title does not mean that Logo is absent.
        Assert.Single(f.World.FindObjectsOfType<Logo>());
    }

    [Fact]
    public void A_run_keeps_one_ball_mesh_holder_from_its_first_level_on()
    {
        using var f = new LaunchFixture();
        f.Launch();
        f.Run(1);
        var holder = Assert.Single(f.World.FindObjectsOfType<Tumblemoor.Game.Play.BallAssets>());
        Assert.Same(holder, Tumblemoor.Game.Play.BallAssets.Instance);
        Assert.True(holder.Owner.KeepsAcrossLoads);
        Assert.NotNull(holder.ballMesh);

        // A level change and then a restart make two loads after the holder was created. The same
        // single holder must come out of both.
        GameManager.Instance!.NextLevel();
        f.Run(2);
        Loader.Instance!.Restart();
        f.Run(2);
        Assert.Equal(2, f.World.ActiveSceneIndex);
        Assert.Same(holder, Assert.Single(f.World.FindObjectsOfType<Tumblemoor.Game.Play.BallAssets>()));
        Assert.True(holder.IsLive());
    }

    [Fact]
    public void Without_a_scene_for_the_later_levels_the_game_says_so_once_and_stays_playable()
    {
        using var f = new LaunchFixture(withLaterLevels: false);
        // Level 10 is the last with a scene of its own, so winning it asks for level 11, the first
        // that needs the scene left out here.
        f.Prefs.SetInt(PrefKeys.LastLevel, 10);
        f.Launch();
        GameManager.Instance!.PlayerWon(8);
        f.Run(40);
        f.Click(ScreenControls.ContinueButton);
        f.Click(ScreenControls.ContinueButton);
        f.Run(2);

        Assert.Equal(10, f.World.ActiveSceneIndex);
        var message = f.World.Find(LevelScreensBuilder.MessageName)!.GetComponent<Toast>()!;
        Assert.True(message.IsShowing);
        Assert.Contains("Level 11", message.Message);
        // Continue is clicked twice, yet the warning may appear just once.
        Assert.Single(f.Log.Messages(LogLevel.Warning), m => m.Contains("no scene 11"));
        // The level can still be played again.
        f.Click("Replay");
        f.Run(1);
        Assert.Equal(10, f.World.ActiveSceneIndex);
        // The scene number is 10 before and after the replay, so the cleared won flag is what
        // shows that the level began afresh.
        Assert.False(GameManager.Instance!.won);

        // Launched with the progress beyond the last level, the game opens the last level there is.
        f.Prefs.SetInt(PrefKeys.LastLevel, 12);
        f.Relaunch();
        Assert.Equal(10, f.World.ActiveSceneIndex);
        f.Run(2);
        // The message names the saved level 12, although scene 10 was opened.
        Assert.Contains("Level 12", f.World.Find(LevelScreensBuilder.MessageName)!.GetComponent<Toast>()!.Message);
    }
}
