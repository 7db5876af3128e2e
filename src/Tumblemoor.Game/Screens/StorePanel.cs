/*
 * Builds the coin store as a pop-up under the canvas, once per call to `Build`, and keeps no state
 * of its own. The pop-up frame comes first, because both the rewarded-video controls and the
 * next-treasure card are placed in its parts. The card is only laid out here: a
 * `StoreNextTreasure` component on it later writes the texts and picture from the saved coins and
 * skins.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Flow;

namespace Tumblemoor.Game.Screens;

/// <summary>The coin store pop-up, "Store": coin offers, the rewarded video that pays coins among them.</summary>
public static class StorePanel
{
    public const string Name = "Store";

    /// <summary>
    /// The returned parts let a caller open the store: the start menu's STORE button sets the open
    /// trigger on their animator.
    /// </summary>
    public static PopUpParts Build(World world, SceneObject canvas, ScreenStyle style, UIManager ui)
    {
        var parts = PopUp.Build(world, canvas, Name, "COINS", style, new Vector2(960f, 1300f));
        AddContents(world, parts, style, ui);
        return parts;
    }

    /// <summary>The store's offers go here, in <c>parts.Contents</c> (the get-coins rewarded video among them).</summary>
    static void AddContents(World world, PopUpParts parts, ScreenStyle style, UIManager ui)
    {
        RewardedControls.AddToStore(world, parts, style, ui);
        AddNextTreasure(world, parts, style);
    }

    public const string NextTreasureName = "Next Treasure";

    /// <summary>Below the video: the next treasure the coins are for, with its price and what is missing.</summary>
    static void AddNextTreasure(World world, PopUpParts parts, ScreenStyle style)
    {
        // Anchor and pivot are both top centre, so the card runs from 300 to 860 units below the
        // top of the contents; a taller video block above would need this offset moved too.
        var card = UiKit.Element(world, parts.Contents, NextTreasureName, new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(820f, 560f));
        UiKit.Plate(card, ScreenStyle.Lighten(style.Card with { A = 1f }, 0.1f), 40f);
        var caption = UiKit.Element(world, card, "Caption", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(760f, 60f));
        UiKit.Label(caption, "COINS BUY THE NEXT TREASURE", ScreenStyle.CaptionSize, style.Caption);
        var glow = UiKit.Element(world, card, "Glow", new Vector2(0f, 1f), new Vector2(50f, -120f), new Vector2(230f, 230f));
        // A radius of 115, half of the 230 side, makes the plate a disc.
        UiKit.Plate(glow, new Engine.Rendering.Color(1f, 0.93f, 0.7f, 0.16f), 115f);
        var icon = UiKit.Picture(UiKit.Fill(world, glow, "Icon", 20f), "ball");
        // The text column starts at 320, 40 past the glow's right edge (50 + 230), and ends at
        // 780, 40 short of the card's 820.
        var title = UiKit.Element(world, card, "Title", new Vector2(0f, 1f), new Vector2(320f, -130f), new Vector2(460f, 80f));
        var titleText = UiKit.Label(title, "", ScreenStyle.BodySize, style.Text, Engine.UI.HorizontalAlign.Left);
        title.AddComponent<FitText>();
        var rate = UiKit.Element(world, card, "Rate", new Vector2(0f, 1f), new Vector2(320f, -215f), new Vector2(460f, 60f));
        var rateText = UiKit.Label(rate, "", ScreenStyle.CaptionSize, style.Gold, Engine.UI.HorizontalAlign.Left);
        rate.AddComponent<FitText>();
        var priceRow = UiKit.Element(world, card, "Price", new Vector2(0f, 1f), new Vector2(320f, -285f), new Vector2(460f, 70f));
        UiKit.Picture(UiKit.Element(world, priceRow, "Coin", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(64f, 64f)), "coin");
        var priceAmount = UiKit.Element(world, priceRow, "Amount", new Vector2(0f, 0.5f), new Vector2(84f, 0f), new Vector2(370f, 70f));
        var priceText = UiKit.Label(priceAmount, "", ScreenStyle.BodySize, style.Gold, Engine.UI.HorizontalAlign.Left);
        var missing = UiKit.Element(world, card, "Missing", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(760f, 90f));
        var missingText = UiKit.Label(missing, "", ScreenStyle.BodySize, style.Text);
        missing.AddComponent<FitText>();
        // It sits on the card itself because it toggles its owner's rect, hiding it once no
        // treasure is left to buy.
        card.AddComponent(new StoreNextTreasure
        {
            icon = icon, title = titleText, rate = rateText, price = priceText, missing = missingText,
            shop = world.Find(ShopPanel.Name),
        });
    }
}
