using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.Screens;

/// <summary>What the level screens builder made, for tests and for whoever fills a panel.</summary>
public sealed record LevelScreens(
    UIManager UI,
    StartMenuParts StartMenu,
    SceneObject Hud,
    Animator GameOver,
    WinStateParts Win,
    UIButton RetryButton,
    PopUpParts Shop,
    PopUpParts Store,
    PopUpParts DailyRewards,
    PopUpParts Feedback,
    Toast Message,
    TreasureRewardParts TreasureReward);

/// <summary>
/// The screens every level scene shares, laid out on the 1080 × 1920 reference canvas in the level's
/// palette: the start menu, the bar along the top, the game-over area with its win and loss states, the
/// pop-ups "Shop", "Store", "DailyRewards" and "Feedback", a message line, and the banner that says when
/// progress cannot be saved. Later lies on top.
/// </summary>
public static class LevelScreensBuilder
{
    public const string GameOverName = "Game Over";
    public const string MessageName = "Message";

    public static LevelScreens Build(World world, SceneObject canvas, LevelFile level)
    {
        var style = ScreenStyle.ForTheme(level.Theme);

        var uiObject = world.CreateObject("UIManager", canvas);
        var ui = uiObject.AddComponent(new UIManager());
        uiObject.AddComponent<LoseWhenStuck>();

        // The pop-ups are built first, so the menu's buttons can open them, and put on top at the end.
        var popUps = world.CreateObject("Pop-ups");
        popUps.AddComponent<UIRect>().Stretch();
        var shop = ShopPanel.Build(world, popUps, style);
        // Closing the shop after choosing another skin builds the level again, filled with that treasure.
        shop.CloseButton.OnClick.Add(static () => GameManager.Instance?.ReloadSkinsShop());
        var store = StorePanel.Build(world, popUps, style, ui);
        var daily = DailyRewardsPanel.Build(world, popUps, style);
        var feedback = FeedbackPanel.Build(world, popUps, style);
        var reward = TreasureRewardPanel.Build(world, popUps, style);
        var levels = LevelMapPanel.Build(world, popUps, style);

        var menu = StartMenuPanel.Build(world, canvas, style, ui, shop, store, daily, levels);
        EconomyUIBuilder.BuildBuyNext(world, menu.BuyNextArea, shop.Root, store.Animator, reward, style);
        EconomyUIBuilder.AddShowNewTreasure(reward.Panel, shop.Root, reward);
        var hud = PlayHud.Build(world, canvas, style, menu.Animator, static () => GameManager.Instance?.ReloadLevel());
        var restart = hud.Children.FirstOrDefault(static c => c.Name == PlayHud.RestartButtonName);
        StallHint.Build(world, canvas, style, menu.Animator, restart is null ? null : UIRect.Of(restart));
        // The first level shows where to dig: its solution's first stroke.
        if (level.Level == 1 && level.Solution.Length > 0) FingerHint.Build(world, canvas, style, menu.Animator, level.Solution[0]);

        var gameOver = UiKit.Fill(world, canvas, GameOverName);
        var gameOverAnim = gameOver.AddComponent<Animator>();
        var win = WinStatePanel.Build(world, gameOver, gameOverAnim, style, ui);
        var retry = LossStatePanel.Build(world, gameOver, gameOverAnim, style);

        popUps.Transform.SetParent(canvas.Transform, keepWorld: false);

        var message = BuildMessageLine(world, canvas, style, menu.Root.GetComponent<UIPanel>()!, shop, store, daily, feedback, levels);
        BuildCoinFlights(world, canvas, hud, style);
        // Every card the banner keeps clear of: the pop-ups and the win and loss panels.
        UIPanel[] cards = [.. new[] { shop, store, daily, feedback, levels }.Select(static p => p.Panel),
            reward.Panel.GetComponent<UIPanel>()!, win.Root.GetComponent<UIPanel>()!, gameOver.Children.First(static c => c.Name == LossStatePanel.Name).GetComponent<UIPanel>()!];
        var banner = SaveProblemBanner.Build(world, canvas, style, cards);
        message.Owner.GetComponent<MessagePlace>()!.banner = banner;

        ui.gameOverAnim = gameOverAnim;
        ui.collectedPointsText = win.CollectedPoints;
        ui.levelCompletdText = win.LevelCompleted;
        ui.goal = win.Goal;
        ui.rewardInfo = win.RewardInfo;
        ui.ImageObjectTreasureImage = menu.TreasureImage;
        ui.Shop = shop.Root;
        ui.menuAnim = menu.Animator;
        ui.NotificationRedDotImage = menu.RedDot;

        return new LevelScreens(ui, menu, hud, gameOverAnim, win, retry, shop, store, daily, feedback, message, reward);
    }

    public const string CoinFlightsName = "Coin Flights";

    /// <summary>The coins that fly to and from the counter, over everything else; they take no presses.</summary>
    static CoinFlights BuildCoinFlights(World world, SceneObject canvas, SceneObject hud, ScreenStyle style)
    {
        var layer = UiKit.Fill(world, canvas, CoinFlightsName);
        UIRect.Of(layer).InputEnabled = false;
        var counter = hud.Children.First(c => c.Name == "Coins");
        // Over everything, as the coins are, so a result panel's shade does not dim it.
        // It hangs from the counter's lower rim, above where the cards of the pop-ups and panels begin.
        var tallyObject = UiKit.Element(world, layer, "Coins Tally", new Vector2(1f, 1f), new Vector2(-40f, -136f), new Vector2(320f, 64f));
        UiKit.Plate(tallyObject, style.Card with { A = 0.9f }, 32f);
        tallyObject = UiKit.Fill(world, tallyObject, "Text", 6f);
        var tally = UiKit.Label(tallyObject, "", ScreenStyle.BodySize, style.Gold, HorizontalAlign.Right);
        UIRect.Of(tallyObject.Parent!).Visible = false;
        var flights = layer.AddComponent(new CoinFlights
        {
            counter = UIRect.Of(counter),
            counterCoin = UIRect.Of(counter.Children.First(c => c.Name == "Coin")),
            tally = tally,
            tallyBox = UIRect.Of(tallyObject.Parent!),
        });
        for (int i = 0; i < CoinFlights.MostCoins; i++)
        {
            var coin = UiKit.Element(world, layer, "Flying Coin", Vector2.Zero, Vector2.Zero, new Vector2(84f, 84f));
            UIRect.Of(coin).Pivot = new Vector2(0.5f, 0.5f);
            UiKit.Picture(coin, "coin");
            UIRect.Of(coin).Visible = false;
            flights.coins.Add(UIRect.Of(coin));
        }
        return flights;
    }

    /// <summary>A line for messages to the player, low on the screen, clear of the title and of the cards
    /// (one message at a time: a new one replaces the one showing); it takes no presses.</summary>
    static Toast BuildMessageLine(World world, SceneObject canvas, ScreenStyle style, UIPanel menu, params PopUpParts[] popUps)
    {
        var line = UiKit.Element(world, canvas, MessageName, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(1000f, 130f));
        var rect = UIRect.Of(line);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        line.AddComponent(new MessagePlace { line = rect, menu = menu, popUps = popUps.Select(p => p.Panel).ToArray() });
        UiKit.Plate(line, style.Card, 40f);
        var text = UiKit.TextIn(world, line, "Text", "", ScreenStyle.CaptionSize, style.Text);
        var toast = line.AddComponent(new Toast { Label = text });
        line.AddComponent(new ScreenMessage { toast = toast });
        return toast;
    }
}
