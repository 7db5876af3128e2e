using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Economy;
using static Tumblemoor.Game.Content.EconomyUIParts;

namespace Tumblemoor.Game.Content;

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

    // ───────────────────────────── shop ─────────────────────────────

    /// <summary>Puts the shop list on <paramref name="shop"/> (the object named "Shop") with its scroll
    /// list filling <paramref name="place"/>.</summary>
    public static ShopManager BuildShop(World world, SceneObject shop, SceneObject place)
    {
        var viewport = Stretched(world, "Skins List", place);
        var content = world.CreateObject("Content", viewport);
        var contentRect = content.AddComponent<UIRect>();
        viewport.AddComponent(new ScrollList { Content = contentRect, Spacing = 24f, Padding = 12f });
        return shop.AddComponent(new ShopManager
        {
            skins = SkinCatalogue.Of(world).Skins,
            ballHolderTemplate = ShopEntryTemplate(),
            contentTransform = content.Transform,
        });
    }

    /// <summary>One shop entry. Four looks: a locked skin beyond the next one is dimmed under a padlock
    /// with its price; the next one to buy is bright with a buy button; an owned one says so; the selected
    /// one carries a gold frame and "IN USE".</summary>
    public static Template ShopEntryTemplate() => new("Skin Entry", root =>
    {
        var world = root.World;
        // As wide as the list, as tall as an entry: the list stacks entries and keeps their width.
        var rect = root.AddComponent<UIRect>();
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Size = new Vector2(0f, EntryHeight);
        var holder = root.AddComponent<BallHolder>();

        var card = Stretched(world, "Card", root);
        Image(card, Card, 40f);
        var press = root.AddComponent<UIButton>();
        press.TargetGraphic = card.GetComponent<UIImage>();
        press.OnClick.Add(holder.HandlePressButton);

        var iconBack = Element(world, "Icon Back", root, 0f, 0.5f, 125f, 0f, 190f, 190f);
        Image(iconBack, new Color(1f, 1f, 1f, 0.08f), 95f);
        var icon = Image(Centered(world, "Icon", iconBack, 0f, 0f, 170f, 170f), Color.White, sprite: "ball");
        // Left column from 240 in, right column 250 wide, 15 in from the right edge.
        const float left = 240f + 190f, right = -140f;
        var title = Text(world, "Title", root, "", 54f, Color.White, left, 42f, 380f, 70f, HorizontalAlign.Left, ax: 0f);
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
        foreach (var (name, ax, ay, x, y, w, h) in new[]
        {
            ("Top", 0.5f, 1f, 0f, -5f, 0f, 10f), ("Bottom", 0.5f, 0f, 0f, 5f, 0f, 10f),
            ("Left", 0f, 0.5f, 5f, 0f, 10f, EntryHeight - 70f), ("Right", 1f, 0.5f, -5f, 0f, 10f, EntryHeight - 70f),
        })
        {
            var bar = Element(world, name, selected, ax, ay, x, y, w, h);
            // The top and bottom bars run the entry's width, 35 short at each end.
            if (w == 0f)
            {
                var r = UIRect.Of(bar);
                r.AnchorMin = new Vector2(0f, ay);
                r.AnchorMax = new Vector2(1f, ay);
                r.Size = new Vector2(-70f, h);
            }
            Image(bar, Gold, 5f);
        }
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

    /// <summary>The panel that shows a newly bought treasure, over everything, closed at first.</summary>
    public static TreasureRewardParts BuildTreasureReward(World world, SceneObject canvas)
    {
        var panel = Stretched(world, "TreasureReward", canvas);
        var backdrop = panel.AddComponent(new UIImage { Color = new Color(0f, 0f, 0f, 0.6f), TakesInput = true });
        _ = backdrop;
        var ui = panel.AddComponent(new UIPanel());
        var card = Centered(world, "Card", panel, 0f, 60f, 820f, 1060f);
        Image(card, Card, 56f);
        Text(world, "Title", card, "NEW TREASURE!", 84f, Gold, 0f, 420f, 760f, 110f);
        var glow = Centered(world, "Glow", card, 0f, 110f, 460f, 460f);
        Image(glow, new Color(1f, 0.93f, 0.7f, 0.22f), 230f);
        var image = Image(Centered(world, "Treasure", glow, 0f, 0f, 380f, 380f), Color.White, sprite: "ball");
        var coins = Text(world, "Rate", card, "X1", 96f, Gold, -80f, -220f, 300f, 110f);
        var up = Text(world, "Up", card, "+1", 72f, Green, 150f, -222f, 200f, 100f);
        Text(world, "Note", card, "coins for every treasure in the chest", 36f, Dim, 0f, -300f, 760f, 50f);
        Button(world, "Close Button", card, "GREAT!", Green, 0f, -430f, 420f, 120f, ui.Close, 60f);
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

    /// <summary>The buy-next control: the next skin's picture, its coins per ball and its price, as one
    /// button centred at (x, y) of <paramref name="parent"/>.</summary>
    public static BuyNext BuildBuyNext(World world, SceneObject parent, float x, float y, SceneObject shop, Animator? store, TreasureRewardParts reward)
    {
        var root = Centered(world, "BuyNext", parent, x, y, 560f, 200f);
        var back = Image(root, Card, 100f);
        var button = root.AddComponent<UIButton>();
        button.TargetGraphic = back;
        var icon = Image(Centered(world, "Icon", root, -180f, 0f, 160f, 160f), Color.White, sprite: "ball");
        Text(world, "Caption", root, "NEXT TREASURE", 34f, Dim, 80f, 62f, 360f, 44f);
        var rate = Text(world, "Rate", root, "X1", 54f, Gold, 0f, 2f, 160f, 64f);
        var price = CoinAmount(world, "Price", root, "500", 54f, 150f, -56f, 220f);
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

    /// <summary>The daily-reward panel's contents in <paramref name="place"/>: the amount, the claim button
    /// while claimable, the countdown while it waits.</summary>
    public static DailyRewards BuildDailyRewards(World world, SceneObject place, SceneObject? shop, int baseAmount = 20)
    {
        var glow = Centered(world, "Coin Glow", place, 0f, 150f, 300f, 300f);
        Image(glow, new Color(1f, 0.85f, 0.35f, 0.16f), 150f);
        Image(Centered(world, "Coin", glow, 0f, 0f, 230f, 230f), Color.White, sprite: "coin");
        var amount = Text(world, "Amount", place, "0", 110f, Gold, 0f, -60f, 600f, 130f);
        Text(world, "Amount Note", place, "coins, every 24 hours", 36f, Dim, 0f, -140f, 600f, 50f);

        var daily = place.AddComponent(new DailyRewards { RewardCoins = baseAmount, Shop = shop, RewardCoinsText = amount });
        var get = Button(world, "Button Get", place, "CLAIM", Green, 0f, -290f, 440f, 130f, daily.GetDailyReward, 64f);
        var wait = Centered(world, "Button Disabled", place, 0f, -290f, 440f, 130f);
        Image(wait, Grey, 65f);
        Text(world, "Caption", wait, "NEXT BONUS IN", 30f, Dim, 0f, 32f, 400f, 40f);
        var timer = Text(world, "Timer", wait, "00:00:00", 56f, Color.White, 0f, -18f, 400f, 70f);
        wait.SetActive(false);
        daily.ButtonGet = get.Owner;
        daily.ButtonDisabled = wait;
        daily.TimerText = timer;
        return daily;
    }
}
