using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Game.Screens;

/// <summary>
/// A banner across the top of every level screen while the progress cannot be saved ("Progress can't be
/// saved: the disk is full"): the game plays on and keeps trying, and the banner goes as soon as a save
/// gets through. It sits under the top bar and the goal tally, over everything else, and takes no presses.
/// </summary>
public sealed class SaveProblemBanner : Component
{
    public const string ObjectName = "Save Problem";
    public const string Prefix = "Progress can't be saved: ";

    public UIText? label;

    string? shown;
    UIRect? rectField;

    UIRect Rect => rectField ??= UIRect.Of(Owner);

    /// <summary>The text on the banner; empty while it is hidden.</summary>
    public string Text => shown is null ? "" : Prefix + shown;

    public static SaveProblemBanner Build(World world, SceneObject canvas, ScreenStyle style)
    {
        var root = UiKit.Element(world, canvas, ObjectName, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(1000f, 110f));
        UiKit.Plate(root, ScreenStyle.Darken(style.Edge, 0.2f));
        var face = UiKit.Fill(world, root, "Face", inset: 8f);
        UiKit.Plate(face, new Engine.Rendering.Color(0.72f, 0.2f, 0.16f, 0.97f), ScreenStyle.CornerRadius - 8f);
        var text = UiKit.TextIn(world, face, "Text", "", ScreenStyle.CaptionSize, style.Text);
        // A longer reason (a folder in the way, with its name) shrinks to the banner's width.
        text.Owner.AddComponent(new FitText { designSize = ScreenStyle.CaptionSize });
        var banner = root.AddComponent(new SaveProblemBanner { label = text });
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
    }

    void Apply(string? problem)
    {
        shown = problem;
        if (label is not null && problem is not null) label.Text = Prefix + problem;
        Rect.Visible = problem is not null;
    }
}
