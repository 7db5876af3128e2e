using System.Globalization;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Ads;

/// <summary>
/// The level scene's banner and rewarded videos. From the second session on a banner sits at the bottom;
/// one rewarded ad is kept loaded for the three placements (coins in the store, coins on the
/// level-complete panel, doubling the level reward), and a watched video pays its coins.
/// <para>
/// The ads service calls back on its own thread. The logging handlers write where they are called; the
/// reward and the banner's "shown" event go through the world's main-thread dispatcher. Each show is
/// bound to the placement it was asked for, and pays at most once — also when its callback runs after the
/// player has left the scene (the coins still reach the saved balance; no label of the old scene is
/// touched) and when the service reports the reward twice. The doubling pays once per scene.
/// </para>
/// </summary>
public sealed class Monetization : Component
{
    public const string StoreAddMoney = "StoreAddMoney";
    public const string LevelCompleteAddMoney = "LevelCompleteAddMoney";
    public const string LevelCompleteMultiplyMoney = "LevelCompleteMultiplyMoney";

    /// <summary>Get-coins placements pay this many times the current skin's coins per ball.</summary>
    public const int RewardFactor = 25;

    public string AppID = "";
    public string BannerID = "";
    public string RewardedID = "";

    public bool AdsTestMode;
    public string RewardType = "";
    public IBannerView? bannerView;
    public IRewardedAd? rewardedAd;
    public SceneObject? Shop;
    public BallDATA[] skins = [];
    public int RewardedCoins;
    public UIText? LevelCompleteADSAddMoneyText;

    /// <summary>The coin store's video offer shows the same "+N".</summary>
    public UIText? StoreADSAddMoneyText;
    public UIText? PointsCollectedText;
    public SceneObject? GetMultiplyADSRewardButton;
    public SceneObject? GetMoneyADSRewardButton;
    public bool GetMultyADSReward;
    public SceneObject? NoInternetConnectionpopUpStore;
    public SceneObject? NoInternetConnectionpopUpLevel;

    /// <summary>Sends the banner's "AD Shown" event; found in the scene when not set.</summary>
    public Analitycs? analitycs;

    /// <summary>One show of a rewarded ad: the placement it was asked for and what that placement pays.</summary>
    sealed class Claim(string placement, int levelReward)
    {
        public string Placement { get; } = placement;
        public int LevelReward { get; } = levelReward;
        public bool Paid;
    }

    // Touched on the main thread only: the reward handler is posted there before it reads this.
    readonly Dictionary<IRewardedAd, Claim> claims = new(ReferenceEqualityComparer.Instance);

    protected override void OnStart()
    {
        var ids = World.Settings.Ads;
        BannerID = AdsTestMode ? AdUnitIds.TestBanner : ids.BannerUnitId;
        RewardedID = AdsTestMode ? AdUnitIds.TestRewarded : ids.RewardedUnitId;
        AppID = AdsStart.Run(World);

        if (!Shop.IsLive()) Shop = World.Find("Shop");
        skins = ShopManager.SkinsOf(World, Shop);
        RewardedCoins = CoinsFor(skins);
        ShowOffer(RewardedCoins);

        if (World.Prefs.GetInt(PrefKeys.SessionNumber, 0) >= 2)
        {
            RequestBanner();
            World.Log.Info("Banner ADS Show");
        }
        CreateAndLoadRewardedAd();
    }

    protected override void OnFrame()
    {
        if (GetMultyADSReward) ChangeButtons();
        // A purchase in this scene moves "Buy Next", and with it what the get-coins videos pay: the offers
        // say what a video pays now, not what it paid when the scene began.
        int offer = CoinsFor(skins);
        if (offer != shownOffer) ShowOffer(offer);
    }

    int shownOffer;

    void ShowOffer(int coins)
    {
        shownOffer = coins;
        if (LevelCompleteADSAddMoneyText.IsLive()) LevelCompleteADSAddMoneyText.Text = "+" + Decimal(coins);
        if (StoreADSAddMoneyText.IsLive()) StoreADSAddMoneyText.Text = "+" + Decimal(coins);
    }

