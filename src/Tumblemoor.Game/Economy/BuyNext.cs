using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Economy;

/// <summary>
/// The main screen's control that sells the next skin of the sequence: its picture, coins per ball and
/// price; a press buys and selects it and shows the treasure reward panel. Once every skin is owned the
/// control hides, and a press that still reaches it sells nothing.
/// </summary>
public sealed class BuyNext : Singleton<BuyNext>
{
    public BallDATA[] skins = [];
    public UIText? RewardCoinsText;
    public UIImage? ImageObject;
    public UIText? CostText;
    public SceneObject? Shop;
    public int Wallet;
    public Animator? Store;
    public SceneObject? TreasireReward;
    public UIImage? TreasireRewardImage;
    public UIText? TreasireRewardCoinsText;
    public UIText? TreasireRewardUpCountText;

    /// <summary>The "Buy Next" the labels were last filled for.</summary>
    int shownFor = -1;

    protected override void OnStart()
    {
        skins = ShopManager.SkinsOf(World, Shop);
        ShowNext();
    }

    /// <summary>A purchase here or in the shop moves the sequence on: the labels follow at once, so the
    /// control never offers a skin already owned at a price it does not charge.</summary>
    protected override void OnFrame()
    {
        if (SavedSkin.BuyNext(World, skins.Length) != shownFor) ShowNext();
    }

    /// <summary>The position of the next skin to sell: "Buy Next", moved on past skins already owned (one
    /// bought in the shop, or kept from a file whose sequence was reset), so no skin is sold twice.</summary>
    int NextForSale()
    {
        int n = SavedSkin.BuyNext(World, skins.Length);
        while (n < skins.Length && skins[n].IsUnlocked(World.Prefs)) n++;
        return n;
    }

    void ShowNext()
    {
        shownFor = SavedSkin.BuyNext(World, skins.Length);
        int n = NextForSale();
        if (n < skins.Length)
        {
            var next = skins[n];
            if (ImageObject is not null && next.icon is { } picture) ImageObject.Sprite = picture;
            if (RewardCoinsText is not null) RewardCoinsText.Text = "X" + next.RewardCoins;
            if (CostText is not null) CostText.Text = next.Cost.ToString();
        }
        else
        {
            Owner.SetActive(false);
        }
    }

    public void HandlePressButton()
    {
        var prefs = World.Prefs;
        Wallet = Coins.Balance(prefs);
        int n = NextForSale();
        if (n >= skins.Length)
        {
            // Every skin is owned: there is nothing left to sell, and the control goes.
            Owner.SetActive(false);
            return;
        }
        var next = skins[n];
        if (Wallet < next.Cost)
        {
            World.Analytics.SendEvent("Store Open", new Dictionary<string, object> { ["Place"] = "Main Screen" });
            var store = Store;
            NotEnoughCoins.Answer(this, CostText?.Owner.Parent, next.Cost - Wallet, () => store?.SetTrigger("Open"));
            return;
        }

        if (!Coins.TrySpend(prefs, next.Cost)) return;
        Wallet = Coins.Balance(prefs);
        int k = n + 1;
        prefs.SetInt(PrefKeys.BuyNext, k);
        var bought = skins[k - 1];
        bought.Unlock(prefs);
        prefs.SetInt(PrefKeys.SelectedTreasureHelper, skins[k - 2].TressureNumber);
        prefs.Save();

        if (ShopManager.IsInitialized) ShopManager.Instance!.SelectBall(bought);
        else ShopManager.WriteSelection(World, bought);

        World.Analytics.SendEvent("Treasure Bought", new Dictionary<string, object>
        {
            ["Treasure Type"] = bought.Name,
            ["Cost Coins"] = bought.Cost,
            ["Place"] = "Main Screen",
        });
        World.Analytics.SetUserProperty("Coins", Coins.Balance(prefs));
        TreasureRewardFill.ShowAndFill(World, skins, TreasireReward, TreasireRewardImage, TreasireRewardCoinsText, TreasireRewardUpCountText);
    }

    /// <summary>Selects <paramref name="skin"/> without touching the shop's entries.</summary>
    public void SelectBall(BallDATA skin) => ShopManager.WriteSelection(World, skin);
}
