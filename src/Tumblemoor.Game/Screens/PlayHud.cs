using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Flow;

namespace Tumblemoor.Game.Screens;

/// <summary>
/// The bar along the top that stays through the level: the level label in the middle with the level's goal
/// under it, the coin counter on the right, and on the left — once play has begun — the restart button. Only the button takes
/// presses; the rest lets them through to the sand.
/// </summary>
public static class PlayHud
{
    public const string Name = "Hud";
    public const string RestartButtonName = "Restart";

    public static SceneObject Build(World world, SceneObject canvas, ScreenStyle style, Animator menu, Action restart)
    {
        var root = UiKit.Fill(world, canvas, Name);

        var level = UiKit.Element(world, root, "Level Label", new Vector2(0.5f, 1f), new Vector2(0f, -48f), new Vector2(400f, 120f));
        UiKit.Plate(level, style.Card with { A = 0.8f }, 60f);
        var levelText = UiKit.Fill(world, level, "Text");
        UiKit.Label(levelText, "Level", ScreenStyle.ButtonSize, style.Text);
        levelText.AddComponent<LevelDisplay>();
        levelText.AddComponent<FitText>();

        var coins = UiKit.Element(world, root, "Coins", new Vector2(1f, 1f), new Vector2(-40f, -48f), new Vector2(320f, 120f));
        UiKit.Plate(coins, style.Card with { A = 0.8f }, 60f);
        var icon = UiKit.Element(world, coins, "Coin", new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(84f, 84f));
        UiKit.Picture(icon, "coin");
        var amount = UiKit.Element(world, coins, "Amount", new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(190f, 100f));
        var amountText = UiKit.Label(amount, "0", ScreenStyle.ButtonSize, style.Gold, HorizontalAlign.Right);
        amount.AddComponent(new CoinDisplay { moneyText = amountText });
        amount.AddComponent<FitText>();

        GoalDisplay.Build(world, root, style);

        // The restart button appears when the start menu goes.
        var restartButton = UiKit.Button(world, root, RestartButtonName, "RESTART", new Vector2(0f, 1f), new Vector2(40f, -48f), new Vector2(260f, 120f),
            style.Secondary, style.Text, restart, fontSize: 42f);
        restartButton.Owner.AddComponent(new UIPanel { Animator = menu, ShowBool = StartMenuPanel.ShowBool, ShowWhen = false, Duration = 0.2f });
        return root;
    }
}
