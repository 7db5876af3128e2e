/*
 * Follows a player through the screens around a level: start menu, win panel, retry, pop-ups, coin
 * counter and labels. Most tests open a small level at the start menu, press buttons through
 * ScreenControls or the pointer, run frames so the screens can follow, then read panels, texts and
 * events. Preferences given as a seed are there before the first frame; those set later on f.Prefs
 * need another Run to show. GameManager.Instance, GameManager.LevelReward and
 * Finish.collectedItems are static, hence the shared collection.
 */
using Tumblemoor.Engine.Storage;
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.Screens;
using Tumblemoor.Game.ScriptedPlay;

namespace Tumblemoor.Game.Tests.Flow;

[Collection(GameStateCollection.Name)]
public class LevelScreensTests
{
    /// <summary>
    /// With inPlay false the start menu stays up, so a test has to press play itself. The optional
    /// seed is applied to the preferences before the first frame.
    /// </summary>
    static PlayFixture Level(int level = 5, Action<PreferencesStore>? seed = null) =>
        new(PlayFixture.SmallLevel([new BallData { Position = [0f, 1.3f] }]) with { Level = level }, inPlay: false, seed);

    /// <summary>
    /// Fails with the button's name when it is covered or missing, instead of letting the test run
    /// on without the press.
    /// </summary>
    static void Click(PlayFixture f, string button)
    {
        Assert.True(ScreenControls.Click(f.World, button), $"'{button}' cannot be pressed now");
        f.Run(1);
    }

    static UIPanel Panel(PlayFixture f, string name) => f.World.Find(name)!.GetComponent<UIPanel>()!;

    /// <summary>
    /// The reward is treasures times rate: 9 × 3 = 27. For the last row 9 × 1,000,000,000 does not
    /// fit an int, so the coins stop at 2147483647 while the rate is still shown in full.
    /// </summary>
    [Theory]
    [InlineData(3, "27", "3")]
    [InlineData(null, "0", "0")]   // no skin selected (the saved one is gone from the shop): no coins
    [InlineData(1_000_000_000, "2147483647", "1000000000")]   // 9 billion: the reward stops at the largest balance, and the panel with it
    public void The_win_state_shows_the_levels_coins_number_treasures_and_rate(int? rewardCoins, string coins, string rate)
    {
        using var f = Level(5, rewardCoins is null ? p => p.SetString(PrefKeys.Selected, "retired") : null);
        // Written once the fixture exists, over whatever rate its start left for the selected
        // skin.
        if (rewardCoins is int r) f.Prefs.SetInt(PrefKeys.RewardCoins, r);
        Click(f, ScreenControls.PlayButton);
        // Nothing is really collected here, so the static count is set by hand to match the 9
        // passed to PlayerWon.
        Finish.collectedItems = 9;
        GameManager.Instance!.PlayerWon(9);
        f.Run(30);

        var ui = f.Single<UIManager>();
        Assert.Equal((coins, "LEVEL 5", "9", rate), (ui.collectedPointsText!.Text, ui.levelCompletdText!.Text, ui.goal!.Text, ui.rewardInfo!.Text));
        Assert.True(Panel(f, WinStatePanel.Name).IsShown);
        Assert.False(Panel(f, LossStatePanel.Name).IsShown);
        // Ready gives null for a button that cannot be pressed, so this also shows that nothing
        // covers the win panel.
        Assert.NotNull(ScreenControls.Ready(f.World, ScreenControls.ContinueButton));
    }

