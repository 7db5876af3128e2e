/*
 * Checks the control that offers the next skin the player does not own and sells it for coins.
 * Each test seeds a balance in an EconomyFixture, presses the control or a shop entry, then checks
 * saved preferences, labels, analytics events or panels. Preferences are checked straight after a
 * press, while the reward panel, the toast and the store are checked after frames have run. The
 * saved PrefKeys.BuyNext number starts at 1 and moves up to the number of the skin just bought.
 */
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Economy;

[Collection(GameStateCollection.Name)]
public class BuyNextTests
{
    [Fact]
    public void It_shows_the_next_skin_and_buys_it_with_the_reward_panel()
    {
        using var f = new EconomyFixture(seed: p => p.SetInt(PrefKeys.Money, 100));
        var b = f.BuyNext;
        Assert.Equal(("treasure-002", "X2", "30"), (b.ImageObject!.Sprite, b.RewardCoinsText!.Text, b.CostText!.Text));

        b.HandlePressButton();
        // No frame has run since the press, so the purchase must be saved in full by the time
        // HandlePressButton returns.
        Assert.Equal(70, f.Money);
        Assert.Equal(2, f.Prefs.GetInt(PrefKeys.BuyNext));
        Assert.Equal(1, f.Prefs.GetInt("002IsUnlocked"));
        Assert.Equal(("002", 2, 2), (f.Prefs.GetString(PrefKeys.Selected), f.Prefs.GetInt(PrefKeys.RewardCoins), f.Prefs.GetInt(PrefKeys.TreasureType)));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.SelectedTreasureHelper));
        Assert.True(f.Entry(2).selected!.ActiveSelf);
        var bought = Assert.Single(f.Events("Treasure Bought")).Properties!;
        Assert.Equal("002", Assert.IsType<string>(bought["Treasure Type"]));
        Assert.Equal((30, "Main Screen"), ((int)bought["Cost Coins"], (string)bought["Place"]));
        Assert.Equal(70, f.Analytics.UserProperties["Coins"]);
        f.Run(1);
        Assert.True(f.Reward.Panel.GetComponent<UIPanel>()!.IsShown);
        Assert.Equal(("X2", "+1"), (f.Reward.Coins.Text, f.Reward.UpCount.Text));
        // Its labels move on to the following skin at once, and a new scene shows the same.
        Assert.Equal(("treasure-003", "X3", "80"), (b.ImageObject.Sprite, b.RewardCoinsText.Text, b.CostText.Text));
        f.Reload();
        Assert.Equal("80", f.BuyNext.CostText!.Text);
    }

    [Fact]
    public void A_skin_bought_in_the_shop_moves_the_control_on_to_the_one_after_it()
    {
        using var f = new EconomyFixture(seed: p => p.SetInt(PrefKeys.Money, 100));
        f.Entry(2).HandlePressButton();
        Assert.Equal((70, 2), (f.Money, f.Prefs.GetInt(PrefKeys.BuyNext)));
        // The shop's purchase moves the saved sequence at once; a frame is run before the
        // control's labels are read.
        f.Run(1);
        Assert.Equal(("X3", "80"), (f.BuyNext.RewardCoinsText!.Text, f.BuyNext.CostText!.Text));
    }

    [Fact]
    public void Skins_already_owned_are_never_sold_again()
    {
        // A sequence set back (a file that lost its first-run flag) while skins 002 and 003 are owned.
        using var f = new EconomyFixture(seed: p =>
        {
            p.SetInt(PrefKeys.Money, 200);
            p.SetInt("002IsUnlocked", 1);
            p.SetInt("003IsUnlocked", 1);
        });
        // The sequence is still 1 from the fixture's set-up, so 002 and 003 are stepped over and
        // 004 is offered at 150. Buying it leaves 200 - 150 = 50 and takes the sequence straight
        // to 4.
        Assert.Equal("150", f.BuyNext.CostText!.Text);

        f.BuyNext.HandlePressButton();

        Assert.Equal((50, 4), (f.Money, f.Prefs.GetInt(PrefKeys.BuyNext)));
        Assert.Equal(1, f.Prefs.GetInt("004IsUnlocked"));
        Assert.Equal("004", Assert.Single(f.Events("Treasure Bought")).Properties!["Treasure Type"]);
    }

    [Fact]
    public void Too_few_coins_shake_the_price_say_what_is_missing_then_open_the_store_and_change_nothing()
    {
        // One coin short of skin 002's price of 30, which gives the "1 more coin" in the toast.
        using var f = new EconomyFixture(seed: p => p.SetInt(PrefKeys.Money, 29));
        f.BuyNext.HandlePressButton();
        Assert.Equal((29, 1), (f.Money, f.Prefs.GetInt(PrefKeys.BuyNext)));
        Assert.Equal("Main Screen", Assert.Single(f.Events("Store Open")).Properties!["Place"]);
        var price = f.BuyNext.CostText!.Owner.Parent!;
        // Taken before any frame lets the shake move the price, so the last assertion can prove
        // that it comes back to rest.
        var rest = UIRect.Of(price).Position;
        f.Run(3);
        Assert.True(price.GetComponent<UIShake>()!.IsShaking);
        Assert.False(f.StoreAnimator.IsTriggerSet("Open"));
        Assert.Equal("You need 1 more coin", f.World.FindObjectOfType<Toast>()!.Message);

        // The delay is in seconds and a frame is a sixtieth of one, so this waits it out with two
        // frames to spare, besides the three already run.
        f.Run((int)(NotEnoughCoins.StoreDelay * 60) + 2);
        Assert.True(f.StoreAnimator.IsTriggerSet("Open") || f.World.Find("Store")!.GetComponent<UIPanel>()!.IsShown);
        Assert.Equal(rest, UIRect.Of(price).Position);
    }

    [Fact]
    public void After_the_last_skin_a_press_sells_nothing_and_the_control_hides()
    {
        // Exactly 30 + 80 + 150, so three presses buy 002, 003 and 004 and end at zero.
        using var f = new EconomyFixture(seed: p => p.SetInt(PrefKeys.Money, 260));
        for (int i = 0; i < 3; i++) f.BuyNext.HandlePressButton();
        Assert.Equal((4, 0), (f.Prefs.GetInt(PrefKeys.BuyNext), f.Money));
        // Refilled so that the next press cannot be refused for lack of coins: the end of the
        // catalogue is the only reason left.
        f.Prefs.SetInt(PrefKeys.Money, 1000);
        f.BuyNext.HandlePressButton();          // a press before the next frame finds no skin to sell
        Assert.Equal((4, 1000), (f.Prefs.GetInt(PrefKeys.BuyNext), f.Money));
        Assert.Equal(3, f.Events("Treasure Bought").Count());
        Assert.False(f.BuyNext.Owner.ActiveSelf);
        f.Reload();
        Assert.False(f.BuyNext.Owner.ActiveSelf);
    }
}
