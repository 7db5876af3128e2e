using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Economy;
using static Tumblemoor.Game.Screens.EconomyUIParts;

namespace Tumblemoor.Game.Screens;

/// <summary>The parts of the treasure reward panel that a purchase fills.</summary>
public sealed record TreasureRewardParts(SceneObject Panel, UIImage Image, UIText Coins, UIText UpCount);

/// <summary>
/// The economy's screens inside the level UI: the shop's scroll list of skin entries, the buy-next
/// control, the treasure reward panel and the daily-reward panel's contents. Each is built into a place
/// the level UI gives it.
/// </summary>
public static class EconomyUIBuilder
{
    public const float EntryHeight = 230f;

    /// <summary>The daily bonus's base amount: this times the furthest skin's coins per ball.</summary>
    public const int DailyBonusBase = 20;

    /// <summary>Names of the controls a scripted player presses.</summary>
    public const string BuyNextName = "BuyNext";
    public const string ClaimName = "Button Get";
    public const string CloseRewardName = "Great";

    // ───────────────────────────── shop ─────────────────────────────

    /// <summary>Puts the shop list on <paramref name="shop"/> (the object named "Shop") with its scroll
    /// list filling <paramref name="place"/>.</summary>
    public static ShopManager BuildShop(World world, SceneObject shop, SceneObject place, ScreenStyle? style = null)
    {
        var viewport = Stretched(world, "Skins List", place);
        var content = world.CreateObject("Content", viewport);
        var contentRect = content.AddComponent<UIRect>();
        viewport.AddComponent(new ScrollList { Content = contentRect, Spacing = 24f, Padding = 12f });
        return shop.AddComponent(new ShopManager
        {
            skins = SkinCatalogue.Of(world).Skins,
            ballHolderTemplate = ShopEntryTemplate(style ?? new ScreenStyle()),
            contentTransform = content.Transform,
        });
    }

    /// <summary>One shop entry. Four looks: a locked skin beyond the next one is dimmed under a padlock
    /// with its price; the next one to buy is bright with a buy button; an owned one says so; the selected
    /// one carries a gold frame and "IN USE".</summary>
    public static Template ShopEntryTemplate(ScreenStyle style) => new("Skin Entry", root =>
    {
        var world = root.World;
        var cardColour = ScreenStyle.Lighten(style.Card with { A = 1f }, 0.1f);
        // As wide as the list, as tall as an entry: the list stacks entries and keeps their width.
        var rect = root.AddComponent<UIRect>();
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Size = new Vector2(0f, EntryHeight);
        var holder = root.AddComponent<BallHolder>();

        var card = Stretched(world, "Card", root);
        Image(card, cardColour, 40f);
        var press = root.AddComponent<UIButton>();
        press.TargetGraphic = card.GetComponent<UIImage>();
        press.OnClick.Add(holder.HandlePressButton);

        var iconBack = Element(world, "Icon Back", root, 0f, 0.5f, 125f, 0f, 190f, 190f);
        Image(iconBack, new Color(1f, 1f, 1f, 0.08f), 95f);
        var icon = Image(Centered(world, "Icon", iconBack, 0f, 0f, 170f, 170f), Color.White, sprite: "ball");
        // Left column from 240 in, right column 250 wide, 15 in from the right edge.
        const float left = 240f + 190f, right = -140f;
        // The title keeps clear of the price column: a long name is set smaller rather than run into it.
        var title = Text(world, "Title", root, "", 54f, Color.White, left - 15f, 42f, 350f, 70f, HorizontalAlign.Left, ax: 0f);
        title.Owner.AddComponent<FitText>();
        var rate = Text(world, "Rate", root, "X1", 46f, Gold, left, -34f, 380f, 60f, HorizontalAlign.Left, ax: 0f);
        Text(world, "Rate Note", root, "coins per treasure", 30f, Dim, left, -80f, 380f, 40f, HorizontalAlign.Left, ax: 0f);

        var unlocked = Stretched(world, "Unlocked", root);
        Text(world, "Owned", unlocked, "OWNED", 44f, Green, right, 30f, 220f, 60f, ax: 1f);
        Text(world, "Hint", unlocked, "tap to use", 30f, Dim, right, -26f, 220f, 40f, ax: 1f);
        var locked = Stretched(world, "Locked", root);
        var lockUp = Stretched(world, "Lock", locked);
        Image(lockUp, Shadow, 40f);
        Padlock(world, lockUp, 170f, -40f);
        var price = CoinAmount(world, "Price", locked, "500", 50f, right, 44f, 230f, ax: 1f);
        var buy = Button(world, "Buy Button", locked, "BUY", Green, right, -44f, 220f, 84f, holder.HandlePressButton, 46f, ax: 1f);

        // The selected entry's gold frame and badge draw over everything else of the entry.
        var selected = Stretched(world, "Selected", root);
        var frame = Stretched(world, "Frame", selected);
        frame.AddComponent(new UIImage { Color = Gold, CornerRadius = 40f, Outline = 10f });
        var inUse = Element(world, "In Use", selected, 1f, 0.5f, right, 0f, 250f, 130f);
        Image(inUse, Gold, 42f);
        Text(world, "Label", inUse, "IN USE", 44f, new Color(0.25f, 0.16f, 0.02f));

        holder.unlocked = unlocked;
        holder.locked = locked;
        holder.selected = selected;
        holder.lockUp = lockUp;
        holder.buyButton = buy.Owner;
        holder.icon = icon;
        holder.CostText = price;
        holder.RewardCoinsText = rate;
        holder.TitleText = title;
    });

