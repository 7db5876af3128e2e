using System.Numerics;
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Game.Screens;

/// <summary>The rate prompt, "Feedback": opened once by the level session when the player reaches level 9.</summary>
public static class FeedbackPanel
{
    public const string Name = "Feedback";

    public static PopUpParts Build(World world, SceneObject canvas, ScreenStyle style)
    {
        var parts = PopUp.Build(world, canvas, Name, "ENJOYING IT?", style, new Vector2(960f, 1100f));
        AddContents(world, parts, style);
        return parts;
    }

    public const string RateButtonName = "Rate";
    public const string FeedbackButtonName = "Tell Us";
    public const string LaterButtonName = "Later";

    /// <summary>The prompt's answers, in <c>parts.Contents</c>: rate it (the store page), tell us what to
    /// improve (the feedback form), or later. Each reports its answer, then the prompt closes.</summary>
    static void AddContents(World world, PopUpParts parts, ScreenStyle style)
    {
        var answers = parts.Root.AddComponent<GetFeedbackAnd5Stars>();
        var panel = parts.Panel;
        var contents = parts.Contents;

        const string ask = "Rate us 5 stars,\nor tell us what to make better.";
        var questionSize = new Vector2(860f, 220f);
        var question = UiKit.Element(world, contents, "Question", new Vector2(0.5f, 1f), Vector2.Zero, questionSize);
        UiKit.Label(question, ask, TextFit.Fit(ask, ScreenStyle.BodySize, questionSize.X, questionSize.Y), style.Text);

        var buttonSize = new Vector2(720f, 150f);
        UiKit.Button(world, contents, RateButtonName, "RATE 5 STARS", new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), buttonSize,
            style.Accent, style.AccentText, () => { answers.OpenPlayStore(); panel.Close(); });
        UiKit.Button(world, contents, FeedbackButtonName, "TELL US", new Vector2(0.5f, 0.5f), new Vector2(0f, -130f), buttonSize,
            style.Secondary, style.Text, () => { answers.OpenFeedbackForm(); panel.Close(); });
        UiKit.Button(world, contents, LaterButtonName, "LATER", new Vector2(0.5f, 0.5f), new Vector2(0f, -320f), buttonSize,
            style.Secondary, style.Text, () => { answers.Later(); panel.Close(); });
    }
}
