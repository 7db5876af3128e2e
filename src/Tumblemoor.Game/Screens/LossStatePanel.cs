/*
 * Builds the loss card once, with the level's other screens, and leaves showing it to the animator
 * that the win state shares. The sound on the same root listens for the loss event by itself.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Flow;

namespace Tumblemoor.Game.Screens;

/// <summary>The loss state of the game-over area, shown while its bool "Lose" is set: what went wrong
/// and the retry button.</summary>
public static class LossStatePanel
{
    /// <summary>
    /// LevelScreensBuilder finds the panel among the game-over area's children by this name; the
    /// animator bool below is a separate literal.
    /// </summary>
    public const string Name = "Lose";
    public const string RetryButtonName = "Retry";

    public static UIButton Build(World world, SceneObject gameOver, Animator gameOverAnim, ScreenStyle style)
    {
        var root = UiKit.Fill(world, gameOver, Name);
        root.AddComponent(new UIPanel { Animator = gameOverAnim, ShowBool = "Lose", Duration = 0.3f, HiddenScale = 0.85f });
        root.AddComponent<LossSound>();
        // Made before the card so it lies beneath it: it stops presses meant for the level, yet
        // Retry still gets its own.
        UiKit.Plate(UiKit.Fill(world, root, "Shade"), style.Shade, 0f).TakesInput = true;

        var card = UiKit.Element(world, root, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, 860f));
        // The inset of -8 lets the rim stand out 8 beyond the face on each side; the radius grows
        // equally to keep the corners even.
        UiKit.Plate(UiKit.Fill(world, card, "Rim", -8f), style.Edge, ScreenStyle.CornerRadius + 8f);
        UiKit.Plate(UiKit.Fill(world, card, "Face"), style.Card);

        var heading = UiKit.Element(world, card, "Heading", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(820f, 130f));
        UiKit.Label(heading, "SO CLOSE!", ScreenStyle.HeadingSize, style.Text);
        var body = UiKit.Element(world, card, "Body", new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(820f, 150f));
        UiKit.Label(body, "Too few treasures\nreached the chest.", ScreenStyle.BodySize, style.Caption);

        // The manager is looked up at the press, not now; with none, the press does nothing.
        return UiKit.Button(world, card, RetryButtonName, "RETRY", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(640f, 200f),
            style.Accent, style.AccentText, static () => GameManager.Instance?.ReloadLevel(), fontSize: ScreenStyle.HeadingSize);
    }
}