    /// <summary>A padlock drawn from three rounded shapes, a shackle ring over a body, at (x, y) from the
    /// parent's left middle.</summary>
    static void Padlock(World world, SceneObject parent, float x, float y)
    {
        var shackle = Element(world, "Shackle", parent, 0f, 0.5f, x, y + 22f, 48f, 56f);
        Image(shackle, Dim, 24f);
        Image(Centered(world, "Hole", shackle, 0f, -4f, 26f, 36f), new Color(0.12f, 0.13f, 0.2f), 13f);
        var body = Element(world, "Body", parent, 0f, 0.5f, x, y - 12f, 68f, 52f);
        Image(body, Dim, 10f);
        Image(Centered(world, "Keyhole", body, 0f, 3f, 12f, 20f), new Color(0.2f, 0.2f, 0.26f), 6f);
    }

    // ───────────────────────────── treasure reward ─────────────────────────────

    /// <summary>The new-treasure panel's contents in <paramref name="place"/>: the treasure, its coins per
    /// ball and the increase over the skin before it, and a button that closes <paramref name="panel"/>.</summary>
    public static TreasureRewardParts BuildTreasureReward(World world, SceneObject panel, SceneObject place, ScreenStyle style, Action close)
    {
        var glow = Element(world, "Glow", place, 0.5f, 1f, 0f, -250f, 460f, 460f);
        Image(glow, new Color(1f, 0.93f, 0.7f, 0.22f), 230f);
        var image = Image(Centered(world, "Treasure", glow, 0f, 0f, 380f, 380f), Color.White, sprite: "ball");
        var coins = Text(world, "Rate", place, "X1", 110f, style.Gold, -90f, -110f, 320f, 130f);
        var up = Text(world, "Up", place, "+1", 80f, style.Reward, 160f, -112f, 220f, 110f);
        Text(world, "Note", place, "coins for every treasure in the chest", 36f, style.Caption, 0f, -200f, 840f, 60f);
        UiKit.Button(world, place, CloseRewardName, "GREAT!", new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(480f, 150f),
            style.Reward, style.Text, close);
        return new TreasureRewardParts(panel, image, coins, up);
    }

    /// <summary>The component that opens the reward panel after a purchase in the shop list.</summary>
    public static ShowNewTreasure AddShowNewTreasure(SceneObject host, SceneObject shop, TreasureRewardParts reward) =>
        host.AddComponent(new ShowNewTreasure
        {
            Shop = shop,
            TreasireReward = reward.Panel,
            TreasireRewardImage = reward.Image,
            TreasireRewardCoinsText = reward.Coins,
            TreasireRewardUpCountText = reward.UpCount,
        });

