/*
 * Checks that the coin balance stays between zero and int.MaxValue when coins are gained or spent.
 * The first tests call Coins.Add and Coins.TrySpend directly on an in-memory store. The rest reach
 * the balance through a level win, the daily bonus and a rewarded video, with amounts that would
 * carry it past the top.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Tests.Ads;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Economy;

[Collection(GameStateCollection.Name)]
public class CoinsTests
{
    /// <summary>
    /// The columns are the balance before, the gain and the balance after. 2147483640 is 7 below
    /// int.MaxValue, so adding 250 in unchecked int arithmetic would wrap to a negative number.
    /// </summary>
    [Theory]
    [InlineData(10, 27, 37)]
    [InlineData(int.MaxValue - 7, 7, int.MaxValue)]     // exactly to the top
    [InlineData(2147483640, 250, int.MaxValue)]         // past the top: held there, never negative
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(0, 0, 0)]
    [InlineData(-50, 10, 10)]                           // a damaged negative balance reads as none
    public void A_gain_stops_at_the_largest_balance(int before, int gain, int after)
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt(PrefKeys.Money, before);
        Assert.Equal(after, Coins.Add(prefs, gain));
        Assert.Equal(after, prefs.GetInt(PrefKeys.Money));
    }

    /// <summary>
    /// A cost equal to the balance goes through and leaves zero; 99 against 100 returns false and
    /// leaves the 99 untouched.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true, 0)]
    [InlineData(99, 100, false, 99)]
    [InlineData(0, 1, false, 0)]
    [InlineData(int.MaxValue, int.MaxValue, true, 0)]
    public void A_purchase_never_takes_the_balance_below_zero(int before, int cost, bool bought, int after)
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt(PrefKeys.Money, before);
        Assert.Equal(bought, Coins.TrySpend(prefs, cost));
        Assert.Equal(after, prefs.GetInt(PrefKeys.Money));
    }

    [Fact]
    public void Negative_amounts_are_refused_rather_than_turned_into_the_other_operation()
    {
        var prefs = PreferencesStore.InMemory();
        Assert.Throws<ArgumentOutOfRangeException>(() => Coins.Add(prefs, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Coins.TrySpend(prefs, -1));
        // A refused call must write nothing, not even a zero, so the key is still absent.
        Assert.False(prefs.HasKey(PrefKeys.Money));
    }

    /// <summary>
    /// The reward is collected times perBall: 9 x 3 = 27 overruns the 7 coins of room, and
    /// 1,000,000 x 1,000,000 does not fit an int even before the balance is added.
    /// </summary>
    [Theory]
    [InlineData(2147483640, 9, 3, int.MaxValue)]
    [InlineData(5, 1_000_000, 1_000_000, int.MaxValue)]   // the reward itself would overflow
    public void A_win_near_the_top_leaves_the_largest_balance(int before, int collected, int perBall, int after)
    {
        GameManager.ClearEvents();
        var prefs = PreferencesStore.InMemory();
        var world = new World(new WorldServices { Prefs = prefs });
        try
        {
            prefs.SetInt(PrefKeys.Money, before);
            prefs.SetInt(PrefKeys.RewardCoins, perBall);
            GameManager session;
            using (world.CreationBatch())
            {
                world.CreateObject("ball").AddComponent<Ball>();
                session = world.CreateObject("session").AddComponent(new GameManager { level = 1 });
            }
            session.PlayerWon(collected);
            Assert.Equal(after, prefs.GetInt(PrefKeys.Money));
            // A product that wrapped could come out negative, so the static reward is checked as
            // well as the balance.
            Assert.True(GameManager.LevelReward >= 0);
        }
        finally
        {
            // Runs even when an assertion fails, so neither the world nor the static events carry
            // over into the next test.
            world.Shutdown();
            GameManager.ClearEvents();
        }
    }

    [Fact]
    public void A_daily_bonus_near_the_top_leaves_the_largest_balance()
    {
        using var f = new EconomyFixture(seed: p => { p.SetInt(PrefKeys.BuyNext, 3); p.SetInt(PrefKeys.Money, int.MaxValue - 5); });
        // With skin 003 the furthest, the bonus is 20 x 3 = 60. This guards the test itself: a
        // bonus of 5 or less would never pass the top.
        Assert.True(f.Daily.RewardedCoins > 5);
        f.Daily.GetDailyReward();
        Assert.Equal(int.MaxValue, f.Money);
    }

    [Theory]
    [InlineData("coins")]
    [InlineData("double")]
    public void A_rewarded_video_near_the_top_leaves_the_largest_balance(string kind)
    {
        using var f = new AdsFixture();
        f.Prefs.SetInt(PrefKeys.BuyNext, 3);
        f.Prefs.SetInt(PrefKeys.RewardCoins, 3);
        var s = f.Scene(level: 1, balls: 12);
        if (kind == "double")
        {
            s.Session.PlayerWon(10);
            // The win pays coins too, so the balance is set after it, leaving ten coins of room
            // for the video's reward to overrun.
            f.Prefs.SetInt(PrefKeys.Money, int.MaxValue - 10);
            s.Ads.ShowRewardedAdMultiply("");
        }
        else
        {
            f.Prefs.SetInt(PrefKeys.Money, int.MaxValue - 10);
            s.Ads.ShowRewardedAdStoreGetMoney("");
        }
        f.Ads.OfKind("rewarded").First().WatchToEnd(10, "coins");
        f.Frame();
        Assert.Equal(int.MaxValue, f.Prefs.GetInt(PrefKeys.Money));
        // Analytics must report the capped balance, not the uncapped sum.
        Assert.Equal(int.MaxValue, f.Analytics.UserProperties["Coins"]);
    }
}
