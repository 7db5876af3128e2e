/*
 * Lets the scripted shopper spend 200 coins in the start menu's shop, one frame at a time, then
 * checks its reports, the balance and that play can be pressed again.
 */
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.ScriptedPlay;

namespace Tumblemoor.Game.Tests.Economy;

[Collection(GameStateCollection.Name)]
public class SkinShopperTests
{
    [Fact]
    public void The_scripted_player_buys_through_the_start_menu_while_the_coins_last()
    {
        using var f = new EconomyFixture(seed: p => p.SetInt(PrefKeys.Money, 200));
        var shopper = new SkinShopper(f.World);
        var lines = new List<string>();
        shopper.Purchased += lines.Add;
        int frames = 0;
        // BeforePlay returns true while the shopper is still busy. The limit of 300 frames stops
        // the test from hanging if it never finishes.
        while (shopper.BeforePlay() && frames < 300)
        {
            f.Run();
            frames++;
        }
        Assert.Equal([
            "bought treasure 002 (Skin 002) for 30 coins: 170 coins left",
            "bought treasure 003 (Skin 003) for 80 coins: 90 coins left",
        ], lines);
        // After 30 and 80 coins, 90 are left.
        Assert.Equal((3, 90), (f.Prefs.GetInt(PrefKeys.BuyNext), f.Money)); // 004 costs 150: not bought
        Assert.False(f.Reward.Panel.GetComponent<UIPanel>()!.IsShown);    // the new-treasure panel was closed
        Assert.True(ScreenControls.Ready(f.World, ScreenControls.PlayButton) is not null);
    }
}
