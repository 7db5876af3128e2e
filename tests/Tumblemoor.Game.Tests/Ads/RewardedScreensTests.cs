/*
 * Drives the rewarded-video offers of a level scene through their buttons and checks what the
 * player is paid and shown. The constructor registers a scripted ads service and a switchable
 * reachability, sets the coin prefs and lets the scene settle; xUnit repeats this for each test
 * case and Dispose tears it down. A test then brings up a panel, clicks with Press, ends the video
 * through the ads double and runs the world on so that the outcome reaches prefs, texts and
 * panels. Game singletons are shared class-level state, which is why the class sits in
 * GameStateCollection.
 */
using Tumblemoor.Game.Ads;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.Screens;
using Tumblemoor.Game.ScriptedPlay;

namespace Tumblemoor.Game.Tests.Ads;

/// <summary>The rewarded controls of a real level scene's screens, pressed as a player presses them, with
/// the scripted ads service calling back from its own thread.</summary>
[Collection(GameStateCollection.Name)]
public class RewardedScreensTests : IDisposable
{
    readonly PlayFixture f = new(PlayFixture.SmallLevel([new BallData { Position = [0f, 2f] }]));
    readonly ScriptedAds ads = new();
    readonly AdsFixture.SwitchReachability reachability = new();

    public RewardedScreensTests()
    {
        f.World.Services.Register<IAdsService>(ads).Register<IReachability>(reachability);
        // Three coins a ball: a win with 10 balls pays 30, the figure the tests below build on.
        f.Prefs.SetInt(PrefKeys.RewardCoins, 3);
        f.Prefs.SetInt(PrefKeys.BuyNext, 1);   // the plain catalogue's one skin pays 1 coin a ball
        f.Run(2);
    }

    public void Dispose() => f.Dispose();

    void Press(string button)
    {
        // A hidden or covered button fails here by name, rather than later as a puzzling coin
        // count.
        Assert.True(ScreenControls.Click(f.World, button), $"{button} cannot be pressed");
        f.Run(1);
    }

    void WinWith(int balls)
    {
        GameManager.Instance!.PlayerWon(balls);
        f.Run(40);                                               // the win state has come in
    }

    [Fact]
    public void Doubling_from_the_win_state_pays_the_reward_again_shows_it_and_swaps_in_the_coins_offer()
    {
        var monetization = f.Single<Monetization>();
        WinWith(10);
        Assert.Equal(30, f.Prefs.GetInt(PrefKeys.Money));
        // The offer follows the skin's 1 coin (25 × 1), not the 3 coins a ball held in prefs.
        Assert.Equal("+25", monetization.LevelCompleteADSAddMoneyText!.Text);

        Press(WinStatePanel.MultiplyButtonName);
        var video = ads.OfKind("rewarded").First();
        Assert.Equal(1, video.Shows);
        video.WatchToEnd();
        // The video reports from the ads service's thread, so the world must run on before the
        // payment can be read.
        f.Run(2);

        // 30 won plus the same 30 again.
        Assert.Equal(60, f.Prefs.GetInt(PrefKeys.Money));
        Assert.Equal("60", monetization.PointsCollectedText!.Text);
        // With the multiply button gone the same win cannot be doubled a second time.
        Assert.Null(ScreenControls.Ready(f.World, WinStatePanel.MultiplyButtonName));
        Assert.NotNull(ScreenControls.Ready(f.World, WinStatePanel.MoneyButtonName));
        // The panel shows the doubling: "×2" beside the coins, the per-treasure figure doubled.
        var doubled = f.World.Find("Doubled")!.GetComponent<Engine.UI.UIRect>()!;
        Assert.True(doubled.IsShown);
        var ui = f.Single<UIManager>();
        // Per treasure: 3 coins doubled.
        Assert.Equal("6", ui.rewardInfo!.Text);
    }

    [Fact]
    public void The_get_coins_offers_say_what_a_video_pays_after_a_purchase_made_in_the_scene()
    {
        var monetization = f.Single<Monetization>();
        // The skin bought below pays 3 coins, so the offers must go from 25 × 1 to 25 × 3 = 75
        // without the scene being loaded again.
        monetization.skins = [new() { Name = "001", TressureNumber = 1, RewardCoins = 1 }, new() { Name = "002", TressureNumber = 2, RewardCoins = 3 }];
        f.Prefs.SetInt(PrefKeys.BuyNext, 2);   // the second skin, bought on the start menu
        f.Run(1);
        Assert.Equal("+75", monetization.LevelCompleteADSAddMoneyText!.Text);
        Assert.Equal("+75", monetization.StoreADSAddMoneyText!.Text);
    }

