using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Game.Screens;

/// <summary>
/// A banner across the top of every level screen while the progress cannot be saved ("Progress can't be
/// saved: the disk is full"): the game plays on and keeps trying, and the banner goes as soon as a save
/// gets through. It sits under the top bar and the goal tally, over everything else, and takes no presses;
/// while a card is open (a pop-up, the win or the loss panel) it moves to the bottom edge, below the card,
/// so it covers neither the card's title nor the counter the coins fly to.
/// </summary>
public sealed class SaveProblemBanner : Component
{
    public const string ObjectName = "Save Problem";
    public const string Prefix = "Progress can't be saved: ";

    public UIText? label;

    /// <summary>The panels with a card; while one shows, the banner stands along the bottom edge.</summary>
    public UIPanel[] cards = [];

    /// <summary>Reference pixels from the top edge to the banner's top, under the top bar and the goal tally.</summary>
    public const float FromTop = 330f;

    /// <summary>Reference pixels from the bottom edge to the banner's bottom while a card is open.</summary>
    public const float FromBottom = 24f;

    public const float Height = 110f;

    /// <summary>Whether the banner stands along the bottom edge (a card is open).</summary>
    public bool AtBottom { get; private set; }

    string? shown;
    UIRect? rectField;

    UIRect Rect => rectField ??= UIRect.Of(Owner);

    /// <summary>The text on the banner; empty while it is hidden.</summary>
    public string Text => shown is null ? "" : Prefix + shown;

    public static SaveProblemBanner Build(World world, SceneObject canvas, ScreenStyle style, UIPanel[]? cards = null)
    {
        var root = UiKit.Element(world, canvas, ObjectName, new Vector2(0.5f, 1f), new Vector2(0f, -FromTop), new Vector2(1000f, Height));
        UiKit.Plate(root, ScreenStyle.Darken(style.Edge, 0.2f));
        var face = UiKit.Fill(world, root, "Face", inset: 8f);
        UiKit.Plate(face, new Engine.Rendering.Color(0.72f, 0.2f, 0.16f, 0.97f), ScreenStyle.CornerRadius - 8f);
        var text = UiKit.TextIn(world, face, "Text", "", ScreenStyle.CaptionSize, style.Text);
        // A longer reason still shrinks to the banner's width.
        text.Owner.AddComponent(new FitText { designSize = ScreenStyle.CaptionSize });
        var banner = root.AddComponent(new SaveProblemBanner { label = text, cards = cards ?? [] });
        return banner;
    }

    protected override void OnCreate()
    {
        Rect.InputEnabled = false;
        Apply(World.Prefs.SaveProblem);
    }

    protected override void OnLateFrame()
    {
        var problem = World.Prefs.SaveProblem;
        if (!ReferenceEquals(problem, shown)) Apply(problem);
        bool overCard = false;
        foreach (var card in cards)
            if (card.IsShown) overCard = true;
        if (overCard != AtBottom) Place(overCard);
    }

    void Place(bool atBottom)
    {
        AtBottom = atBottom;
        var rect = Rect;
        float y = atBottom ? 0f : 1f;
        rect.Anchor(0.5f, y);
        rect.Pivot = new Vector2(0.5f, y);
        rect.Position = new Vector2(0f, atBottom ? FromBottom : -FromTop);
    }

    void Apply(string? problem)
    {
        shown = problem;
        // The reason on a line of its own, so a long one (a folder in the way, with its name) stays readable.
        if (label is not null && problem is not null) label.Text = Prefix.TrimEnd() + "\n" + problem;
        Rect.Visible = problem is not null;
    }
}
