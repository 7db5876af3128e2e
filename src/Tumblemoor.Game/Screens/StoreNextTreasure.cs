using System.Globalization;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Economy;

namespace Tumblemoor.Game.Screens;

/// <summary>
/// What the coin store's coins are for: the next treasure to buy, its coins per treasure, its price and
/// how many coins are still missing (or that the coins already cover it). Hidden once every treasure is
/// owned.
/// </summary>
public sealed class StoreNextTreasure : Component
{
    public UIImage? icon;
    public UIText? title;
    public UIText? rate;
    public UIText? price;
    public UIText? missing;
    public SceneObject? shop;

    BallDATA[] skins = [];
    int shownNext = -1, shownBalance = -1;

    protected override void OnStart() => skins = ShopManager.SkinsOf(World, shop);

    protected override void OnLateFrame()
    {
        int next = SavedSkin.BuyNext(World, skins.Length);
        int balance = Coins.Balance(World.Prefs);
        if (next == shownNext && balance == shownBalance) return;
        (shownNext, shownBalance) = (next, balance);
        var rect = UIRect.Of(Owner);
        rect.Visible = next < skins.Length;
        if (next >= skins.Length) return;
        var skin = skins[next];
        if (icon is not null && skin.icon is { } picture) icon.Sprite = picture;
        if (title is not null) title.Text = skin.Title.Length > 0 ? skin.Title : skin.Name;
        if (rate is not null) rate.Text = "X" + skin.RewardCoins.ToString(CultureInfo.InvariantCulture) + " coins per treasure";
        if (price is not null) price.Text = skin.Cost.ToString(CultureInfo.InvariantCulture);
        if (missing is not null)
            missing.Text = balance >= skin.Cost ? "Your coins cover it: buy it on the menu!"
                : (skin.Cost - balance).ToString(CultureInfo.InvariantCulture) + " more coins to go";
    }
}
