/*
 * Set binds an entry to a skin and fills its labels through UpdateHolder, which also switches the
 * owned and not-owned views. OnFrame separately keeps the buy button and lockUp in step with the
 * saved sequence. HandlePressButton tries its cases in order: already owned, too far along the
 * sequence, not affordable, then purchase. The saved preferences are the shared state, so a
 * purchase on the main screen moves the buy button here too.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Economy;

/// <summary>
/// One shop entry: a skin's picture, price and coins per ball, with views for owned and not owned, a
/// selection marker, and a buy button that shows only on the next skin to buy. A press selects an owned
/// skin or buys the next one.
/// </summary>
public sealed class BallHolder : Component
{
    public BallDATA? data;
    public SceneObject? unlocked;
    public SceneObject? locked;
    public SceneObject? selected;
    public SceneObject? lockUp;
    public SceneObject? buyButton;
    public UIImage? icon;
    public UIText? CostText;
    public UIText? RewardCoinsText;
    public int Wallet;
    public SceneObject? StoreGO;
    public Animator? StoreAnim;

    /// <summary>The skin's title ("Ruby"); set with the picture.</summary>
    public UIText? TitleText;

    public void Set(BallDATA skin)
    {
        data = skin;
        UpdateHolder();
    }

    public void UpdateHolder()
    {
        if (data is null) return;
        // A skin without a picture also leaves the price and coins per ball as they were; the
        // title and the owned views still update.
        if (data.icon is { } picture)
        {
            if (icon is not null) icon.Sprite = picture;
            if (CostText is not null) CostText.Text = data.Cost.ToString();
            if (RewardCoinsText is not null) RewardCoinsText.Text = "X" + data.RewardCoins;
        }
        if (TitleText is not null) TitleText.Text = data.Title.Length > 0 ? data.Title : data.Name;
        bool owned = data.IsUnlocked(World.Prefs);
        unlocked?.SetActive(owned);
        locked?.SetActive(!owned);
    }

    public void Selected(bool isSelected) => selected?.SetActive(isSelected);

    protected override void OnFrame()
    {
        if (data is null) return;
        // With 3 saved under "Buy Next", the button shows on skin 4. Once the saved number reaches
        // the skin count, no number in the list matches.
        bool next = data.TressureNumber == SavedSkin.BuyNext(World, SkinCount) + 1;
        if (lockUp is not null && lockUp.ActiveSelf == next) lockUp.SetActive(!next);
        if (buyButton is not null && buyButton.ActiveSelf != next) buyButton.SetActive(next);
    }

    /// <summary>
    /// The upper limit SavedSkin clamps to; the catalogue stands in while no shop exists.
    /// </summary>
    int SkinCount => ShopManager.IsInitialized ? ShopManager.Instance!.skins.Length : SkinCatalogue.Of(World).Skins.Length;

    public void HandlePressButton()
    {
        if (data is null) return;
        var prefs = World.Prefs;
        Wallet = Coins.Balance(prefs);
        var shop = ShopManager.IsInitialized ? ShopManager.Instance : null;

        if (data.IsUnlocked(prefs))
        {
            World.Analytics.SendEvent("Treasure Downgrade", new Dictionary<string, object> { ["Treasure Type"] = data.TressureNumber });
            Select(shop, data);
            // This key holds a 0-based position, so skin 4 is stored as 3.
            prefs.SetInt(PrefKeys.SelectedTreasureHelper, data.TressureNumber - 1);
            prefs.Save();
            World.Log.Info("СМЕНИЛИ СОКРОВИЩЕ НА " + data.TressureNumber);
            return;
        }

        // With 3 saved, skin 4 goes on (3 < 3 is false) and skin 5 stops. An unowned skin earlier
        // in the sequence also goes on.
        int buyNext = SavedSkin.BuyNext(World, SkinCount);
        if (buyNext < data.TressureNumber - 1) return; // beyond the next skin to buy

        if (Wallet < data.Cost)
        {
            World.Analytics.SendEvent("Store Open", new Dictionary<string, object> { ["Place"] = "Skins Store" });
            StoreGO = World.Find("Store");
            StoreAnim = StoreGO?.GetComponent<Animator>();
            // The delayed action captures this local, so a later change to the field does not
            // affect it.
            var store = StoreAnim;
            NotEnoughCoins.Answer(this, CostText?.Owner.Parent, data.Cost - Wallet, () => store?.SetTrigger("Open"));
            return;
        }

        if (!Buy()) return;
        Select(shop, data);
        // Buying a skin behind the sequence must not move it back: with 5 saved, buying skin 3
        // leaves 5.
        if (SavedSkin.BuyNext(World, SkinCount) < data.TressureNumber) prefs.SetInt(PrefKeys.BuyNext, data.TressureNumber);
        prefs.SetInt(PrefKeys.SelectedTreasureHelper, data.TressureNumber - 1);
        // Buy sets the unlock key after its own save, so this save covers it along with the
        // selection and sequence.
        prefs.Save();
        World.Analytics.SendEvent("Treasure Bought", new Dictionary<string, object>
        {
            ["Treasure Type"] = data.TressureNumber,
            ["Cost Coins"] = data.Cost,
            ["Place"] = "Skins Store",
        });
        NewTreasure.BuyTreasureNow = true;
        // OnFrame does not touch the owned views, so they are switched here.
        UpdateHolder();
    }

    void Select(ShopManager? shop, BallDATA skin)
    {
        if (shop is not null) shop.SelectBall(skin);
        else ShopManager.WriteSelection(World, skin);
    }

    /// <summary>Pays for the skin and unlocks it; false (nothing changed) when the balance no longer covers it.</summary>
    public bool Buy()
    {
        if (data is null) return false;
        var prefs = World.Prefs;
        if (!Coins.TrySpend(prefs, data.Cost)) return false;
        Wallet = Coins.Balance(prefs);
        prefs.Save();
        World.Analytics.SetUserProperty("Coins", Coins.Balance(prefs));
        data.Unlock(prefs);
        return true;
    }
}
