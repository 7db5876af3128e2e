/*
 * Checks the Monetization controller: the banner, the rewarded videos of its three placements, and
 * what they pay. A video goes through a fixed path: a press sends a request event, shows the
 * loaded ad and loads a fresh one, and the service's reward report waits for the next frame before
 * coins are paid and saved. The tests therefore call Frame between WatchToEnd and the checks on
 * money. Ads are picked by creation order, so the first rewarded ad is the one loaded at the scene
 * start. The collection keeps classes that touch GameManager's static state from running in
 * parallel.
 */
using Tumblemoor.Game.Ads;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Ads;

[Collection(GameStateCollection.Name)]
public class MonetizationTests : IDisposable
{
    readonly AdsFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(7, true)]
    public void A_banner_shows_from_the_second_session_on_and_the_rewarded_ad_loads_in_every_one(int session, bool banner)
    {
        // Set before the scene starts, since the controller decides on the banner at its start.
        f.Prefs.SetInt(PrefKeys.SessionNumber, session);
        f.Scene();

        Assert.Equal(banner, f.Ads.OfKind("banner").Any());
        Assert.Equal(banner, f.Lines.Contains("Banner ADS Show"));
        var rewarded = Assert.Single(f.Ads.OfKind("rewarded"));
        Assert.Equal(AdsFixture.RewardedId, rewarded.UnitId);
        Assert.True(rewarded.Loaded);
        Assert.Contains($"initialize {AdsFixture.AppId}", f.Ads.Journal);
        Assert.Contains("pause on background True", f.Ads.Journal);
        if (banner)
        {
            Assert.Contains($"create banner {AdsFixture.BannerId} SmartBanner Bottom", f.Ads.Journal);
            Assert.Contains("HandleAdLoaded event received", f.Lines);
            // The banner loaded on the service's thread; its "shown" event is sent from the next frame.
            Assert.Empty(f.Events("AD Shown"));
            f.Frame();
            var shown = Assert.Single(f.Events("AD Shown"));
            Assert.Equal("Banner", shown.Properties!["Type"]);
        }
        // The scripted service raised its callbacks off the calling thread, so the handlers really
        // were exercised across threads.
        Assert.Equal(0, f.Ads.CallbacksOnCallerThread);
    }

    [Fact]
    public void Test_mode_uses_the_published_test_units_and_keeps_the_application_id()
    {
        // From session 2 on there is a banner to look at; in session 1 the lookup below would find
        // none.
        f.Prefs.SetInt(PrefKeys.SessionNumber, 2);
        f.Scene(testMode: true);
        Assert.Equal(AdUnitIds.TestBanner, f.Ads.Last("banner").UnitId);
        Assert.Equal(AdUnitIds.TestRewarded, f.Ads.Last("rewarded").UnitId);
        Assert.Equal(AdUnitIds.TestInterstitial, f.Ads.Last("interstitial").UnitId);
        Assert.Contains($"initialize {AdsFixture.AppId}", f.Ads.Journal);
        Assert.All(f.Ads.Created, ad => Assert.True(AdUnitIds.IsUnitId(ad.UnitId)));
    }

    [Theory]
    [InlineData("store", "Coins Store")]
    [InlineData("level", "Level Complete")]
    public void A_watched_get_coins_video_pays_25_times_the_furthest_skins_rate(string placement, string label)
    {
        f.Prefs.SetInt(PrefKeys.BuyNext, 3);   // the third skin pays 4 coins per ball
        f.Prefs.SetInt(PrefKeys.Money, 7);
        var s = f.Scene();
        // 25 × 4 = 100. The amount comes from the saved skin, not from the service: the video
        // below reports 10 coins and still pays 100.
        Assert.Equal(100, s.Ads.RewardedCoins);
        Assert.Equal("+100", s.PlusLabel.Text);

        if (placement == "store") s.Ads.ShowRewardedAdStoreGetMoney("");
        else s.Ads.ShowRewardedAdLevelCompleteGetMoney("");
        var shown = f.Ads.OfKind("rewarded").First();
        Assert.Equal(1, shown.Shows);
        Assert.Equal(2, f.Ads.OfKind("rewarded").Count());      // a fresh one loads right after the show
        // Taken after the show, so the check further down counts only the saves made by the
        // reward.
        int saves = f.Prefs.SaveCount;

        shown.WatchToEnd(10, "coins");
        Assert.Equal(7, f.Prefs.GetInt(PrefKeys.Money));           // not yet: the reward waits for the main loop
        f.Frame();

        Assert.Equal(107, f.Prefs.GetInt(PrefKeys.Money));
        Assert.Equal(saves + 1, f.Prefs.SaveCount);
        Assert.Equal(label, Assert.Single(f.Events("Rewarded AD Request")).Properties!["Type"]);
        Assert.Equal(label, Assert.Single(f.Events("Rewarded AD Shown")).Properties!["Type"]);
        var reward = Assert.Single(f.Events("Rewarded AD Reward"));
        Assert.Equal(new Dictionary<string, object> { ["Type"] = label, ["Coins"] = 100 }, reward.Properties);
        Assert.Equal(107, f.Analytics.UserProperties["Coins"]);
        Assert.Contains("HandleRewardedAdRewarded event received for " + 10.0.ToString() + " coins", f.Lines);
        Assert.Contains("Rewarded Coins 100", f.Lines);
        Assert.Contains("HandleRewardedAdClosed event received", f.Lines);
    }

    [Fact]
    public void Doubling_a_level_reward_of_30_pays_30_more_once_and_swaps_the_buttons()
    {
        f.Prefs.SetInt(PrefKeys.RewardCoins, 3);
        var s = f.Scene(level: 1, balls: 12);
        // 10 × the saved rate of 3 gives the 30 coins that the video later doubles.
        s.Session.PlayerWon(10);
        Assert.Equal(30, f.Prefs.GetInt(PrefKeys.Money));

        s.Ads.ShowRewardedAdMultiply("");
        var shown = f.Ads.OfKind("rewarded").First();
        shown.WatchToEnd();
        shown.EarnAgain();                                          // the service reports the same reward twice
        // The buttons also wait for the frame; nothing in the scene changes while the service is
        // reporting.
        Assert.True(s.MultiplyButton.ActiveSelf);
        f.Frame();

        // 30 + 30: the two reports arrived before the same frame, yet only one was paid.
        Assert.Equal(60, f.Prefs.GetInt(PrefKeys.Money));
        Assert.Equal("60", s.Points.Text);
        var reward = Assert.Single(f.Events("Rewarded AD Reward"));
        Assert.Equal(new Dictionary<string, object> { ["Type"] = "Level Complete Multiply", ["Coins"] = 30 }, reward.Properties);
        Assert.Equal(60, f.Analytics.UserProperties["Coins"]);
        Assert.False(s.MultiplyButton.ActiveSelf);
        Assert.True(s.MoneyButton.ActiveSelf);

        // A second doubling video in the same scene earns nothing more.
        s.Ads.ShowRewardedAdMultiply("");
        // Index 1 is the ad that was loaded right after the first show.
        f.Ads.OfKind("rewarded").ElementAt(1).WatchToEnd();
        f.Frame();
        Assert.Equal(60, f.Prefs.GetInt(PrefKeys.Money));
        Assert.Single(f.Events("Rewarded AD Reward"));
    }

    [Theory]
    [InlineData(false)] // a video that was never shown reports a reward
    [InlineData(true)]  // the service reports a paid reward a second time
    public void A_reward_report_that_pays_nothing_still_saves_the_store(bool paidBefore)
    {
        f.Prefs.SetInt(PrefKeys.Money, 7);
        var s = f.Scene();
        var ad = f.Ads.OfKind("rewarded").First();
        if (paidBefore)
        {
            s.Ads.ShowRewardedAdStoreGetMoney("");
            ad.WatchToEnd();
            f.Frame();
        }
        // Read from the store and not fixed, because in the second case a reward has already been
        // added to the 7.
        int money = f.Prefs.GetInt(PrefKeys.Money);
        int saves = f.Prefs.SaveCount;

        // Reports a reward without a show, which must leave the balance alone but still save once.
        ad.EarnAgain();
        f.Frame();

        Assert.Equal(money, f.Prefs.GetInt(PrefKeys.Money));
        Assert.Equal(saves + 1, f.Prefs.SaveCount);
        Assert.Equal(paidBefore ? 1 : 0, f.Events("Rewarded AD Reward").Count());
    }

    [Theory]
    [InlineData("store")]
    [InlineData("level")]
    [InlineData("multiply")]
    public void Offline_a_placement_sends_its_request_and_opens_its_pop_up_only(string placement)
    {
        var s = f.Scene();
        // Goes offline only after the start, so a loaded ad is at hand and it is the connection
        // check alone that stops the show.
        f.Reachability.InternetReachability = NetworkReachability.NotReachable;
        if (placement == "store") s.Ads.ShowRewardedAdStoreGetMoney("");
        else if (placement == "level") s.Ads.ShowRewardedAdLevelCompleteGetMoney("");
        else s.Ads.ShowRewardedAdMultiply("");

        Assert.Single(f.Events("Rewarded AD Request"));
        Assert.Empty(f.Events("Rewarded AD Shown"));
        Assert.Equal(placement == "store", s.StorePopUp.ActiveSelf);
        // The level and multiply placements share one pop-up; the store has its own.
        Assert.Equal(placement != "store", s.LevelPopUp.ActiveSelf);
        Assert.Equal(0, f.Ads.OfKind("rewarded").Single().Shows);   // nothing shown, nothing reloaded
    }

    [Fact]
    public void Pressed_while_the_ad_still_loads_logs_not_ready_and_starts_a_fresh_load()
    {
        f.Ads.LoadsWait = true;
        var s = f.Scene();
        s.Ads.ShowRewardedAdLevelCompleteGetMoney("");

        Assert.Single(f.Events("Rewarded AD Request"));
        Assert.Empty(f.Events("Rewarded AD Shown"));
        Assert.Contains("Rewarded ad is not ready yet", f.Lines);
        // A copy of the list, so index 1 still means the same ad after the later press loads
        // another.
        var ads = f.Ads.OfKind("rewarded").ToList();
        Assert.Equal(2, ads.Count);
        Assert.Same(s.Ads.rewardedAd, ads[1]);
        Assert.Single(ads[1].Requests);
        Assert.NotSame(ads[0].Requests[0], ads[1].Requests[0]);     // every load takes a fresh request

        // The fresh one loads; a later press shows it.
        ads[1].CompleteLoad();
        s.Ads.ShowRewardedAdLevelCompleteGetMoney("");
        Assert.Equal(1, ads[1].Shows);
    }

    [Fact]
    public void A_reward_that_arrives_after_the_scene_was_left_pays_the_saved_balance_once_and_touches_no_old_label()
    {
        f.Prefs.SetInt(PrefKeys.RewardCoins, 3);
        var s = f.Scene(level: 4, balls: 12);
        s.Session.PlayerWon(10);                                   // 30 coins; the doubling offer is up
        s.Ads.ShowRewardedAdMultiply("");
        var shown = f.Ads.OfKind("rewarded").First();
        // Sets the old label by hand, so a late write of the new total, 60, would be noticed.
        s.Points.Text = "30";

        // The player went on: the reward is still on its way when the scene is gone and the next one runs.
        shown.WatchToEnd();
        shown.EarnAgain();
        f.LeaveScene();
        GameManager.LevelReward = 99;                              // the next level's win, already in
        f.Frame();

        Assert.Equal(60, f.Prefs.GetInt(PrefKeys.Money));
        Assert.Equal("30", s.Points.Text);
        var reward = Assert.Single(f.Events("Rewarded AD Reward"));
        // LevelReward is static and outlives the scene, so the payment must be the 30 of the level
        // that was won, not the 99 of the next.
        Assert.Equal(30, reward.Properties!["Coins"]);
    }

    [Fact]
    public void Load_and_show_failures_only_log_and_leaving_the_scene_takes_its_banner()
    {
        f.Prefs.SetInt(PrefKeys.SessionNumber, 2);
        // Holds the loads back, so the test can end each one itself with an error message.
        f.Ads.LoadsWait = true;
        var s = f.Scene();
        f.Ads.Last("banner").CompleteLoad("No fill");
        f.Ads.Last("rewarded").CompleteLoad("Network error");
        f.Ads.Last("rewarded").FailToShow("Ad expired");
        f.Ads.Last("banner").LeaveApplication();
        f.Frame();

        Assert.Contains("HandleFailedToReceiveAd event received with message: No fill", f.Lines);
        Assert.Contains("HandleRewardedAdFailedToLoad event received with message: Network error", f.Lines);
        Assert.Contains("HandleRewardedAdFailedToShow event received with message: Ad expired", f.Lines);
        Assert.Contains("HandleAdLeftApplication event received", f.Lines);
        Assert.Empty(f.Events("AD Shown"));
        Assert.Single(f.Ads.OfKind("rewarded"));                   // no retry

        f.LeaveScene();
        // The banner is destroyed with its scene even though its load had failed.
        Assert.True(f.Ads.Last("banner").Destroyed);
        Assert.Contains("Banner AD Destroyed", f.Lines);
        _ = s;
    }
}