    protected override void OnDestroy()
    {
        // The scene's banner goes with it; the next scene requests its own.
        if (bannerView is not null) DestroyBanner();
    }

    // ───────────────────────────── banner ─────────────────────────────

    public void RequestBanner()
    {
        bannerView?.Destroy();
        var banner = World.Ads.CreateBanner(BannerID, AdSize.SmartBanner, AdPosition.Bottom);
        bannerView = banner;
        var log = World.Log;
        var dispatcher = World.Dispatcher;
        banner.OnAdLoaded += (_, _) => log.Info("HandleAdLoaded event received");
        banner.OnAdFailedToLoad += (_, e) => log.Info("HandleFailedToReceiveAd event received with message: " + e.Message);
        banner.OnAdOpening += (_, _) => log.Info("HandleAdOpened event received");
        banner.OnAdClosed += (_, _) => log.Info("HandleAdClosed event received");
        banner.OnAdLeavingApplication += (_, _) => log.Info("HandleAdLeftApplication event received");
        // A loaded banner is on screen: report it from the main loop, if this scene still shows it.
        banner.OnAdLoaded += (_, _) => dispatcher.Post(() =>
        {
            if (this.IsLive() && ReferenceEquals(bannerView, banner)) BannerShown();
        });
        banner.LoadAd(CreateAdRequest());
    }

    void BannerShown()
    {
        if (!analitycs.IsLive()) analitycs = World.FindObjectOfType<Analitycs>();
        if (analitycs.IsLive()) analitycs.ShowBannerAD();
        else World.Analytics.SendEvent("AD Shown", new Dictionary<string, object> { ["Type"] = "Banner" });
    }