    // ───────────────────────────── buy next ─────────────────────────────

    /// <summary>The buy-next control filling <paramref name="area"/>: the next skin's picture, its coins
    /// per ball and its price, as one button.</summary>
    public static BuyNext BuildBuyNext(World world, SceneObject area, SceneObject shop, Animator? store, TreasureRewardParts reward, ScreenStyle style)
    {
        var root = Stretched(world, BuyNextName, area);
        UiKit.Plate(Stretched(world, "Rim", root, -6f), style.Gold, 91f);
        var back = UiKit.Plate(Stretched(world, "Face", root), style.Card with { A = 1f }, 85f);
        var button = root.AddComponent(new UIButton { TargetGraphic = back });
        var iconBack = Element(world, "Icon Back", root, 0f, 0.5f, 95f, 0f, 150f, 150f);
        Image(iconBack, new Color(1f, 1f, 1f, 0.08f), 75f);
        var icon = Image(Centered(world, "Icon", iconBack, 0f, 0f, 136f, 136f), Color.White, sprite: "ball");
        Text(world, "Caption", root, "NEXT TREASURE", 36f, style.Caption, 200f + 180f, 44f, 360f, 50f, HorizontalAlign.Left, ax: 0f);
        var rate = Text(world, "Rate", root, "X1", 56f, style.Gold, 200f + 170f, -28f, 340f, 70f, HorizontalAlign.Left, ax: 0f);
        var price = CoinAmount(world, "Price", root, "500", 60f, -120f, 0f, 200f, ax: 1f);
        var buyNext = root.AddComponent(new BuyNext
        {
            RewardCoinsText = rate,
            ImageObject = icon,
            CostText = price,
            Shop = shop,
            Store = store,
            TreasireReward = reward.Panel,
            TreasireRewardImage = reward.Image,
            TreasireRewardCoinsText = reward.Coins,
            TreasireRewardUpCountText = reward.UpCount,
        });
        button.OnClick.Add(buyNext.HandlePressButton);
        return buyNext;
    }

    // ───────────────────────────── daily rewards ─────────────────────────────

    /// <summary>The daily-reward panel's contents in <paramref name="place"/>, its controller on
    /// <paramref name="host"/>: the amount, the claim button while claimable, the countdown while it waits.</summary>
    public static DailyRewards BuildDailyRewards(World world, SceneObject host, SceneObject place, SceneObject? shop, ScreenStyle style, int baseAmount = DailyBonusBase)
    {
        var glow = Element(world, "Coin Glow", place, 0.5f, 1f, 0f, -190f, 320f, 320f);
        Image(glow, new Color(1f, 0.93f, 0.7f, 0.2f), 160f);
        Image(Centered(world, "Coin", glow, 0f, 0f, 250f, 250f), Color.White, sprite: "coin");
        var amount = Text(world, "Amount", place, "0", 130f, style.Gold, 0f, 20f, 700f, 150f);
        Text(world, "Amount Note", place, "coins, every 24 hours", ScreenStyle.CaptionSize, style.Caption, 0f, -70f, 700f, 60f);

        var daily = host.AddComponent(new DailyRewards { RewardCoins = baseAmount, Shop = shop, RewardCoinsText = amount });
        var get = UiKit.Button(world, place, ClaimName, "CLAIM", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(520f, 170f),
            style.Reward, style.Text, daily.GetDailyReward, ScreenStyle.HeadingSize);
        var wait = Element(world, "Button Disabled", place, 0.5f, 0f, 0f, 40f + 85f, 520f, 170f);
        UiKit.Plate(wait, ScreenStyle.Darken(style.Secondary, 0.2f), 36f);
        Text(world, "Caption", wait, "NEXT BONUS IN", 36f, style.Caption, 0f, 40f, 480f, 50f);
        var timer = Text(world, "Timer", wait, "0h 0m 0s", 60f, style.Text, 0f, -22f, 480f, 90f);
        wait.SetActive(false);
        daily.ButtonGet = get.Owner;
        daily.ButtonDisabled = wait;
        daily.TimerText = timer;
        return daily;
    }
}
