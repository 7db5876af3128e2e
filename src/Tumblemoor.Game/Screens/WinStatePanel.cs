using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Flow;

using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Screens;

/// <summary>The parts of the win state that others fill or reach.</summary>
public sealed record WinStateParts(
    SceneObject Root,
    UIText CollectedPoints,
    UIText LevelCompleted,
    UIText Goal,
    UIText RewardInfo,
    UIButton ContinueButton,
    UIButton ReplayButton,
    UIButton MultiplyButton,
    UIButton MoneyButton);

/// <summary>
/// The win state of the game-over area, shown while its bool "Win" is set: the level, the coins it
/// earned, the treasures collected and the coins each paid; the continue button, a replay button, and
/// the two rewarded-video offers — double the level's coins, or (after doubling) get more coins.
/// </summary>
public static class WinStatePanel
{
    public const string Name = "Win";
    public const string ContinueButtonName = "Continue";
    public const string MultiplyButtonName = "GetMultiplyADSRewardButton";
    public const string MoneyButtonName = "GetMoneyADSRewardButton";

    public static WinStateParts Build(World world, SceneObject gameOver, Animator gameOverAnim, ScreenStyle style, UIManager ui)
    {
        var root = UiKit.Fill(world, gameOver, Name);
        root.AddComponent(new UIPanel { Animator = gameOverAnim, ShowBool = "Win", Duration = 0.3f, HiddenScale = 0.85f });
        UiKit.Plate(UiKit.Fill(world, root, "Shade"), style.Shade, 0f).TakesInput = true;

        var card = UiKit.Element(world, root, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(940f, 1420f));
        UiKit.Plate(UiKit.Fill(world, card, "Rim", -8f), style.Edge, ScreenStyle.CornerRadius + 8f);
        UiKit.Plate(UiKit.Fill(world, card, "Face"), style.Card);

        var heading = UiKit.Element(world, card, "Level Completed", new Vector2(0.5f, 1f), new Vector2(0f, -35f), new Vector2(820f, 110f));
        var levelCompleted = UiKit.Label(heading, "LEVEL", ScreenStyle.HeadingSize, style.Text);
        heading.AddComponent<FitText>();
        var complete = UiKit.Element(world, card, "Complete", new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(820f, 60f));
        UiKit.Label(complete, "COMPLETE!", ScreenStyle.CaptionSize, style.Gold);

        // The level's stars, filled one by one once the win comes in.
        var starRow = UiKit.Element(world, card, "Stars", new Vector2(0.5f, 1f), new Vector2(0f, -195f), new Vector2(420f, 110f));
        var starTexts = new UIText[LevelStars.Most];
        for (int i = 0; i < starTexts.Length; i++)
        {
            var star = UiKit.Element(world, starRow, "Star " + (i + 1), new Vector2(0.5f * i, 0.5f), Vector2.Zero, new Vector2(120f, 110f));
            UIRect.Of(star).Pivot = new Vector2(0.5f, 0.5f);
            UIRect.Of(star).Position = new Vector2(60f - 60f * i, 0f);
            starTexts[i] = UiKit.Label(star, "★", 104f, style.Gold);
        }
        root.AddComponent(new WinStars { stars = starTexts, filled = style.Gold });

        // The coins the level earned, large, with a coin beside them.
        var earned = UiKit.Element(world, card, "Coins Earned", new Vector2(0.5f, 1f), new Vector2(0f, -310f), new Vector2(640f, 170f));
        var coin = UiKit.Element(world, earned, "Coin", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(140f, 140f));
        UiKit.Picture(coin, "coin");
        var points = UiKit.Element(world, earned, "Points", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(470f, 160f));
        var collectedPoints = UiKit.Label(points, "0", ScreenStyle.TitleSize, style.Gold, HorizontalAlign.Left);
        points.AddComponent<FitText>();

        var goal = UiKit.Figure(world, card, "Collected", "TREASURES", new Vector2(0.5f, 1f), new Vector2(-220f, -520f), new Vector2(380f, 170f), style);
        goal.Owner.AddComponent<FitText>();
        var reward = UiKit.Figure(world, card, "Reward Info", "COINS EACH", new Vector2(0.5f, 1f), new Vector2(220f, -520f), new Vector2(380f, 170f), style, style.Gold);
        reward.Owner.AddComponent<FitText>();

        // The two video offers share a place: doubling first, more coins once the level's coins were doubled.
        var multiply = UiKit.Button(world, card, MultiplyButtonName, "DOUBLE COINS", new Vector2(0.5f, 0f), new Vector2(0f, 500f), new Vector2(760f, 160f),
            style.Reward, style.Text, ui.NextRewarded);
        VideoNote(world, multiply, style);
        var money = UiKit.Button(world, card, MoneyButtonName, "FREE COINS", new Vector2(0.5f, 0f), new Vector2(0f, 500f), new Vector2(760f, 160f),
            style.Reward, style.Text, ui.NextRewarded);
        VideoNote(world, money, style);
        money.Owner.SetActive(false);

        var next = UiKit.Button(world, card, ContinueButtonName, "CONTINUE", new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(760f, 190f),
            style.Accent, style.AccentText, ui.Next, fontSize: 80f);
        var replay = UiKit.Button(world, card, "Replay", "REPLAY", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(380f, 120f),
            style.Secondary, style.Text, static () => GameManager.Instance?.ReloadWinLevel(), fontSize: 48f);

        // After a video doubles the coins: "×2" beside them, and the per-treasure figure doubled.
        var badge = UiKit.Element(world, earned, "Doubled", new Vector2(1f, 1f), new Vector2(60f, 30f), new Vector2(150f, 90f));
        UiKit.Plate(badge, style.Reward, 45f);
        UiKit.TextIn(world, badge, "Label", "×2", ScreenStyle.BodySize, style.Text);
        var rewardCaption = reward.Owner.Parent!.Children.First(c => c.Name == "Caption").GetComponent<UIText>();
        root.AddComponent(new DoubledReward { badge = UIRect.Of(badge), rewardInfo = reward, rewardCaption = rewardCaption });

        var parts = new WinStateParts(root, collectedPoints, levelCompleted, goal, reward, next, replay, multiply, money);
        AddContents(world, parts, style);
        return parts;
    }

    /// <summary>The video offers' own handlers go here: add the ads controller's placements to
    /// <c>parts.MultiplyButton.OnClick</c> and <c>parts.MoneyButton.OnClick</c> (each already sends its
    /// "AD Request"), and point the ads controller at the two buttons.</summary>
    static void AddContents(World world, WinStateParts parts, ScreenStyle style)
    {
        RewardedControls.AddToWinState(world, parts, style);
    }

    /// <summary>A small line on a video offer's face, under its label.</summary>
    static void VideoNote(World world, UIButton button, ScreenStyle style)
    {
        var face = button.Owner.Children.First(c => c.Name == "Face");
        var label = face.Children.First(c => c.Name == "Label").GetComponent<UIRect>()!;
        label.Position = new Vector2(0f, 18f);
        var note = UiKit.Element(world, face, "Note", new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(700f, 50f));
        UiKit.Label(note, "watch a video", ScreenStyle.CaptionSize, style.Caption);
    }
}