    public void DestroyBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
        World.Log.Info("Banner AD Destroyed");
    }

    // ───────────────────────────── rewarded ─────────────────────────────

    public static AdRequest CreateAdRequest() => new();

    public void CreateAndLoadRewardedAd()
    {
        // The previous ad is dropped, not destroyed: a video of it that is on screen still pays through
        // its own subscriptions.
        var ad = World.Ads.CreateRewarded(RewardedID);
        rewardedAd = ad;
        var log = World.Log;
        var dispatcher = World.Dispatcher;
        ad.OnAdLoaded += (_, _) => log.Info("HandleRewardedAdLoaded event received");
        ad.OnAdFailedToLoad += (_, e) => log.Info("HandleRewardedAdFailedToLoad event received with message: " + e.Message);
        ad.OnAdOpening += (_, _) => log.Info("HandleRewardedAdOpening event received");
        ad.OnAdFailedToShow += (_, e) => log.Info("HandleRewardedAdFailedToShow event received with message: " + e.Message);
        ad.OnUserEarnedReward += (_, reward) => dispatcher.Post(() => HandleUserEarnedReward(ad, reward));
        ad.OnAdClosed += (_, _) => log.Info("HandleRewardedAdClosed event received");
        ad.LoadAd(CreateAdRequest());
    }

    public const string NoVideoMessage = "No video right now — try again in a moment";

    public void ShowRewardedAdStoreGetMoney(string From) => ShowRewarded(StoreAddMoney, "Coins Store", NoInternetConnectionpopUpStore);

    public void ShowRewardedAdLevelCompleteGetMoney(string From) => ShowRewarded(LevelCompleteAddMoney, "Level Complete", NoInternetConnectionpopUpLevel);

    public void ShowRewardedAdMultiply(string From) => ShowRewarded(LevelCompleteMultiplyMoney, "Level Complete Multiply", NoInternetConnectionpopUpLevel);

    void ShowRewarded(string placement, string label, SceneObject? noInternetPopUp)
    {
        RewardType = placement;
        World.Analytics.SendEvent("Rewarded AD Request", new Dictionary<string, object> { ["Type"] = label });
        if (World.Reachability.InternetReachability == NetworkReachability.NotReachable)
        {
            if (noInternetPopUp.IsLive()) noInternetPopUp.SetActive(true);
            return;
        }
        var ad = rewardedAd;
        if (ad is not null && ad.IsLoaded())
        {
            claims[ad] = new Claim(placement, GameManager.LevelReward);
            ad.Show();
            World.Analytics.SendEvent("Rewarded AD Shown", new Dictionary<string, object> { ["Type"] = label });
        }
        else
        {
            World.Log.Info("Rewarded ad is not ready yet");
            // The offer stays; the player is told why nothing happened.
            ScreenMessage.Show(World, NoVideoMessage, 2.5f);
        }
        CreateAndLoadRewardedAd();
    }

    /// <summary>Pays a watched video. Runs on the main thread (the subscription posts it there), possibly
    /// after this scene has been left.</summary>
    public void HandleUserEarnedReward(object sender, Reward reward)
    {
        var world = World;
        world.Log.Info("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.CurrentCulture) + " " + reward.Type);

        var prefs = world.Prefs;
        // The store is saved whatever the reward turns out to be: a save with nothing changed costs
        // nothing, and one skipped could leave an earlier change unsaved.
        Pay(world, sender, prefs);
        prefs.Save();
    }

    void Pay(World world, object sender, PreferencesStore prefs)
    {
        if (sender is not IRewardedAd ad || !claims.TryGetValue(ad, out var claim))
        {
            world.Log.Info("Rewarded ad reward without a show; nothing paid");
            return;
        }
        if (claim.Paid)
        {
            world.Log.Info("Rewarded ad reward already paid for this show");
            return;
        }
        claim.Paid = true;

        switch (claim.Placement)
        {
            case StoreAddMoney:
            case LevelCompleteAddMoney:
            {
                bool store = claim.Placement == StoreAddMoney;
                if (store) skins = ShopManager.SkinsOf(world, world.Find("Shop") ?? Shop);
                RewardedCoins = CoinsFor(skins);
                int balance = Coins.Add(prefs, RewardedCoins);
                world.Analytics.SendEvent("Rewarded AD Reward", new Dictionary<string, object>
                {
                    ["Type"] = store ? "Coins Store" : "Level Complete",
                    ["Coins"] = RewardedCoins,
                });
                world.Analytics.SetUserProperty("Coins", balance);
                world.Log.Info("Rewarded Coins " + Decimal(RewardedCoins));
                break;
            }
            case LevelCompleteMultiplyMoney:
            {
                if (GetMultyADSReward)
                {
                    world.Log.Info("The level reward was doubled already; nothing paid");
                    break;
                }
                GetMultyADSReward = true;
                int levelReward = Math.Max(0, claim.LevelReward);
                int balance = Coins.Add(prefs, levelReward);
                if (PointsCollectedText.IsLive()) PointsCollectedText.Text = Decimal(Coins.Times(2, levelReward));
                world.Analytics.SendEvent("Rewarded AD Reward", new Dictionary<string, object>
                {
                    ["Type"] = "Level Complete Multiply",
                    ["Coins"] = levelReward,
                });
                world.Analytics.SetUserProperty("Coins", balance);
                break;
            }
        }
    }

    /// <summary>After the doubling, the level-complete panel offers coins instead.</summary>
    public void ChangeButtons()
    {
        if (GetMultiplyADSRewardButton.IsLive()) GetMultiplyADSRewardButton.SetActive(false);
        if (GetMoneyADSRewardButton.IsLive()) GetMoneyADSRewardButton.SetActive(true);
    }

    // ───────────────────────────── coin amount ─────────────────────────────

    /// <summary>25 × the coins per ball of skin number "Buy Next"; 0 when that skin is not in the
    /// sequence.</summary>
    int CoinsFor(BallDATA[] sequence)
    {
        int buyNext = World.Prefs.GetInt(PrefKeys.BuyNext, 1);
        if (buyNext < 1 || buyNext > sequence.Length) return 0;
        return Coins.Times(sequence[buyNext - 1].RewardCoins, RewardFactor);
    }

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
