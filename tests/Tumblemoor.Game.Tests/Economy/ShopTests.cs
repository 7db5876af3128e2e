/*
 * Presses the skin shop's entries and reads back what follows: money, preference keys, analytics
 * events and which parts of an entry are showing. Each test builds an EconomyFixture whose seed
 * sets the starting preferences, and runs frames where the screen needs time to follow. The last
 * tests carry the choice into the game session, checking the win reward, the treasures of a
 * rebuilt level and the start menu's picture. Numbering differs by place: f.Entry counts from 1,
 * while f.Skins and the saved SelectedTreasureHelper count from 0.
 */
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.Screens;

namespace Tumblemoor.Game.Tests.Economy;

/// <summary>
/// GameManager.Instance and NewTreasure.BuyTreasureNow are static, so these tests share an xUnit
/// collection, whose tests run one after another rather than in parallel.
/// </summary>
[Collection(GameStateCollection.Name)]
public class ShopTests
{
    /// <summary>
    /// A missing object counts as hidden, so a negated check passes for an entry that lacks the
    /// part as well as for one that has it switched off.
    /// </summary>
    static bool Shown(Tumblemoor.Engine.Core.SceneObject? o) => o is not null && o.ActiveSelf;

    [Fact]
    public void A_first_launch_owns_and_selects_the_first_skin_and_saves_it()
    {
        // No seed here: the selection, the rate and the treasure number below must have been
        // written by the launch itself.
        using var f = new EconomyFixture();
        Assert.Equal("001", f.Prefs.GetString(PrefKeys.Selected));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.RewardCoins));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.TreasureType));
        var first = f.Entry(1);
        Assert.True(Shown(first.selected) && Shown(first.unlocked) && !Shown(first.locked));
        Assert.All(f.Shop.ballHolders.Skip(1), h => Assert.False(Shown(h.selected)));
        // Read from disk, because the store in memory would show the value even if it had not been
        // saved. The replace puts a space after the colon where there is none, so both ways of
        // writing the JSON pass.
        Assert.Contains("\"Selected\": \"001\"", File.ReadAllText(f.StorePath).Replace("\":\"", "\": \""));
    }

    [Fact]
    public void The_four_entry_states_look_different()
    {
        // Ten coins do not cover the 30 that 002 costs, yet its buy button must show: the state
        // follows the place in the sequence, not the balance.
        using var f = new EconomyFixture(seed: p => p.SetInt(PrefKeys.Money, 10));
        // 001 selected, 002 next to buy, 003 and 004 locked beyond.
        var (selected, next, beyond) = (f.Entry(1), f.Entry(2), f.Entry(3));
        Assert.True(Shown(selected.selected) && Shown(selected.unlocked));
        Assert.True(Shown(next.locked) && Shown(next.buyButton) && !Shown(next.lockUp) && !Shown(next.selected));
        Assert.True(Shown(beyond.locked) && Shown(beyond.lockUp) && !Shown(beyond.buyButton));
        Assert.Equal("80", beyond.CostText!.Text);
        Assert.Equal("X3", beyond.RewardCoinsText!.Text);
        Assert.Equal("treasure-003", beyond.icon!.Sprite);
    }

    [Fact]
    public void Skins_are_bought_in_sequence_only_and_the_buy_button_moves_on()
    {
        // With 1000 coins the price of 003 is no obstacle, so a refusal can only come from the
        // order.
        using var f = new EconomyFixture(seed: p => p.SetInt(PrefKeys.Money, 1000));
        f.Entry(3).HandlePressButton(); // beyond the next one: nothing
        Assert.Equal(1000, f.Money);
        Assert.Empty(f.Analytics.Events);

        f.Entry(2).HandlePressButton();
        Assert.Equal(970, f.Money);
        // BuyNext is the zero-based position of the skin on sale: buying 002 moves it from 1 to 2,
        // which is the place of 003.
        Assert.Equal(2, f.Prefs.GetInt(PrefKeys.BuyNext));
        Assert.Equal(1, f.Prefs.GetInt("002IsUnlocked"));
        Assert.Equal("002", f.Prefs.GetString(PrefKeys.Selected));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.SelectedTreasureHelper));
        var bought = Assert.Single(f.Events("Treasure Bought")).Properties!;
        // The properties hold plain objects, so the type is checked as well: a "2" sent as text
        // would fail.
        Assert.Equal(2, Assert.IsType<int>(bought["Treasure Type"]));
        Assert.Equal(30, bought["Cost Coins"]);
        Assert.Equal("Skins Store", bought["Place"]);
        Assert.Equal(970, f.Analytics.UserProperties["Coins"]);
        Assert.True(Shown(f.Entry(2).unlocked) && Shown(f.Entry(2).selected) && !Shown(f.Entry(1).selected));

        // The bought entry has changed straight after the press, but the move of the buy button to
        // the next entry is checked only once a frame has run.
        f.Run(1);
        Assert.True(Shown(f.Entry(3).buyButton));
        Assert.False(Shown(f.Entry(2).buyButton));
        // The reward panel shows the new skin and its increase over the one before.
        Assert.True(f.Reward.Panel.GetComponent<UIPanel>()!.IsShown);
        // 002 pays 2 per ball and 001 pays 1, which gives the "+1".
        Assert.Equal(("treasure-002", "X2", "+1"), (f.Reward.Image.Sprite, f.Reward.Coins.Text, f.Reward.UpCount.Text));
        // A static flag outlives this world, so a purchase that left it raised would be seen by
        // the next test.
        Assert.False(NewTreasure.BuyTreasureNow);
    }

    [Theory]
    [InlineData(30, true, 0)]   // exactly the price: bought, nothing left
    [InlineData(29, false, 29)] // one short: the coin store opens instead
    public void A_purchase_needs_the_whole_price(int money, bool bought, int after)
    {
        using var f = new EconomyFixture(seed: p => p.SetInt(PrefKeys.Money, money));
        // The wait after this press turns StoreDelay from seconds into frames at 60 a second; the
        // two extra frames cover the fraction cut off by the cast and the opening itself.
        f.Entry(2).HandlePressButton();
        // Too few coins: the price shakes and the store opens a moment later.
        f.Run((int)(NotEnoughCoins.StoreDelay * 60) + 2);
        Assert.Equal(after, f.Money);
        Assert.Equal(bought ? 2 : 1, f.Prefs.GetInt(PrefKeys.BuyNext));
        Assert.Equal(bought ? "002" : "001", f.Prefs.GetString(PrefKeys.Selected));
        // Either sign of an opening store will do, the trigger set on its animator or the panel
        // already shown. After a successful purchase both must be absent.
        Assert.Equal(!bought, f.StoreAnimator.IsTriggerSet("Open") || f.World.Find("Store")!.GetComponent<UIPanel>()!.IsShown);
        if (!bought) Assert.Equal("Skins Store", Assert.Single(f.Events("Store Open")).Properties!["Place"]);
        else Assert.Equal(0, f.Analytics.UserProperties["Coins"]);
    }

    [Fact]
    public void Pressing_an_owned_skin_selects_it_and_reports_a_downgrade()
    {
        // Exactly the price of 002, so after the purchase 001 is an owned skin below the selected
        // one.
        using var f = new EconomyFixture(seed: p => p.SetInt(PrefKeys.Money, 30));
        f.Entry(2).HandlePressButton();
        // Counted after the purchase, so its own saves do not help the check below.
        int saves = f.Prefs.SaveCount;
        f.Entry(1).HandlePressButton();
        f.Entry(1).HandlePressButton(); // the selected one again: reported and saved again
        Assert.Equal("001", f.Prefs.GetString(PrefKeys.Selected));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.RewardCoins));
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.SelectedTreasureHelper));
        var downgrades = f.Events("Treasure Downgrade").ToList();
        Assert.Equal(2, downgrades.Count);
        Assert.All(downgrades, d => Assert.Equal(1, Assert.IsType<int>(d.Properties!["Treasure Type"])));
        // Two presses must add at least two saves each; more are allowed.
        Assert.True(f.Prefs.SaveCount >= saves + 4);
        // The Russian message says that the treasure was changed to 1, the number of the pressed
        // skin.
        Assert.Contains("СМЕНИЛИ СОКРОВИЩЕ НА 1", f.Log.Messages(Tumblemoor.Engine.Logging.LogLevel.Info));
    }

    [Fact]
    public void An_unlock_key_counts_only_at_exactly_1_and_an_unknown_selection_marks_nothing()
    {
        using var f = new EconomyFixture(seed: p =>
        {
            p.SetInt("003IsUnlocked", 2);
            p.SetInt("004IsUnlocked", 1);
            p.SetString(PrefKeys.Selected, "retired");
            p.SetInt(PrefKeys.RewardCoins, 7);
        });
        Assert.False(f.Entry(3).data!.IsUnlocked(f.Prefs));
        Assert.True(f.Entry(4).data!.IsUnlocked(f.Prefs));
        Assert.All(f.Shop.ballHolders, h => Assert.False(Shown(h.selected)));
        // No entry matches the selection, so nothing may overwrite the saved rate; 7 is the seeded
        // number coming back untouched.
        Assert.Equal(7, f.Prefs.GetInt(PrefKeys.RewardCoins));
    }

    [Fact]
    public void The_selected_skin_decides_the_next_wins_coins_and_the_treasures_that_fill_the_level()
    {
        var level = Support.PlayFixture.SmallLevel([new() { Position = [0f, 1f], Preactive = true }, new() { Position = [0.4f, 1f] }, new() { Position = [-0.4f, 1f] }]);
        // 003 is seeded as owned, so pressing it costs nothing and the balance is still 100 when
        // the win is paid.
        using var f = new EconomyFixture(level: level, seed: p => { p.SetInt(PrefKeys.Money, 100); p.SetInt("003IsUnlocked", 1); });
        Assert.All(f.World.FindObjectsOfType<Tumblemoor.Engine.Rendering.SphereRenderer>(), b => Assert.Equal("001", b.Look.Name));

        f.Entry(3).HandlePressButton(); // owned (bought earlier), so selected
        Tumblemoor.Game.Flow.GameManager.Instance!.PlayerWon(9);
        // 003 pays 3 per ball: 9 × 3 = 27, which makes 127.
        Assert.Equal(100 + 9 * 3, f.Money);

        Tumblemoor.Game.Flow.GameManager.Instance!.ReloadSkinsShop(); // the selection changed: the level is built again
        f.Run(1);
        var balls = f.World.FindObjectsOfType<Tumblemoor.Engine.Rendering.SphereRenderer>();
        Assert.Equal(3, balls.Count);
        // Compared by reference: the balls must carry the catalogue's own look object, not one
        // with equal colours.
        Assert.All(balls, b => Assert.Same(f.Skins[2].Look, b.Look));
    }

    [Theory]
    [InlineData(3, true)]    // another owned skin chosen: the level is built again in it
    [InlineData(1, false)]   // the selected skin pressed again: closing changes nothing
    public void Closing_the_shop_after_a_new_choice_rebuilds_the_level_in_that_treasure(int pressed, bool reloads)
    {
        var level = Support.PlayFixture.SmallLevel([new() { Position = [0f, 1f], Preactive = true }, new() { Position = [0.4f, 1f] }]);
        using var f = new EconomyFixture(level: level, seed: p => p.SetInt("003IsUnlocked", 1));
        var session = GameManager.Instance!;
        var ui = f.World.FindObjectOfType<UIManager>()!;
        Assert.Equal(f.Skins[0].icon, ui.ImageObjectTreasureImage!.Sprite);

        Click(f, "Shop Button");
        f.Run(30);
        f.Entry(pressed).HandlePressButton();
        f.Run(1);
        // The start menu's picture follows the choice at once, under the open shop.
        Assert.Equal(f.Skins[pressed - 1].icon, ui.ImageObjectTreasureImage.Sprite);
        Click(f, Tumblemoor.Game.Screens.PopUp.CloseButtonName);
        f.Run(1);

        // A rebuilt level has a new GameManager, so a changed Instance is the proof of a reload.
        Assert.Equal(reloads, !ReferenceEquals(session, GameManager.Instance));
        var balls = f.World.FindObjectsOfType<Tumblemoor.Engine.Rendering.SphereRenderer>();
        Assert.Equal(2, balls.Count);
        Assert.All(balls, b => Assert.Same(f.Skins[pressed - 1].Look, b.Look));
        // The UIManager is looked up again because the one in ui belongs to the scene before a
        // possible reload.
        var picture = f.World.FindObjectOfType<UIManager>()!.ImageObjectTreasureImage!.Sprite;
        Assert.Equal(f.Skins[pressed - 1].icon, picture);
        if (!reloads) Assert.False(f.World.Find(Tumblemoor.Game.Screens.ShopPanel.Name)!.GetComponent<UIPanel>()!.IsShown);
    }

    /// <summary>
    /// Goes through ScreenControls, which refuses a button that cannot be pressed at the moment,
    /// whereas HandlePressButton calls the entry directly. The frame afterwards lets the screens
    /// react.
    /// </summary>
    static void Click(EconomyFixture f, string button)
    {
        Assert.True(Tumblemoor.Game.ScriptedPlay.ScreenControls.Click(f.World, button), $"'{button}' cannot be pressed now");
        f.Run(1);
    }
}