    [Fact]
    public void With_no_video_to_show_the_offer_says_so_and_stays()
    {
        // Set before the first video is used: that one has already loaded and still plays, but
        // nothing follows it.
        ads.LoadsWait = true;                                    // the next video never arrives
        WinWith(10);
        Press(WinStatePanel.MultiplyButtonName);
        ads.OfKind("rewarded").First().WatchToEnd();
        f.Run(2);
        Press(WinStatePanel.MoneyButtonName);
        f.Run(2);
        var toast = f.World.FindObjectOfType<Engine.UI.Toast>()!;
        Assert.True(toast.IsShowing);
        Assert.Equal(Monetization.NoVideoMessage, toast.Message);
        Assert.NotNull(ScreenControls.Ready(f.World, WinStatePanel.MoneyButtonName));
        // 30 won and 30 from doubling; the offer that failed added nothing.
        Assert.Equal(60, f.Prefs.GetInt(PrefKeys.Money));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Coins_won_fly_to_the_counter_which_tallies_them_with_a_coin_sound_each_unless_the_sound_is_off(bool soundOn)
    {
        Tumblemoor.Game.Sound.SoundManager.Instance!.IsOn = soundOn;
        GameManager.Instance!.PlayerWon(10);
        f.Run(2);
        var flights = CoinFlights.Of(f.World)!;
        Assert.True(flights.IsFlying);
        Assert.True(flights.Tallied < 30);
        f.Run(90);
        Assert.False(flights.IsFlying);
        Assert.Equal(30, flights.Tallied);
        // Sounds are held to CoinFlights.MostCoins and the tally to the 30 coins won: muting
        // silences the coins but must not change the count.
        Assert.Equal(soundOn ? CoinFlights.MostCoins : 0, f.Audio.Played.Count(p => p.Clip == "coin"));
        Assert.Equal("30", f.Single<CoinDisplay>().moneyText!.Text);   // the counter shows the balance throughout
    }


    [Fact]
    public void Offline_the_win_states_offer_opens_its_no_internet_pop_up_which_its_button_closes()
    {
        WinWith(10);
        // The connection goes only after the win panel is up, so it is the press that has to
        // notice.
        reachability.InternetReachability = NetworkReachability.NotReachable;
        Press(WinStatePanel.MultiplyButtonName);

        var popUp = f.World.Find(RewardedControls.LevelPopUpName);
        Assert.NotNull(popUp);
        // Summed over the rewarded videos, so showing any one of them would fail.
        Assert.Equal(0, ads.OfKind("rewarded").Sum(a => a.Shows));
        Assert.Null(ScreenControls.Ready(f.World, WinStatePanel.ContinueButtonName));   // the pop-up lies over it
        Press(RewardedControls.ClosePopUpName);
        // Closing only deactivates the pop-up, so the reference found earlier can still be asked.
        Assert.False(popUp!.ActiveSelf);
        Assert.NotNull(ScreenControls.Ready(f.World, WinStatePanel.ContinueButtonName));
    }

    [Fact]
    public void The_store_offer_reports_the_shops_request_then_plays_the_video_and_pays_the_get_coins_amount()
    {
        var store = f.World.Find(StorePanel.Name)!;
        store.GetComponent<Engine.UI.Animator>()!.SetTrigger(PopUp.OpenTrigger);
        // Lets the store finish opening; its video button has to be ready before Press.
        f.Run(30);
        Assert.Equal("+25", f.Single<Monetization>().StoreADSAddMoneyText!.Text);
        // Events sent while the scene started and the store opened are skipped by this count.
        int before = f.Analytics.Events.Count;
        Press(RewardedControls.StoreVideoName);
        ads.OfKind("rewarded").First().WatchToEnd();
        f.Run(1);
        // No win came first, so the balance is the offer's 25, paid once.
        Assert.Equal(25, f.Prefs.GetInt(PrefKeys.Money));

        var sent = f.Analytics.Events.Skip(before).ToList();
        Assert.Equal(["AD Request", "Rewarded AD Request", "Rewarded AD Shown", "Rewarded AD Reward"], sent.Select(e => e.Name));
        // The first event names the place; the three after it carry the offer's type instead.
        Assert.Equal(new Dictionary<string, object> { ["Place"] = "Shop" }, sent[0].Properties);
        Assert.All(sent.Skip(1), e => Assert.Equal("Coins Store", e.Properties!["Type"]));
    }
}