    [Fact]
    public void A_replay_plays_at_once_and_sends_no_level_start_and_the_next_fresh_start_does()
    {
        // Set before the level's first frame, as a retry leaves it: the menu goes without a press.
        using var f = Level(5, p => p.SetInt(PrefKeys.IsReloadLevel, 1));
        f.Run(1);
        Assert.Null(ScreenControls.Ready(f.World, ScreenControls.PlayButton));
        Assert.DoesNotContain(f.Analytics.Events, e => e.Name == "Level Start");
        // The start uses the flag up. The default of -1 tells a written 0 from a missing key.
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.IsReloadLevel, -1));
        f.Run(30);
        Assert.False(Panel(f, StartMenuPanel.Name).IsShown);

        // The flag is 0 by now, so this reload must stop at the menu, and the press on play is
        // what sends "Level Start".
        GameManager.Instance!.Reload();
        f.Run(1);
        Click(f, ScreenControls.PlayButton);
        var start = Assert.Single(f.Analytics.Events, e => e.Name == "Level Start");
        Assert.Equal("5", start.Properties!["Level"]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_on_a_button_shrinks_it_while_held_and_taps_unless_the_sound_is_off(bool soundOn)
    {
        using var f = Level();
        Tumblemoor.Game.Sound.SoundManager.Instance!.IsOn = soundOn;
        // The sound is switched before the press, since the tap is played while the button goes
        // down.
        var play = ScreenControls.Ready(f.World, ScreenControls.PlayButton)!;
        var rect = play.GetComponent<UIRect>()!;
        // The start menu may have made its middle smaller to keep the level's treasures in sight.
        float scale = rect.Scale;
        var at = rect.ScreenRect.Center;
        f.World.Pointer.Press(at);
        f.Run(1);
        Assert.True(rect.Scale < scale);
        Assert.Equal(soundOn ? 1 : 0, f.Audio.Played.Count(p => p.Clip == "tap"));
        // Releasing over the button completes the press: the size comes back and the menu closes.
        f.World.Pointer.Release(at);
        f.Run(1);
        Assert.Equal(scale, rect.Scale);
        Assert.False(Panel(f, StartMenuPanel.Name).IsShown);
    }

    [Fact]
    public void Retry_after_a_loss_plays_the_level_again_at_once_reported_as_a_restart()
    {
        using var f = new LaunchFixture();
        f.Launch();
        f.Click(ScreenControls.PlayButton);
        // Kept to tell the session of the retry from this one.
        var first = GameManager.Instance;
        first!.PlayerLost();
        Assert.True(f.RunUntil(() => ScreenControls.Ready(f.World, ScreenControls.RetryButton) is not null));
        f.Click(ScreenControls.RetryButton);
        // For some frames Instance may still be the old session or one no longer live, so the wait
        // asks for a live one that is not the first.
        Assert.True(f.RunUntil(() => GameManager.Instance.IsLive() && !ReferenceEquals(GameManager.Instance, first)));
        f.Run(30);

        Assert.Equal(first.level, GameManager.Instance!.level);
        Assert.False(f.World.Find(StartMenuPanel.Name)!.GetComponent<UIPanel>()!.IsShown);
        Assert.Null(ScreenControls.Ready(f.World, ScreenControls.PlayButton));
        // The one "Level Start" belongs to the first play; the retry may add only the "Level
        // Restart".
        Assert.Single(f.Analytics.Events, e => e.Name == "Level Start");
        Assert.Single(f.Analytics.Events, e => e.Name == "Level Restart");
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.IsReloadLevel, -1));
    }

    [Fact]
    public void A_press_on_the_start_menu_does_not_dig_and_after_play_it_does()
    {
        using var f = Level();
        var cutter = f.Single<Tumblemoor.Game.Terrain.Cutter>();
        // The middle of the level is projected to the screen, so the press lands on sand whatever
        // the window size.
        var onSand = Tumblemoor.Engine.Rendering.Camera.Current(f.World)!.WorldToScreenPoint(new Vector3(0f, 0f, 0f));
        var at = new Vector2(onSand.X, onSand.Y);
        f.World.Pointer.Press(at);
        f.Run(2);
        Assert.False(cutter.isMoving);
        // Released first, so the held pointer does not carry over into the click on play.
        f.World.Pointer.Release(at);
        Click(f, ScreenControls.PlayButton);
        // Gives the menu time to leave; until then it would still take the press.
        f.Run(20);
        f.World.Pointer.Press(at);
        f.Run(2);
        Assert.True(cutter.isMoving);
    }

    [Fact]
    public void The_red_dot_follows_the_daily_bonus_within_a_frame()
    {
        using var f = Level();
        var now = f.World.Clock.Now;
        // The dot hides only if the due time lies ahead and the bonus is marked as taken, so both
        // are set.
        DailyBonusClock.WriteDueTime(f.Prefs, now.AddHours(3));
        f.Prefs.SetInt(PrefKeys.DailyRewardIsGet, 1);
        f.Run(1);
        var dot = f.World.Objects.First(o => o.Name == UIManager.RedDotName);
        Assert.False(dot.ActiveSelf);

        // The due time is still three hours away: clearing the mark alone must bring the dot back.
        f.Prefs.SetInt(PrefKeys.DailyRewardIsGet, 0);
        f.Run(1);
        Assert.True(dot.ActiveSelf);

        // Claimed again, then the due time passes: the dot comes back by itself.
        f.Prefs.SetInt(PrefKeys.DailyRewardIsGet, 1);
        f.Run(1);
        Assert.False(dot.ActiveSelf);
        // Now the mark stays at 1 and only the time has passed, which must be enough too.
        DailyBonusClock.WriteDueTime(f.Prefs, now.AddSeconds(-2));
        f.Run(1);
        Assert.True(dot.ActiveSelf);
    }

    [Theory]
    [InlineData("Shop Button", ShopPanel.Name)]
    [InlineData("Store Button", StorePanel.Name)]
    [InlineData("DailyRewards Button", DailyRewardsPanel.Name)]
    public void Each_pop_up_opens_from_its_button_and_closes_with_its_close_button(string button, string panel)
    {
        using var f = Level();
        f.Run(1);
        Click(f, button);
        f.Run(30);
        Assert.True(Panel(f, panel).IsShown);
        // Open, it lies over the menu: play cannot be pressed through it.
        Assert.Null(ScreenControls.Ready(f.World, ScreenControls.PlayButton));

        // Single also requires that the panel has exactly one close button.
        var close = f.World.Find(panel)!.GetComponentsInChildren<ClosePopUp>().Single();
        var rect = close.GetComponent<UIRect>()!;
        f.World.Pointer.Press(rect.ScreenRect.Center);
        // Press and release arrive with no frame between them, so a very quick tap must count.
        f.World.Pointer.Release(rect.ScreenRect.Center);
        f.Run(30);
        Assert.False(Panel(f, panel).IsShown);
        Assert.NotNull(ScreenControls.Ready(f.World, ScreenControls.PlayButton));
    }

    [Theory]
    [InlineData(2, "icon-3")]
    [InlineData(7, "icon-3")]   // beyond the list: the nearest skin
    public void The_treasure_picture_is_the_icon_of_the_skin_at_the_saved_position(int position, string sprite)
    {
        using var f = Level();
        // Positions count from 0, so 2 is the last of the three skins, and 7 is read as 2.
        f.Prefs.SetInt(PrefKeys.SelectedTreasureHelper, position);
        var skins = Enumerable.Range(1, 3).Select(i => new BallDATA { Name = $"00{i}", TressureNumber = i, icon = $"icon-{i}" }).ToArray();
        // Takes the shop's own ShopManager if it has one and adds one otherwise, so the test works
        // with either.
        var shop = f.World.Find(ShopPanel.Name)!;
        (shop.GetComponent<ShopManager>() ?? shop.AddComponent(new ShopManager())).skins = skins;
        f.Run(1);
        var ui = f.Single<UIManager>();
        // The same array, not a copy: the start menu and the shop must look at one list.
        Assert.Same(skins, ui.skins);
        Assert.Equal(sprite, ui.ImageObjectTreasureImage!.Sprite);
    }

    [Fact]
    public void The_coin_counter_shows_every_change_of_the_balance_by_the_next_frame()
    {
        using var f = Level();
        f.Run(1);
        var counter = f.Single<CoinDisplay>();
        Assert.Equal("0", counter.moneyText!.Text);
        // Written straight to the preferences, with no call to the counter, which has to notice
        // the change itself.
        f.Prefs.SetInt(PrefKeys.Money, 1234);
        f.Run(1);
        Assert.Equal("1234", counter.moneyText.Text);
        Assert.Equal("Level 5", f.Single<LevelDisplay>().levelText!.Text);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1200, 1920)]   // a wider window: the canvas grows sideways
    public void Every_text_of_every_screen_fits_its_box(int width, int height)
    {
        using var f = Level(188);
        f.World.Screen.SetSize(width, height);
        // The widest values the labels can take.
        f.Prefs.SetInt(PrefKeys.Money, int.MaxValue);
        f.Prefs.SetInt(PrefKeys.RewardCoins, 1000);
        Finish.collectedItems = 40;
        // Just under a day to wait, with the bonus marked as taken on the next line, so the
        // countdown has a long time to show.
        DailyBonusClock.WriteDueTime(f.Prefs, f.World.Clock.Now.AddHours(23).AddMinutes(59).AddSeconds(59.5));
        f.Prefs.SetInt(PrefKeys.DailyRewardIsGet, 1);
        f.Run(1);
        var ui = f.Single<UIManager>();
        // ShowWinPanel is called without a win, so the reward it shows is set by hand.
        GameManager.LevelReward = int.MaxValue;
        ui.ShowWinPanel(2_000_000);
        f.Run(1);

        var overflowing = new List<string>();
        // Inactive texts are included, so the labels of closed panels are measured as well.
        foreach (var text in f.World.FindObjectsOfType<UIText>(includeInactive: true))
        {
            if (text.Text.Length == 0) continue;
            var box = text.Rect.ScreenRect;
            float scale = text.Rect.ContentScale;
            // Width and height are in screen pixels, the height being the number of lines times
            // the font size. The comparison allows half a pixel for rounding, and the message
            // divides by ContentScale, so a box 200 pixels wide at scale 2 is reported as 100.
            float w = TextFit.Width(text.Text, text.ScreenFontSize), h = TextFit.Lines(text.Text) * text.ScreenFontSize;
            if (w > box.Width + 0.5f || h > box.Height + 0.5f)
                overflowing.Add($"{text.Owner.Parent?.Name}/{text.Name} '{text.Text}': {w / scale:0} x {h / scale:0} in {box.Width / scale:0} x {box.Height / scale:0}");
        }
        // The misfits are gathered first, so one failing run names them all.
        Assert.True(overflowing.Count == 0, string.Join("\n", overflowing));
    }
}
